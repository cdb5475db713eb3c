/*
 * Checks the physics layer without a window: collider bounds, what forces and torques do to a
 * rigid body, when contacts are reported, and how mesh hulls and oversized shapes are treated. The
 * headless host is made first because new objects join the engine's active scene. Bounds are read
 * straight from the collider, while the other tests set up bodies, advance the host by steps or
 * seconds, and then read velocities, positions or captured log lines. xUnit makes a new instance
 * of the class for each test case, so each case gets its own host and disposes it afterwards.
 */
namespace Cleave.Engine.Tests.Physics;

public sealed class ShapeAndForceTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 3f, 3f, 1f, 1f)]
    [InlineData(1, 3f, 1f, 3f, 1f)]
    [InlineData(2, 3f, 1f, 1f, 3f)]
    [InlineData(1, 0.5f, 1f, 1f, 1f)] // shorter than its two caps: a sphere
    public void Capsule_LiesAlongItsDirection(int direction, float height, float x, float y, float z)
    {
        var go = new GameObject("capsule");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = height;
        capsule.Direction = direction;

        // Height includes both caps, so the length along the chosen axis is the larger of the
        // height and twice the radius. With radius 0.5, height 3 gives 3 along the axis and 1
        // across, while height 0.5 is raised to 1.
        var size = capsule.Bounds.Size;

        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
    }

    [Fact]
    public void Sphere_UnderNonUniformScale_FollowsTheLargestAxis()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vec3(1f, 3f, 1f);
        var go = new GameObject("sphere", parent.Transform);
        go.Transform.LocalScale = new Vec3(1f, 1f, 0.5f);
        var sphere = go.AddComponent<SphereCollider>();
        // The scales multiply to (1, 3, 0.5). A sphere cannot become an ellipsoid, so its size
        // takes the largest factor, 3, on X as well. The centre is still scaled axis by axis,
        // which puts it at Y = 1 × 3 = 3.
        sphere.Center = new Vec3(0f, 1f, 0f);

        var bounds = sphere.Bounds;

        Assert.Equal(3f, bounds.Size.X, 2);
        Assert.Equal(3f, bounds.center.Y, 2);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f)]           // 100 × 0.02 s / 1
    [InlineData(ForceMode.Acceleration, 2f)]    // 100 × 0.02 s
    [InlineData(ForceMode.Impulse, 100f)]       // 100 / 1
    [InlineData(ForceMode.VelocityChange, 100f)]
    public void AddForce_ReadsItsModeForOneStep(ForceMode mode, float speed)
    {
        // Gravity is off so that the velocity read later comes from the force alone.
        var rb = PhysicsScene.Box("box", Vec3.Zero, gravity: false);
        rb.AddForce(new Vec3(100f, 0f, 0f), mode);
        _host.Step(1);
        Assert.Equal(speed, rb.Velocity.X, 3);
        // No force is added before this step. One that stayed on the body would now show as 4 in
        // the Force case or 200 in the Impulse case.
        _host.Step(1);
        Assert.Equal(speed, rb.Velocity.X, 3); // acted once
    }

    [Fact]
    public void AddTorque_TurnsByTheInverseInertia()
    {
        var rb = PhysicsScene.Box("box", Vec3.Zero, gravity: false);
        rb.mass = 6f; // a unit cube of mass 6 has inertia 1 about each axis
        // The inertia is 6 × (1 + 1) / 12 = 1, so an angular impulse of 2 must give 2 rad/s. The
        // mass is set after the box is made, so the inertia has to follow the new mass.
        rb.AddTorque(new Vec3(0f, 2f, 0f), ForceMode.Impulse);
        _host.Step(1);
        Assert.Equal(2f, rb.AngularVelocity.Y, 2);
    }

    [Theory]
    [InlineData(0.001f, 1f, 2f)]     // a sliver left of a cut limb, with the limb's whole mass
    [InlineData(1f, 5.96e-7f, 8f)]   // a prop shrunk to nothing on its way out
    public void NearZeroVolume_TurnsNoFasterThanItsSmallestGyrationRadiusAllows(float size, float scale, float mass)
    {
        var rb = PhysicsScene.Box("sliver", Vec3.Zero, new Vec3(size), mass, gravity: false);
        rb.Transform.LocalScale = new Vec3(scale);
        rb.AddTorque(new Vec3(1f, 1f, 1f), ForceMode.Impulse);
        _host.Step(1);
        const float radius = 0.02f; // the smallest radius of gyration a body turns with
        // The angular impulse (1, 1, 1) has length √3, and the inertia cannot fall below mass ×
        // radius². For mass 2 that is √3 / 0.0008, about 2165 rad/s; without the floor, a cube of
        // edge 0.001 would reach about 5 million. The lower bound of half this value shows that
        // the torque was not simply dropped.
        float most = MathF.Sqrt(3f) / (mass * radius * radius);
        Assert.InRange(rb.AngularVelocity.Length(), 0.5f * most, most * 1.01f);
    }

    [Fact]
    public void Kinematic_IgnoresForces_AndCarriesVelocityIntoBeingDynamic()
    {
        var rb = PhysicsScene.Box("box", Vec3.Zero, gravity: false);
        rb.isKinematic = true;
        _host.Step(1);
        rb.AddForce(new Vec3(100f, 0f, 0f), ForceMode.Impulse);
        rb.Velocity = new Vec3(0f, 0f, 2f);
        // Neither the impulse nor the velocity may move the body while it is kinematic, but the
        // velocity is kept for later.
        _host.Step(5);
        Assert.Equal(Vec3.Zero, rb.Transform.Position);

        rb.isKinematic = false;
        // Five steps of 0.02 s at the kept speed of 2 cover 0.2 along Z. X staying at 0 shows that
        // the earlier impulse was discarded and not saved up.
        _host.Step(5);
        Assert.Equal(0.2f, rb.Transform.Position.Z, 3);
        Assert.Equal(0f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void RestingBody_IsNotReportedAgainWhenWoken()
    {
        var ground = PhysicsScene.Ground();
        // The recorder sits on the ground, so the upper box, which touches only the lower one,
        // adds no entry of its own.
        var log = ground.GameObject.AddComponent<ContactRecorder>();
        var lower = PhysicsScene.Box("lower", new Vec3(0f, 0.5f, 0f));
        var upper = PhysicsScene.Box("upper", new Vec3(0f, 1.5f, 0f));
        _host.Run(3f);
        Assert.Single(log.collisions);

        // Removing the upper box disturbs the lower one, which has touched the ground all along. A
        // second entry would mean that waking was taken for a new contact.
        EngineObject.Destroy(upper.GameObject);
        _host.Run(1f);

        Assert.Single(log.collisions);
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ConcaveMeshCollider_CollidesAsItsHull()
    {
        PhysicsScene.Ground();
        var mesh = new Mesh("crate");
        // Only the eight corners of a unit cube are given, with no triangles, as the hull needs
        // nothing but points. Convex is left unset, which is what brings the warning.
        mesh.SetVertices([new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)]);
        using var capture = Log.Capture();
        var go = new GameObject("crate");
        go.Transform.Position = new Vec3(0f, 2f, 0f);
        go.AddComponent<MeshCollider>().Mesh = mesh;
        go.AddComponent<RigidBody>();

        _host.Run(2f);

        Assert.True(capture.Contains("is not convex; it collides as the convex hull of 'crate'"));
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.55f);
    }
}

public sealed class HugeShapeTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ShapeTooLargeForTheSimulation_IsLoggedAndTheRestGoesOn()
    {
        using var log = Log.Capture();
        var huge = new GameObject("huge");
        // The log capture is already open here, so the message is caught whether it is written now
        // or on a later step.
        huge.AddComponent<BoxCollider>().Size = new Vec3(1e12f);
        var box = PhysicsScene.Box("box", new Vec3(0f, 5f, 0f));

        _host.Run(0.5f);

        Assert.True(log.Contains("The body of 'huge' gets no shapes"));
        // Free fall for 0.5 s at Earth's gravity covers about 1.2, which takes the box from 5 to
        // about 3.8. A halted simulation would leave it at 5.
        Assert.True(box.Transform.Position.Y < 4f, "the simulation goes on");
    }
}

public sealed class PreparedHullTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>A hull built ahead (as slicing does on its worker) rests like one built on the spot; one built for another scale is not used.</summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.5f)] // built for scale 2 on a collider of scale 1: ignored, the mesh's own hull is built
    public void PreparedHull_RestsOnTheGround(float builtForScale, float expectedHalfHeight)
    {
        var ground = new GameObject("ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vec3(20f, 1f, 20f);
        // A box 1 high centred at -0.5 has its top at Y = 0, so a resting piece's height equals
        // its half height.
        box.Center = new Vec3(0f, -0.5f, 0f);

        var mesh = PrimitiveMeshes.Box(Vec3.One);
        var go = new GameObject("piece");
        go.Transform.Position = new Vec3(0f, 2f, 0f);
        go.AddComponent<RigidBody>();
        var collider = go.AddComponent<MeshCollider>();
        collider.Convex = true;
        // In the second case the hull is twice too large. If it were used, the piece would rest at
        // 1 and not at 0.5.
        collider.SetMesh(mesh, PreparedHull.Build(mesh.Vertices, new Vec3(builtForScale)));
        _host.StepSeconds(3f);

        Assert.Equal(expectedHalfHeight, go.Transform.Position.Y, 1);
    }
}

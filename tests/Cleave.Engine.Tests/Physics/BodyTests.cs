/*
 * Checks rigid bodies in a running simulation: coming to rest, explosions, separation of
 * overlapping boxes, kinematic pushing, parenting, centre of mass, copying and deactivation.
 * PhysicsScene supplies the host, the ground and boxes that are one unit wide unless a size is
 * given. Tests set bodies up, advance the host by frames with Step or by seconds with Run, then
 * read transforms and velocities. A frame lasts 0.02 seconds, which the expected distances rely
 * on. Many boxes have gravity off so that just the effect under test moves them.
 */
namespace Cleave.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DroppedBox_ComesToRestOnStaticGround()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vec3(0.3f, 3f, -0.2f));
        // Tilted, so that it lands on a corner or edge and has to topple onto a face.
        box.Transform.Rotation = MathX.Euler(10f, 20f, 5f);

        _host.Run(4f);

        // A unit box lying flat has its centre half a unit up; the range leaves room for slight
        // sinking and bounce.
        Assert.InRange(box.Transform.Position.Y, 0.46f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // Which face ends up below is open, so any of the three axes may be the vertical one,
        // pointing either way.
        Assert.True(MathF.Abs(Vec3.Dot(box.Transform.Up, Vec3.UnitY)) > 0.999f
            || MathF.Abs(Vec3.Dot(box.Transform.Right, Vec3.UnitY)) > 0.999f
            || MathF.Abs(Vec3.Dot(box.Transform.Forward, Vec3.UnitY)) > 0.999f, "the box rests on a face");
    }

    [Fact]
    public void ExplosionForce_PushesAwayFromCentreAndUpward()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("prop", new Vec3(3f, 0.5f, 0f));
        _host.Step(30); // settle on the ground

        // The centre is at y = 1, above the box at 0.5, so the direction away from it points
        // slightly down. The upward speed expected below cannot come from that direction alone.
        box.AddExplosionForce(2000f, new Vec3(0f, 1f, 0f), 20f, 2f);
        _host.Step(1);

        Assert.True(box.Velocity.X > 5f, $"pushed away: {box.Velocity}");
        Assert.True(box.Velocity.Y > 5f, $"pushed up: {box.Velocity}");
        // Centre and box share z = 0, so there should be next to no sideways push.
        Assert.True(MathF.Abs(box.Velocity.Z) < 0.5f);
    }

    [Fact]
    public void ExplosionForce_BeyondRadius_DoesNothing()
    {
        // At 30 units the box is outside the radius of 20, and without gravity its velocity must
        // stay exactly zero.
        var box = PhysicsScene.Box("far", new Vec3(30f, 0f, 0f), gravity: false);
        box.AddExplosionForce(2000f, Vec3.Zero, 20f, 2f);
        _host.Step(1);
        Assert.Equal(Vec3.Zero, box.Velocity);
    }

    /// <summary>
    /// A cap of 0.1 units per second opens a gap of about 0.05 in half a second, within the first
    /// range. Without a cap most of the half-unit overlap must be gone, hence at least 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.0f, 0.08f)]
    [InlineData(float.PositiveInfinity, 0.3f, 10f)]
    public void DepenetrationCap_SetsHowFastOverlappingBoxesSeparate(float cap, float minGap, float maxGap)
    {
        var a = PhysicsScene.Box("a", new Vec3(-0.25f, 0f, 0f), gravity: false);
        var b = PhysicsScene.Box("b", new Vec3(0.25f, 0f, 0f), gravity: false);
        a.maxDepenetrationVelocity = cap;
        b.maxDepenetrationVelocity = cap;

        _host.Run(0.5f);

        // They start half a unit deep in each other; uncapped they are pushed out within the half second.
        float gap = b.Transform.Position.X - a.Transform.Position.X - 0.5f;
        Assert.InRange(gap, minGap, maxGap);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransformAndPushesDynamicBodies()
    {
        var pusher = PhysicsScene.Box("pusher", new Vec3(-2f, 0f, 0f), gravity: false);
        pusher.isKinematic = true;
        var pushed = PhysicsScene.Box("pushed", new Vec3(0f, 0f, 0f), gravity: false);

        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vec3(0.05f, 0f, 0f); // 2.5 units per second
            _host.Step(1);
        }

        // 60 steps of 0.05 carry it 3 units, from -2 to 1.
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // Unit boxes that touch have centres 1 apart, which puts the pushed one near 2; the margin
        // allows for a little overlap.
        Assert.True(pushed.Transform.Position.X > 1.9f, $"pushed to {pushed.Transform.Position}");
    }

    [Fact]
    public void DynamicBodyUnderMovingParent_IsCarriedAndKeepsSimulating()
    {
        var carrier = new GameObject("carrier");
        var body = PhysicsScene.Box("child", Vec3.Zero, gravity: false);
        // Keeps the local placement, so the body sits at the carrier's origin.
        body.Transform.SetParent(carrier.Transform, false);
        body.Velocity = new Vec3(0f, 0f, 1f);

        _host.Step(10);
        carrier.Transform.Position = new Vec3(5f, 0f, 0f);
        _host.Step(10);

        var p = body.Transform.Position;
        Assert.Equal(5f, p.X, 2);
        // 20 frames at 1 unit per second make 0.4, so moving the carrier halfway through neither
        // stopped the body nor set it back.
        Assert.Equal(0.4f, p.Z, 2);
    }

    [Fact]
    public void CollidersOnChildren_JoinTheNearestBodyAbove()
    {
        var root = new GameObject("root");
        var rb = root.AddComponent<RigidBody>();
        rb.useGravity = false;
        var child = new GameObject("child", root.Transform);
        child.Transform.LocalPosition = new Vec3(2f, 0f, 0f);
        child.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var box = child.AddComponent<BoxCollider>();
        _host.Step(1);

        Assert.Same(rb, box.AttachedRigidBody);
        // The body's only collider is centred 2 units along x, and the centre of mass follows it
        // there although the body's own object stays at the origin.
        Assert.Equal(new Vec3(2f, 0f, 0f), rb.CenterOfMass);
        var bounds = box.Bounds;
        Assert.Equal(2f, bounds.Size.X, 3); // scaled with its object
        Assert.Equal(2f, bounds.center.X, 3);

        // A quarter turn in one second. About the root's origin it would carry the child some 2.8
        // units away, far beyond the tolerance.
        rb.AngularVelocity = new Vec3(0f, MathF.PI / 2f, 0f);
        _host.Run(1f);
        // The body turns about its centre of mass: the collider's object stays where it was.
        Assert.True(Vec3.Distance(child.Transform.Position, new Vec3(2f, 0f, 0f)) < 0.05f, $"{child.Transform.Position}");
    }

    [Fact]
    public void CenterOfMass_CanBeSetAndReset()
    {
        var rb = PhysicsScene.Box("box", Vec3.Zero, gravity: false);
        rb.GetComponent<BoxCollider>()!.Center = new Vec3(0f, 1f, 0f);
        // No step has run since the collider was moved, so the centre of mass has to be up to date
        // when it is read.
        Assert.Equal(new Vec3(0f, 1f, 0f), rb.CenterOfMass);

        rb.CenterOfMass = new Vec3(0.5f, 0f, 0f);
        Assert.Equal(new Vec3(0.5f, 0f, 0f), rb.CenterOfMass);

        rb.ResetCenterOfMass();
        // Resetting drops the value that was set and goes back to the one found from the collider.
        Assert.Equal(new Vec3(0f, 1f, 0f), rb.CenterOfMass);
    }

    [Fact]
    public void DisablingTheGround_LetsTheBoxFall()
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vec3(0f, 0.5f, 0f));
        _host.Run(1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // The box has come to rest by now, so it must start moving again when its support goes,
        // without being touched itself.
        ground.Enabled = false;
        _host.Run(0.5f);

        Assert.True(box.Transform.Position.Y < 0f, $"{box.Transform.Position}");
    }

    [Fact]
    public void Copy_HasTheSettingsAndStartsAtRest()
    {
        var original = PhysicsScene.Box("moving", new Vec3(0f, 5f, 0f), new Vec3(1f, 2f, 1f), mass: 4f, gravity: false);
        original.maxDepenetrationVelocity = 0.1f;
        original.Velocity = new Vec3(3f, 0f, 0f);
        original.GetComponent<BoxCollider>()!.IsTrigger = true;
        _host.Step(5);

        // Taken while the original is moving, so that a velocity carried over would show.
        var copy = EngineObject.Instantiate(original);
        Assert.Equal(4f, copy.mass);
        Assert.Equal(0.1f, copy.maxDepenetrationVelocity);
        Assert.False(copy.useGravity);
        var box = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vec3(1f, 2f, 1f), box.Size);
        Assert.True(box.IsTrigger);
        Assert.Equal(Vec3.Zero, copy.Velocity);

        _host.Step(5);
        // Read again after some steps, since a velocity could also reach the copy once it is
        // simulated.
        Assert.Equal(Vec3.Zero, copy.Velocity);
        Assert.True(original.Velocity.X > 2.9f);
    }

    [Fact]
    public void DeactivatedBody_LeavesTheSimulationAndComesBack()
    {
        var rb = PhysicsScene.Box("box", Vec3.Zero, gravity: false);
        rb.Velocity = new Vec3(1f, 0f, 0f);
        _host.Step(10);
        rb.GameObject.SetActive(false);
        _host.Step(10);
        // 10 frames at 1 unit per second make 0.2; had the body moved while inactive, it would be
        // at 0.4.
        Assert.Equal(0.2f, rb.Transform.Position.X, 2);

        rb.GameObject.SetActive(true);
        _host.Step(10);
        // The velocity is not set again, so the further 0.2 shows that it outlasted the
        // deactivation.
        Assert.Equal(0.4f, rb.Transform.Position.X, 2);
    }
}

/*
 * Checks which contacts are reported to the objects involved, and how layer and collider-pair
 * rules suppress them. A test builds its scene, adds ContactRecorder components before the first
 * step, runs the host, then compares the recorded lists. Several also check final positions, so
 * that an empty list cannot come from a body that never arrived. xUnit makes a new instance per
 * test, so each test has its own host.
 */
using Cleave.Engine.Tests.Core;

namespace Cleave.Engine.Tests.Physics;

using Cleave.Engine.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without gravity the box flies straight at constant speed until something stops it, so its
    /// expected place is start plus velocity times seconds. Layer and recorder are set before the
    /// host steps.
    /// </summary>
    private static RigidBody Flyer(string name, Vec3 position, Vec3 velocity, int layer)
    {
        var rb = PhysicsScene.Box(name, position, new Vec3(0.4f), gravity: false);
        rb.GameObject.Layer = layer;
        rb.Velocity = velocity;
        rb.GameObject.AddComponent<ContactRecorder>();
        return rb;
    }

    [Fact]
    public void TriggerVolume_ReportsOneEnterPerPassingBody_AndNoneForALayerItDoesNotCollideWith()
    {
        var volume = PhysicsScene.StaticSphere("volume", Vec3.Zero, 1f, TestLayers.Blade, trigger: true);
        var volumeLog = volume.GameObject.AddComponent<ContactRecorder>();
        var passing = Flyer("passing", new Vec3(-3f, 0f, 0f), new Vec3(3f, 0f, 0f), TestLayers.Enemy);
        // Both flyers reach the middle at t = 1 s. The 0.6 offset in y leaves 0.2 between their
        // 0.4-wide boxes, so they miss each other, but it is still inside the volume's radius of
        // 1: only the layer rule keeps this one unreported.
        var ignored = Flyer("ignored", new Vec3(0f, 0.6f, -3f), new Vec3(0f, 0f, 3f), TestLayers.Ground);
        Physics.IgnoreLayerCollision(TestLayers.Blade, TestLayers.Ground);
        _host.Run(2f);

        Assert.True(passing.Transform.Position.X > 2.5f, "the body flew through the volume");
        Assert.True(ignored.Transform.Position.Z > 2.5f);
        Assert.Equal([passing.GetComponent<Collider>()!], volumeLog.triggers);
        Assert.Equal([volume], passing.GetComponent<ContactRecorder>()!.triggers);
        Assert.Empty(ignored.GetComponent<ContactRecorder>()!.triggers);
    }

    [Fact]
    public void TriggerVolume_ReportsAgainAfterTheBodyLeftAndCameBack()
    {
        var volume = PhysicsScene.StaticSphere("volume", Vec3.Zero, 1f, trigger: true);
        var log = volume.GameObject.AddComponent<ContactRecorder>();
        var body = Flyer("body", new Vec3(-3f, 0f, 0f), new Vec3(4f, 0f, 0f), Layers.Default);
        // 1.5 s at 4 units/s takes the body from x = -3 to 3, clear of the sphere, so the return
        // flight is a second enter.
        _host.Run(1.5f);
        body.Velocity = new Vec3(-4f, 0f, 0f);
        _host.Run(1.5f);
        Assert.Equal(2, log.triggers.Count);
    }

    [Fact]
    public void KinematicTrigger_FindsTriggerColliders()
    {
        // A blade (kinematic trigger) touching a character's bone collider, itself a trigger on a kinematic body.
        var blade = PhysicsScene.Box("blade", new Vec3(-2f, 0f, 0f), new Vec3(0.2f, 1f, 0.2f), gravity: false);
        blade.isKinematic = true;
        blade.GetComponent<BoxCollider>()!.IsTrigger = true;
        var bone = PhysicsScene.Box("bone", Vec3.Zero, new Vec3(0.3f, 1f, 0.3f), gravity: false);
        bone.isKinematic = true;
        bone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var boneLog = bone.GameObject.AddComponent<ContactRecorder>();
        _host.Step(2);

        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 0.1 carry the blade from x = -2 to 2. It overlaps the bone during
            // several steps around 0, which must still give one entry.
            blade.Transform.Position += new Vec3(0.1f, 0f, 0f);
            _host.Step(1);
        }

        Assert.Equal([blade.GetComponent<Collider>()!], boneLog.triggers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IgnoredColliders_PassThroughEachOther(bool ignore)
    {
        var a = Flyer("a", new Vec3(-2f, 0f, 0f), new Vec3(2f, 0f, 0f), Layers.Default);
        var b = Flyer("b", new Vec3(2f, 0f, 0f), new Vec3(-2f, 0f, 0f), Layers.Default);
        if (ignore) Physics.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);

        _host.Run(2f);

        bool crossed = a.Transform.Position.X > b.Transform.Position.X;
        // The pair closes at 4 units/s and would touch after 0.9 s. Ignored, they swap sides and
        // end near 2 and -2; otherwise a stays left of b.
        Assert.Equal(ignore, crossed);
        Assert.Equal(ignore ? 0 : 1, a.GetComponent<ContactRecorder>()!.collisions.Count);
    }

    [Fact]
    public void CollisionEnter_TellsBothSidesTheOtherColliderAndTheContact()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.GameObject.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("box", new Vec3(0f, 2f, 0f));
        var boxLog = box.GameObject.AddComponent<ContactRecorder>();

        _host.Run(2f);

        var hit = Assert.Single(boxLog.collisions);
        Assert.Same(ground, hit.Collider);
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
        Assert.True(hit.Normal.Y > 0.9f, $"the box is pushed up: {hit.Normal}");
        // Relative velocity is the other collider's minus the receiver's: a still ground minus a
        // falling box gives a positive Y.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"the ground comes at the box: {hit.RelativeVelocity}");
        var other = Assert.Single(groundLog.collisions);
        Assert.Same(box.GetComponent<Collider>(), other.Collider);
        Assert.True(other.Normal.Y < -0.9f);
    }

    [Fact]
    public void Layers_ThatDoNotCollide_PassThrough()
    {
        PhysicsScene.Ground(TestLayers.Ground);
        var box = PhysicsScene.Box("box", new Vec3(0f, 1f, 0f));
        box.GameObject.Layer = TestLayers.Ragdoll;
        Physics.IgnoreLayerCollision(TestLayers.Ground, TestLayers.Ragdoll);
        _host.Run(1f);
        // Resting on the ground, the box would have its centre at y = 0.5; below -1 it is past the
        // slab's bottom face.
        Assert.True(box.Transform.Position.Y < -1f);
    }
}

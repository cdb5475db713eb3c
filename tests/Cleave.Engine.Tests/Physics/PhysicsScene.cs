namespace Cleave.Engine.Tests.Physics;

/// <summary>Builders for physics test scenes on a headless host (one physics step per frame of 0.02 s).</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static HeadlessHost Host() => new(frameTime: Step);

    /// <summary>A static 40 × 1 × 40 ground whose top face is at y = 0.</summary>
    public static BoxCollider Ground(int layer = Layers.Default)
    {
        var go = new GameObject("ground") { Layer = layer };
        go.Transform.Position = new Vec3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vec3(40f, 1f, 40f);
        return box;
    }

    public static RigidBody Box(string name, Vec3 position, Vec3? size = null, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vec3.One;
        var rb = go.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    public static Collider StaticSphere(string name, Vec3 position, float radius, int layer = Layers.Default, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    /// <summary>Runs whole seconds of simulation.</summary>
    public static void Run(this HeadlessHost host, float seconds) => host.Step((int)MathF.Round(seconds / Step));
}

/*
 * Measures the physics step in four scenes: a resting pile, the same pile falling, ragdolls, and
 * fast bullets among props. Each setup makes a headless host first and then fills it, mostly
 * through the shared scene builders, whose fixed seeds give the same scene on every run. The frame
 * time equals the fixed step, so stepping the host n times runs n physics steps. The resting pile
 * is built once for all its iterations; the moving scenes change as they run, so each iteration
 * builds and disposes its own.
 */
using BenchmarkDotNet.Attributes;
using Cleave.Game.Pieces;

namespace Cleave.Bench;

/// <summary>
/// Cost of one physics step (0.02 s, with the engine's syncing, write-back and contact reports) for a pile of dynamic
/// bodies that has come to rest (asleep). Each headless frame is 0.02 s, so one frame holds exactly one step.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsPileBench
{
    [Params(50, 200, 800)]
    public int Bodies;

    [Params(PileKind.Boxes, PileKind.Hulls)]
    public PileKind Kind;

    /// <summary>
    /// Goes to the scene's physics settings before the first step. With the other two parameters it
    /// makes 3 × 2 × 2 = 12 cases.
    /// </summary>
    [Params(false, true)]
    public bool MultiThreaded;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsBenchScenes.Pile(Bodies, Kind);
        _host.Scene.PhysicsSettings.MultiThreaded = MultiThreaded;
        _host.Step(400); // 8 s: the pile falls and settles
        // Printed so that a reader can check that the pile really came to rest; a pile still
        // moving would make the figures mean something else.
        var bodies = _host.Scene.FindAll<RigidBody>();
        Console.WriteLine($"// pile: {bodies.Count(b => b.IsSleeping)} of {bodies.Count} bodies asleep, "
            + $"fastest {bodies.Max(b => b.Velocity.Length()):F3} units/s, highest {bodies.Max(b => b.Transform.Position.Y):F2}");
    }

    [Benchmark]
    public void Step() => _host.Step(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }
}

/// <summary>The same piles while they fall onto each other (second 0.5 to 1.5 after the drop): every body awake and in contact.</summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsTumblingPileBench
{
    /// <summary>
    /// Steps in one invocation, 1 s of play. It is a constant because the attribute below needs
    /// one, and it must match the steps run, since BenchmarkDotNet divides the time by it to get
    /// the cost of one step.
    /// </summary>
    private const int Steps = 50;

    [Params(50, 200, 800)]
    public int Bodies;

    [Params(PileKind.Boxes, PileKind.Hulls)]
    public PileKind Kind;

    [Params(false, true)]
    public bool MultiThreaded;

    private HeadlessHost _host = null!;

    /// <summary>
    /// With an iteration setup BenchmarkDotNet runs one invocation per iteration by default, so
    /// each measurement starts from a freshly dropped pile.
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        _host = PhysicsBenchScenes.Pile(Bodies, Kind);
        _host.Scene.PhysicsSettings.MultiThreaded = MultiThreaded;
        // 25 steps of 0.02 s are the first half second of the fall, kept out of the measurement.
        _host.Step(25);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step() => _host.Step(Steps);

    [IterationCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }
}

/// <summary>Five 15-body ragdolls dropped onto the ground: the step cost while they fall, land and fold (first second).</summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsRagdollBench
{
    private const int Steps = 50;

    [Params(false, true)]
    public bool MultiThreaded;

    private HeadlessHost _host = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: Time.FixedDeltaTime);
        _host.Scene.PhysicsSettings.MultiThreaded = MultiThreaded;
        PhysicsBenchScenes.Ground();
        // The ragdolls stand 1.5 apart, from x = -3 to 3, each 0.3 higher than the last, so they
        // land at different times. The lowest has its hips at 1.2 and its soles at 1.2 - 0.1 -
        // 0.42 - 0.42 = 0.26 above the ground.
        for (int i = 0; i < 5; i++) PhysicsBenchScenes.Ragdoll(new Vec3(i * 1.5f - 3f, 1.2f + i * 0.3f, 0f), i * 40f);
        // The step that first takes in the new bodies and joints stays out of the measurement.
        _host.Step(1);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step() => _host.Step(Steps);

    [IterationCleanup]
    public void Cleanup()
    {
        // Must come before the host is disposed, as it reads the bodies' final state.
        var bodies = _host.Scene.FindAll<RigidBody>();
        Console.WriteLine($"// ragdolls after {Steps} steps: fastest {bodies.Max(b => b.Velocity.Length()):F2} units/s, "
            + $"lowest {bodies.Min(b => b.Transform.Position.Y):F2}, highest {bodies.Max(b => b.Transform.Position.Y):F2}");
        _host.Dispose();
    }
}

/// <summary>
/// Boxes gives all bodies one box size; Hulls deals out eight random lumps in turn.
/// </summary>
public enum PileKind { Boxes, Hulls }

/// <summary>
/// Pile makes its own host, which the caller must dispose; Ground and Ragdoll need the caller to
/// have made one already.
/// </summary>
internal static class PhysicsBenchScenes
{
    public static HeadlessHost Pile(int bodies, PileKind kind)
    {
        var host = new HeadlessHost(frameTime: Time.FixedDeltaTime);
        Ground();
        var meshes = HullMeshes(8, new Random(7));
        var rng = new Random(11);
        // Side of a square layer, chosen to give about four layers: 50 bodies give √12.5 ≈ 3.5,
        // rounded to 4, so 16 to a layer. The minimum of 2 keeps a single body from giving side 0
        // and a division by zero below.
        int side = Math.Max(2, (int)MathF.Round(MathF.Sqrt(bodies / 4f)));
        for (int i = 0; i < bodies; i++)
        {
            int layer = i / (side * side), cell = i % (side * side);
            // Cells are 0.6 apart. With side 4, cell 5 is column 1, row 1, so x and z start at (1
            // - 2) × 0.6 = -0.6; the random shift of up to 0.1 keeps the columns from lining up
            // exactly.
            var position = new Vec3((cell % side - side / 2f) * 0.6f, 0.4f + layer * 0.6f, (cell / side - side / 2f) * 0.6f)
                + new Vec3(rng.NextSingle() * 0.1f, 0f, rng.NextSingle() * 0.1f);
            var go = new GameObject($"piece{i}");
            go.Transform.Position = position;
            go.Transform.Rotation = MathX.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0f);
            if (kind == PileKind.Boxes) go.AddComponent<BoxCollider>().Size = new Vec3(0.5f, 0.4f, 0.45f);
            else
            {
                var hull = go.AddComponent<MeshCollider>();
                hull.Convex = true;
                hull.Mesh = meshes[i % meshes.Length];
            }
            go.AddComponent<RigidBody>();
        }
        return host;
    }

    public static void Ground()
    {
        var go = new GameObject("ground");
        // Half the box's height down, so that its top face lies at y = 0.
        go.Transform.Position = new Vec3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vec3(60f, 1f, 60f);
    }

    /// <summary>Rounded lumps like cut pieces: 60 random points each, whose sampled hulls keep about 30.</summary>
    public static Mesh[] HullMeshes(int count, Random rng)
    {
        var meshes = new Mesh[count];
        for (int m = 0; m < count; m++)
        {
            var points = new Vec3[60];
            var scale = new Vec3(0.25f + rng.NextSingle() * 0.1f, 0.2f + rng.NextSingle() * 0.1f, 0.22f + rng.NextSingle() * 0.1f);
            for (int i = 0; i < points.Length; i++)
            {
                // The small offset keeps Normalize from getting a zero vector when all three
                // random numbers are exactly 0.5.
                var d = Vec3.Normalize(new Vec3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) + new Vec3(1e-4f));
                // Puts the point on an ellipsoid with scale as its half axes, then pulls it in by
                // up to a fifth, which makes the lump uneven.
                points[i] = d * scale * (0.8f + 0.2f * rng.NextSingle());
            }
            meshes[m] = new Mesh($"lump{m}");
            // No triangles are set: Pile makes the collider convex, and a hull needs only points.
            meshes[m].SetVertices(points);
        }
        return meshes;
    }

    /// <summary>A 15-bone humanoid of boxes (about 1.8 units tall) joined by character joints, each bone under its parent.</summary>
    public static void Ragdoll(Vec3 hipsPosition, float yaw)
    {
        var root = Bone("hips", null, hipsPosition, new Vec3(0.35f, 0.2f, 0.2f), 10f);
        // Turned before the other bones exist, so that every joint is made in its final pose.
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var spine = Bone("spine", root, new Vec3(0f, 0.15f, 0f), new Vec3(0.3f, 0.2f, 0.18f), 8f);
        var chest = Bone("chest", spine, new Vec3(0f, 0.2f, 0f), new Vec3(0.38f, 0.25f, 0.2f), 10f);
        var neck = Bone("neck", chest, new Vec3(0f, 0.22f, 0f), new Vec3(0.1f, 0.1f, 0.1f), 1f);
        Bone("head", neck, new Vec3(0f, 0.1f, 0f), new Vec3(0.2f, 0.24f, 0.22f), 4f);
        // Five bones on each side and the five above make the 15.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var upperArm = Bone("upperArm", chest, new Vec3(side * 0.24f, 0.15f, 0f), new Vec3(0.28f, 0.09f, 0.09f), 2f, side);
            Bone("lowerArm", upperArm, new Vec3(side * 0.28f, 0f, 0f), new Vec3(0.26f, 0.08f, 0.08f), 1.5f, side);
            // Legs use side only for their position and don't pass it on, because a side other
            // than 0 would lay the box out sideways.
            var upperLeg = Bone("upperLeg", root, new Vec3(side * 0.11f, -0.1f, 0f), new Vec3(0.13f, 0.42f, 0.13f), 6f);
            var lowerLeg = Bone("lowerLeg", upperLeg, new Vec3(0f, -0.42f, 0f), new Vec3(0.11f, 0.4f, 0.11f), 4f);
            Bone("foot", lowerLeg, new Vec3(0f, -0.42f, 0.04f), new Vec3(0.1f, 0.06f, 0.22f), 1f);
        }
    }

    /// <summary>
    /// A bone whose origin is its joint: the box hangs down from it (or out sideways for arms, side ±1), joined to the
    /// parent's body at the origin.
    /// </summary>
    private static GameObject Bone(string name, GameObject? parent, Vec3 localPosition, Vec3 size, float mass, float side = 0f)
    {
        var go = new GameObject(name, parent?.Transform);
        // The hips are placed in the world; other bones are placed from their parent's joint, in
        // its turned frame.
        if (parent == null) go.Transform.Position = localPosition;
        else go.Transform.LocalPosition = localPosition;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        // Shifts the box by half its length so that one end sits at the joint: a left upper arm
        // gets x = -0.14, an upper leg y = -0.21. Bones with neither a side nor a leg's name rise
        // from the joint, so renaming a leg bone would flip its box.
        box.Center = side != 0f ? new Vec3(side * size.X * 0.5f, 0f, 0f)
            : name is "upperLeg" or "lowerLeg" ? new Vec3(0f, -size.Y * 0.5f, 0f) : new Vec3(0f, size.Y * 0.5f, 0f);
        var rb = go.AddComponent<RigidBody>();
        rb.mass = mass;
        // The hips have nothing to hang from and stay a free body without a joint.
        if (parent == null) return go;
        var joint = go.AddComponent<CharacterJoint>();
        // The parent has its body by now, since bones are made from the hips outwards.
        joint.connectedBody = parent.GetComponent<RigidBody>();
        // The axis runs the way the box was shifted from the joint: sideways for arms, up or down
        // for the rest.
        joint.axis = side != 0f ? Vec3.UnitX : Vec3.UnitY;
        joint.swingAxis = Vec3.UnitZ;
        CharacterComponentManager.SetLooseLimits(joint);
        return go;
    }
}

/// <summary>
/// Fifty bullets (spheres of radius 0.1 at 20 to 60 units/s, no gravity) crossing a level-sized scene of 60 static
/// props, 20 trigger volumes and a kinematic blade trigger, with and without continuous collision: the difference of
/// the two, divided by 50, is the sweep's cost per fast body per step.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBulletsBench
{
    private const int Steps = 25;
    private const int Bullets = 50;

    [Params(false, true)]
    public bool Continuous;

    private HeadlessHost _host = null!;
    private Transform _blade = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: Time.FixedDeltaTime);
        PhysicsBenchScenes.Ground();
        // Continuous draws no random numbers, so both settings get the same props, volumes and
        // bullets, and their times can be subtracted.
        var rng = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            var prop = new GameObject($"prop{i}");
            prop.Transform.Position = new Vec3(rng.NextSingle() * 40f - 20f, 1f, rng.NextSingle() * 40f - 20f);
            prop.Transform.Rotation = MathX.Euler(0f, rng.NextSingle() * 360f, 0f);
            prop.AddComponent<BoxCollider>().Size = new Vec3(0.2f + rng.NextSingle() * 2f, 2f, 0.1f + rng.NextSingle());
        }
        for (int i = 0; i < 20; i++)
        {
            var volume = new GameObject($"volume{i}");
            volume.Transform.Position = new Vec3(rng.NextSingle() * 40f - 20f, 1f, rng.NextSingle() * 40f - 20f);
            var sphere = volume.AddComponent<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;
        }
        var blade = new GameObject("blade");
        blade.Transform.Position = new Vec3(0f, 1f, 1f);
        var edge = blade.AddComponent<BoxCollider>();
        edge.Size = new Vec3(0.3f, 0.3f, 1.2f);
        edge.IsTrigger = true;
        // Kinematic, so that only the rotation set in Step moves it.
        blade.AddComponent<RigidBody>().isKinematic = true;
        _blade = blade.Transform;
        for (int i = 0; i < Bullets; i++)
        {
            var bullet = new GameObject($"bullet{i}");
            bullet.Transform.Position = new Vec3(rng.NextSingle() * 4f - 2f, 1f, rng.NextSingle() * 4f - 2f);
            bullet.AddComponent<SphereCollider>().Radius = 0.1f;
            var rb = bullet.AddComponent<RigidBody>();
            rb.useGravity = false;
            rb.continuousCollision = Continuous;
            float angle = rng.NextSingle() * MathF.Tau;
            // At 20 to 60 units/s a bullet covers 0.4 to 1.2 units per step, more than its 0.2
            // diameter, so without continuous collision it can pass a thin prop between two steps.
            rb.Velocity = new Vec3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (20f + 40f * rng.NextSingle());
        }
        _host.Step(1);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step()
    {
        // One step at a time, because the blade has to turn 12° between steps, from 0° to 288°
        // over the 25. Setting the rotation is timed too, alike for both settings.
        for (int i = 0; i < Steps; i++)
        {
            _blade.Rotation = MathX.Euler(0f, i * 12f, 0f);
            _host.Step(1);
        }
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();
}

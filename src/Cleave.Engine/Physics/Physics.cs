using System.Runtime.CompilerServices;

namespace Cleave.Engine.Physics;

/// <summary>One scene's physics settings: gravity, threading and which layers collide. Main thread only.</summary>
public sealed class PhysicsSettings
{
    private readonly int[] _collisionMasks = CreateMasks();

    /// <summary>Acceleration of gravity, world units per second².</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Steps on Jitter2's worker threads. Off by default: a single-threaded step repeats exactly, which tests rely on.
    /// </summary>
    public bool MultiThreaded { get; set; }

    private static int[] CreateMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, Layers.AllMask);
        return masks;
    }

    /// <summary>Stops (or restarts) contacts and trigger overlaps between two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collisionMasks[layer1] &= ~(1 << layer2);
            _collisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            _collisionMasks[layer1] |= 1 << layer2;
            _collisionMasks[layer2] |= 1 << layer1;
        }
    }

    /// <summary>Whether two layers collide. Any thread: Jitter2's filters read it during a step, when it does not change.</summary>
    public bool LayersCollide(int layer1, int layer2) => (_collisionMasks[layer1] & (1 << layer2)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is not 0..31.");
    }
}

/// <summary>
/// Physics of the active scene: its <see cref="PhysicsSettings"/>, ignored collider pairs, ray casts and sphere
/// overlaps. Queries and pair rules act on the active scene's simulation; they see colliders added or changed since
/// the last step. Main thread only.
/// </summary>
public static class Physics
{
    private static PhysicsSettings S([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Physics), member).PhysicsSettings;

    /// <inheritdoc cref="PhysicsSettings.Gravity"/>
    public static Vec3 Gravity { get => S().Gravity; set => S().Gravity = value; }

    /// <inheritdoc cref="PhysicsSettings.MultiThreaded"/>
    public static bool MultiThreaded { get => S().MultiThreaded; set => S().MultiThreaded = value; }

    /// <inheritdoc cref="PhysicsSettings.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S().IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !S().LayersCollide(layer1, layer2);

    /// <summary>Stops (or restarts) contacts and trigger overlaps between two colliders; it lasts as long as they do.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        var scene = collider1.GameObject.Scene ?? collider2.GameObject.Scene;
        if (scene == null) return;
        scene.GetSystem<PhysicsWorld>().SetIgnored(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1.GameObject.Scene?.FindSystem<PhysicsWorld>()?.IsIgnored(collider1, collider2) ?? false;

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> along a ray from <paramref name="origin"/> (world space),
    /// at most <paramref name="maxDistance"/> units away. Trigger volumes count only with <paramref name="hitTriggers"/>;
    /// a collider the ray starts inside is not hit.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool hitTriggers = true)
    {
        hit = default;
        return World()?.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit) ?? false;
    }

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool hitTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on <paramref name="layerMask"/> that
    /// touches the sphere (world space), each once, in the order their shapes were made (the same in every run); returns
    /// how many. Allocates nothing once the list has grown: for queries made every step.
    /// </summary>
    public static int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = true)
    {
        if (World() is { } world) world.OverlapSphere(center, radius, layerMask, hitTriggers, results);
        else results.Clear();
        return results.Count;
    }

    /// <summary>The colliders <see cref="OverlapSphere(Vec3, float, List{Collider}, int, bool)"/> finds, in a new array: for occasional queries.</summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = Layers.AllMask, bool hitTriggers = true)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found, layerMask, hitTriggers);
        return [.. found];
    }

    /// <summary>Wall-clock time the active scene's last physics step took, milliseconds: for measuring, never for play.</summary>
    public static double LastStepMilliseconds => World()?.LastStepMilliseconds ?? 0.0;

    /// <summary>Dynamic bodies of the active scene that were awake at the end of the last physics step.</summary>
    public static int AwakeBodies => World()?.AwakeBodies ?? 0;

    /// <summary>The active scene's simulation; null when the scene has none yet (nothing to hit).</summary>
    private static PhysicsWorld? World([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Physics), member).FindSystem<PhysicsWorld>();
}

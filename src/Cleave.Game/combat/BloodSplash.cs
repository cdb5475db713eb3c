using System.Collections;
using Cleave.Game.World;

namespace Cleave.Game.Combat;

/// <summary>
/// Lays a dark pool of blood on the ground under a fresh cut once its first drops have fallen: a flat splash no wider
/// than a body that spreads out over a moment and stays with the level. Where a pool already lies (the other face of
/// the same cut, or an earlier cut) it grows a little instead, up to <see cref="MaxGrowth"/> times its size, so many
/// cuts in one place never spread a pool wider than the body that bled. Main thread, in a frame task.
/// </summary>
public sealed class BloodSplash : Behaviour
{
    /// <summary>Game seconds before the splash shows (the drops' fall), and how long it takes to spread.</summary>
    public float delay = 0.35f, spread = 0.3f;

    /// <summary>Radius of the splash, world units.</summary>
    public float radius = 0.3f;

    /// <summary>How much a pool may grow as more blood falls on it.</summary>
    public const float MaxGrowth = 1.5f;

    /// <summary>Name of the pools' objects.</summary>
    public const string PoolName = "Blood splash";

    /// <summary>How far below the cut the ground is looked for.</summary>
    public float reach = 4f;

    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _mesh;
        public Material? _material;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    protected override void Start() => StartTask(Splash());

    private IEnumerator Splash()
    {
        yield return Wait.Seconds(delay);
        if (!Physics.Raycast(Transform.Position, -Vec3.UnitY, out var hit, reach, 1 << GameLayers.Ground, hitTriggers: false)) yield break;
        // The level may have gone this frame (a lost run replaced): a splash made now would outlive it at the root.
        var level = GameObject.Scene?.GetSystem<LevelRun>().LevelRoot;
        if (!level.Alive()) yield break;
        if (PoolNear(level!, hit.Point) is { } existing)
        {
            existing.LocalScale = new Vec3(MathF.Min(existing.LocalScale.X * 1.15f, radius * MaxGrowth));
            yield break;
        }
        var pool = new GameObject(PoolName, level);
        pool.Transform.Position = hit.Point + new Vec3(0f, 0.03f, 0f);
        pool.Transform.Rotation = MathX.Euler(0f, Rng.Range(0f, 360f), 0f);
        pool.AddComponent<MeshFilter>().SharedMesh = Assets._mesh ??= Disc();
        pool.AddComponent<MeshRenderer>().SharedMaterial = Assets._material ??= new Material("Blood splash", new Color4f(0.32f, 0.01f, 0.02f));
        float size = radius * Rng.Range(0.85f, 1.15f);
        for (float t = 0f; t < spread; t += Time.DeltaTime)
        {
            if (!pool.Alive()) yield break;
            pool.Transform.LocalScale = new Vec3(size * MathX.Clamp01(t / spread));
            yield return null;
        }
        if (pool.Alive()) pool.Transform.LocalScale = new Vec3(size);
    }

    /// <summary>A pool already lying within a radius of <paramref name="point"/> among the level's objects.</summary>
    private Transform? PoolNear(Transform level, Vec3 point)
    {
        foreach (var t in level.Children)
            if (t.Name == PoolName && Vec3.Distance(t.Position, point) < radius * MaxGrowth) return t;
        return null;
    }

    /// <summary>A flat, slightly uneven disc of radius 1, lying on the ground.</summary>
    private static Mesh Disc()
    {
        var builder = new PrimitiveMeshes.Builder("Blood splash");
        builder.AddEllipsoid(Vec3.Zero, new Vec3(1f, 0.02f, 0.8f), Quat.Identity, 14, 4, 0);
        builder.AddEllipsoid(new Vec3(0.7f, 0f, 0.45f), new Vec3(0.35f, 0.02f, 0.3f), Quat.Identity, 10, 4, 0);
        builder.AddEllipsoid(new Vec3(-0.6f, 0f, -0.55f), new Vec3(0.3f, 0.02f, 0.25f), Quat.Identity, 10, 4, 0);
        return builder.Build();
    }
}

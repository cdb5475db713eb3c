namespace Cleave.Game.Effects;

/// <summary>
/// The scene's pools of blood, made once: <see cref="Fill"/> (at the scene's build, before the first level) makes
/// <see cref="Count"/> inactive pools under one object, and <see cref="Lay"/> hands them out in turn, the oldest again
/// once all lie. A pool lies under its level's root, so it goes from sight with the level; <see cref="PutAway"/>
/// (just before a level goes) takes every pool back, so the levels leave the scene's objects as they found them.
/// Main thread.
/// </summary>
public sealed class BloodPools : SceneSystem
{
    /// <summary>Pools the scene has.</summary>
    public const int Count = 24;

    /// <summary>Name of the pools' objects.</summary>
    public const string PoolName = "Blood splash";

    private readonly List<Transform> _pools = [];
    private Transform? _home;
    private int _next;
    private Mesh? _mesh;
    private Material? _material;

    /// <summary>Makes the pools, once.</summary>
    public void Fill()
    {
        if (_home.Alive()) return;
        _home = new GameObject("Blood pools").Transform;
        _pools.Clear();
        _mesh ??= Disc();
        _material ??= new Material("Blood splash", new Color4f(0.32f, 0.01f, 0.02f));
        for (int i = 0; i < Count; i++)
        {
            var pool = new GameObject(PoolName, _home);
            pool.AddComponent<MeshFilter>().SharedMesh = _mesh;
            pool.AddComponent<MeshRenderer>().SharedMaterial = _material;
            pool.SetActive(false);
            _pools.Add(pool.Transform);
        }
    }

    /// <summary>The next pool, laid under <paramref name="level"/> at <paramref name="point"/> with the given turn about y, at zero size.</summary>
    public Transform Lay(Transform level, Vec3 point, float turn)
    {
        Fill();
        var pool = _pools[_next];
        _next = (_next + 1) % _pools.Count;
        pool.SetParent(level);
        pool.SetPositionAndRotation(point, MathX.Euler(0f, turn, 0f));
        pool.LocalScale = Vec3.Zero;
        pool.GameObject.SetActive(true);
        return pool;
    }

    /// <summary>A pool lying under <paramref name="level"/> within <paramref name="within"/> of <paramref name="point"/>, or null.</summary>
    public Transform? Near(Transform level, Vec3 point, float within)
    {
        foreach (var pool in _pools)
            if (pool.Parent == level && pool.GameObject.ActiveSelf && Vec3.Distance(pool.Position, point) < within) return pool;
        return null;
    }

    /// <summary>Every pool back home, out of sight.</summary>
    public void PutAway()
    {
        if (!_home.Alive()) return;
        foreach (var pool in _pools)
        {
            if (!pool.Alive()) continue;
            pool.GameObject.SetActive(false);
            pool.SetParent(_home);
        }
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

using System.Collections;
using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>
/// Lays a dark pool of blood on the ground under a fresh cut once its first drops have fallen: a flat splash sized to
/// the cut (<see cref="RadiusFor"/>: a severed arm bleeds less than a body cut in two, and no pool is wider than a
/// body) that spreads out over a moment and stays with the level. Where a pool already lies (the other face of the
/// same cut, or an earlier cut) it grows a little instead, up to <see cref="MaxGrowth"/> times this splash's size and
/// never smaller than it was, so many cuts in one place never spread a pool wider than the body that bled. Main
/// thread, in a frame task.
/// </summary>
public sealed class BloodSplash : Behaviour
{
    /// <summary>Game seconds before the splash shows (the drops' fall), and how long it takes to spread.</summary>
    public float delay = 0.35f, spread = 0.3f;

    /// <summary>Radius of the splash, world units.</summary>
    public float radius = MaxRadius;

    /// <summary>The splash of the widest cut: a body cut in two.</summary>
    public const float MaxRadius = 0.3f;

    /// <summary>The splash of the narrowest cut, a finger's: still a pool, not a speck.</summary>
    public const float MinRadius = 0.1f;

    /// <summary>The splash's radius for a cut face reaching <paramref name="cutRadius"/> (world units) from its centre.</summary>
    public static float RadiusFor(float cutRadius) => Math.Clamp(2f * cutRadius, MinRadius, MaxRadius);

    /// <summary>How much a pool may grow as more blood falls on it.</summary>
    public const float MaxGrowth = 1.5f;

    /// <summary>Name of the pools' objects.</summary>
    public const string PoolName = BloodPools.PoolName;

    /// <summary>How far below the cut the ground is looked for.</summary>
    public float reach = 4f;

    protected override void Start() => StartTask(Splash());

    private IEnumerator Splash()
    {
        yield return Wait.Seconds(delay);
        if (!Physics.Raycast(Transform.Position, -Vec3.UnitY, out var hit, reach, 1 << GameLayers.Ground, hitTriggers: false)) yield break;
        // The level may have gone this frame (a lost run replaced): a splash made now would outlive it at the root.
        var level = GameObject.Scene?.GetSystem<LevelRun>().LevelRoot;
        if (!level.Alive()) yield break;
        var pools = GameObject.Scene!.GetSystem<BloodPools>();
        if (pools.Near(level!, hit.Point, radius * MaxGrowth) is { } existing)
        {
            float grown = MathF.Min(existing.LocalScale.X * 1.15f, radius * MaxGrowth);
            existing.LocalScale = new Vec3(MathF.Max(existing.LocalScale.X, grown));
            yield break;
        }
        var pool = pools.Lay(level!, hit.Point + new Vec3(0f, 0.03f, 0f), Rng.Range(0f, 360f));
        float size = radius * Rng.Range(0.85f, 1.15f);
        for (float t = 0f; t < spread; t += Time.DeltaTime)
        {
            if (!pool.Alive() || !pool.GameObject.ActiveInHierarchy) yield break;
            pool.LocalScale = new Vec3(size * MathX.Clamp01(t / spread));
            yield return null;
        }
        if (pool.Alive()) pool.LocalScale = new Vec3(size);
    }
}

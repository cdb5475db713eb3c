namespace Cleave.Game.Effects;

/// <summary>
/// The kinds of pooled visual effect. The value is also the index of the kind's entry in the effect table
/// (<see cref="VFXData.Entries"/>), so the table follows this order.
/// </summary>
public enum VFXType
{
    /// <summary>A red burst of sparks (no caller yet; kept for the content).</summary>
    explosion_bullet_red = 0,
    /// <summary>A cyan burst: a bullet destroyed, the chest bursting open.</summary>
    explosion_bullet_cyan = 1,
    /// <summary>A ball of fire with smoke: a rocket exploding.</summary>
    explosion_bullet_fire = 2,
    /// <summary>Bright sparks where the blade sends a bullet back.</summary>
    hit_sword = 3,
    /// <summary>A blast of gold: the golden bar cut.</summary>
    explosion_gold = 4,
    /// <summary>
    /// White streaks rushing past along the effect's −z: a sprint or a leap. Play it with the runner's rotation
    /// (<see cref="VFXManager.PlayVFX(VFXType, Vec3, Quat)"/>) so that they fly from its front to its back.
    /// </summary>
    wind_streaks = 5,
}

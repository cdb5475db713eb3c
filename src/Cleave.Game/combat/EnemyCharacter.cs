using Cleave.Game.Content;
using Cleave.Game.Player;

namespace Cleave.Game.Combat;

/// <summary>
/// An enemy on the path: what the player's movement reads of it (its weapon, whether it is dead). When enabled, an
/// armed enemy raises its gun ("HasGun"). Enemies stand still for now; their volume, bursts and deaths come with
/// their fighting.
/// </summary>
public sealed class EnemyCharacter : Behaviour
{
    public Animator? _animator;

    /// <summary>The weapon in use; none or a melee weapon makes the enemy unarmed.</summary>
    public Weapon? _weapon;

    /// <summary>The proximity volume that tells the enemy and the player about each other.</summary>
    public TargetTrigger? _targetTrigger;

    /// <summary>True once the enemy has died; never reset.</summary>
    public bool isDead;

    public Weapon? weapon => _weapon;

    protected override void OnEnable()
    {
        bool armed = _weapon.Alive() && !_weapon!.IsMelee;
        if (_animator.Alive()) _animator!.SetBool(HumanoidClips.HasGun, armed);
    }
}

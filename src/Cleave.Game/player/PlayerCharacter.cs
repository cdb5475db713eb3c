using Cleave.Game.Game;
using Cleave.Game.UI;

namespace Cleave.Game.Player;

/// <summary>
/// The swordsman under the player's root: the side of the sword control that the path movement drives (attack
/// state, target, the controls switch). A press while a gesture hint shows on levels 1 and 2 ends the hint. The blade
/// itself is not here yet, so the slicer position is a point just ahead of the character's chest.
/// Main thread, per frame.
/// </summary>
public sealed class PlayerCharacter : Behaviour
{
    /// <summary>Where the blade rests relative to the character, world units along its axes.</summary>
    private static readonly Vec3 RestBladeOffset = new(0.35f, 1.3f, 1.2f);

    public AttackState attackState = AttackState.Normal;

    /// <summary>The pointer is read only while true (set by the path movement).</summary>
    public bool EnableControls;

    private Transform? _target;

    /// <summary>What the character faces.</summary>
    public Transform? Target => _target;

    public void SetAttackState(AttackState state) => attackState = state;

    public void SetTarget(Transform? target)
    {
        Log.Info("PLAYER SetTarget target = " + target?.GameObject);
        _target = target;
    }

    /// <summary>World position of the blade.</summary>
    public Vec3 GetSlicerPosition() => Transform.TransformPoint(RestBladeOffset);

    /// <summary>Pushes freshly cut pieces away after a fight; there are none to push until the blade cuts.</summary>
    public void AddForceSclicedObject() { }

    protected override void Update()
    {
        if (!Input.PointerDown || !EnableControls) return;
        var ui = GameUI.Instance;
        if (ui == null || !ui.IsHintActive() || GameData.Instance is not { Level: <= 2 }) return;
        ui.EnableHintDefence(false);
        ui.EnableHintAttack(false);
    }
}

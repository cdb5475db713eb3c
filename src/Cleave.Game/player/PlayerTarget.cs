namespace Cleave.Game.Player;

/// <summary>
/// What the player can take as its target, an enemy seen from the player's side: where it stands (its transform),
/// whether it shoots (the player guards) or not (the player leaps at it), and whether it has died. The enemy itself
/// decides what a fight means. Main thread.
/// </summary>
public abstract class PlayerTarget : Behaviour
{
    public abstract bool IsDead { get; }

    /// <summary>Armed with a gun (not a melee weapon, not bare-handed): the player guards instead of leaping.</summary>
    public abstract bool IsArmed { get; }
}

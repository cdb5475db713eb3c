namespace Cleave.Game.UI;

/// <summary>Base of the game's screens: thin components whose public actions the overlay's buttons call.</summary>
public abstract class UIScreen : Behaviour
{
}

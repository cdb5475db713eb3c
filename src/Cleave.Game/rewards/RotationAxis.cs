namespace Cleave.Game.Rewards;

/// <summary>The axis about which an <see cref="ItemFloat"/> spins or sways.</summary>
public enum RotationAxis
{
    Y = 0,
    X = 1,
    Z = 2,
}

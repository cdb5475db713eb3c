namespace Cleave.Game.Rewards;

/// <summary>The axis along which an <see cref="ItemFloat"/> floats.</summary>
public enum FloatAxis
{
    Y = 0,
    X = 1,
    Z = 2,
}

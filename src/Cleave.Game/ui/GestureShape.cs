namespace Cleave.Game.UI;

/// <summary>
/// The two gestures the hints teach: cutting (a figure of eight) and guarding (the finger on the guard ring, run round
/// to the side the shot comes from).
/// </summary>
public enum GestureShape
{
    FigureEight,
    Guard,
}

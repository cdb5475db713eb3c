namespace Cleave.Game.UI;

/// <summary>The two gestures the hints teach: cutting (a figure of eight) and guarding (an arc).</summary>
public enum GestureShape
{
    FigureEight,
    Arc,
}

namespace Cleave.Engine.Overlay;

/// <summary>
/// A text in the overlay font. <see cref="fontSize"/> is the line height in canvas units; lines break at '\n'.
/// A shadow with a non-zero alpha is drawn under the text, offset down and right, for legibility over the game.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 60f;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public Color4f shadowColor = Color4f.Clear;
}

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

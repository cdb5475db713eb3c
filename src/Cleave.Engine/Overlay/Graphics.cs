namespace Cleave.Engine.Overlay;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Base of what an overlay element shows: a colour, faded by the canvas groups above it.</summary>
public abstract class Graphic : Behaviour
{
    public Color4f color = Color4f.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour with the alpha of every canvas group up the chain applied.</summary>
    public Color4f EffectiveColor
    {
        get
        {
            var c = color;
            c.a *= OverlaySystem.GroupAlpha(Transform);
            return c;
        }
    }
}

/// <summary>A filled rectangle, or a texture stretched over it, tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;
    /// <summary>Radius of the rounded corners in canvas units; 0 gives square corners.</summary>
    public float cornerRadius;
}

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

/// <summary>
/// Reacts to the primary pointer: a press inside its rectangle is taken (<see cref="Input.PressTaken"/> is set, so
/// the game ignores it) and a release inside it calls <see cref="OnClick"/>. While pressed, the object shrinks to
/// <see cref="pressedScale"/> of its size. Only the top-most interactable button under the pointer takes a press.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public float pressedScale = 0.94f;

    /// <summary>Called on a click; bound in code (callbacks are not copied with the object).</summary>
    public Action? OnClick;

    private Vec3 _scaleBeforePress;

    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Enabled, interactable, and in no non-interactable or invisible group.</summary>
    public bool CanReact => IsActiveAndEnabled && interactable && OverlaySystem.GroupInteractable(Transform);

    internal void Press()
    {
        IsPressed = true;
        _scaleBeforePress = Transform.LocalScale;
        Transform.LocalScale = _scaleBeforePress * pressedScale;
    }

    internal void Release(bool click)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Transform.LocalScale = _scaleBeforePress;
        if (click) OnClick?.Invoke();
    }

    protected internal override void OnDisable() => Release(false);
}

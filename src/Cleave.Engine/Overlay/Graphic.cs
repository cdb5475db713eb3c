namespace Cleave.Engine.Overlay;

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

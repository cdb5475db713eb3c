namespace Cleave.Engine.Overlay;

/// <summary>
/// The root of a screen overlay. It covers the whole screen; its units are scaled from
/// <see cref="referenceResolution"/> so that a layout made for 1080 × 1920 fits any window: the scale factor blends
/// (in log space) the width and height ratios by <see cref="matchWidthOrHeight"/> (0 width, 1 height).
/// Canvases draw in <see cref="sortingOrder"/> over the 3D picture; inside one, children draw after (over) parents,
/// in hierarchy order. Main thread only.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vec2 referenceResolution = new(1080f, 1920f);
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (Screen.Width <= 0 || Screen.Height <= 0) return 1f;
            float lw = MathF.Log2(Screen.Width / referenceResolution.X);
            float lh = MathF.Log2(Screen.Height / referenceResolution.Y);
            return MathF.Pow(2f, MathX.LerpUnclamped(lw, lh, MathX.Clamp01(matchWidthOrHeight)));
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRect => new(0, 0, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>Canvas units of a screen point (pixels, bottom-left origin).</summary>
    public Vec2 ScreenToCanvas(Vec2 screen) => screen / ScaleFactor;

    /// <summary>
    /// Canvas units of a world point seen by <paramref name="camera"/>, for labels that follow the game; null when
    /// the point is behind the camera.
    /// </summary>
    public Vec2? WorldToCanvas(Camera camera, Vec3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= 0f) return null;
        return new Vec2(s.X, s.Y) / ScaleFactor;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => OverlaySystem.Of(GameObject).Canvases.Add(this);
    protected internal override void OnDisable() => OverlaySystem.Of(GameObject).Canvases.Remove(this);
}

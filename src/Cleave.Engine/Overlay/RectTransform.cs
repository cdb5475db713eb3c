namespace Cleave.Engine.Overlay;

/// <summary>An axis-aligned rectangle: bottom-left corner and size (y grows upward).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vec2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// Placement of an overlay element inside its parent's rectangle, in canvas units (the canvas's reference
/// resolution, 1080 × 1920 by default; y up, origin at the bottom-left).
/// <para>The anchors are fractions of the parent's rectangle; equal anchors pin a point, different ones stretch.
/// The element's own size is the anchor box plus <see cref="sizeDelta"/>; its <see cref="pivot"/> (fractions of its
/// own size) sits at the anchor box's pivot point plus <see cref="anchoredPosition"/>. The object's local scale
/// (x, y) scales the element and its children about the pivot.</para>
/// Main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100f, 100f);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vec2 anchor) => anchorMin = anchorMax = anchor;

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        sizeDelta = Vec2.Zero;
        anchoredPosition = Vec2.Zero;
    }

    /// <summary>The rectangle in the parent's canvas units, before this element's scale.</summary>
    public Rect LocalRect
    {
        get
        {
            var parent = ParentLayout();
            return Place(parent.rect);
        }
    }

    /// <summary>The rectangle on screen in pixels (bottom-left origin), with every scale up the chain applied.</summary>
    public Rect ScreenRect
    {
        get
        {
            var (rect, map) = Layout();
            return map.Apply(rect);
        }
    }

    /// <summary>Screen pixels of the pivot (bottom-left origin). Setting it moves <see cref="anchoredPosition"/>.</summary>
    public Vec2 ScreenPosition
    {
        get
        {
            var parent = ParentLayout();
            return parent.map.Apply(PivotPoint(parent.rect));
        }
        set
        {
            var parent = ParentLayout();
            var now = parent.map.Apply(PivotPoint(parent.rect));
            anchoredPosition += (value - now) / parent.map.Scale;
        }
    }

    /// <summary>The canvas this element belongs to, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    private Vec2 PivotPoint(Rect parent)
    {
        var aMin = parent.Min + parent.Size * anchorMin;
        var aMax = parent.Min + parent.Size * anchorMax;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    private Rect Place(Rect parent)
    {
        var aMin = parent.Min + parent.Size * anchorMin;
        var aMax = parent.Min + parent.Size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var p = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = p - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>This element's rectangle in its own units and the map from those units to screen pixels.</summary>
    internal (Rect rect, OverlayMap map) Layout()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) return (canvas.CanvasRect, new OverlayMap(Vec2.Zero, new Vec2(canvas.ScaleFactor)));
        var (parentRect, parentMap) = ParentLayout();
        return LayoutIn(parentRect, parentMap);
    }

    /// <summary>The layout inside a parent whose rectangle and map are known (the overlay's walk down the tree).</summary>
    internal (Rect rect, OverlayMap map) LayoutIn(Rect parentRect, OverlayMap parentMap)
    {
        var s = Transform.LocalScale;
        return (Place(parentRect), parentMap.Then(PivotPoint(parentRect), new Vec2(s.X, s.Y)));
    }

    private (Rect rect, OverlayMap map) ParentLayout()
    {
        var parent = Transform.Parent?.GetComponent<RectTransform>();
        if (parent != null) return parent.Layout();
        // Without a parent rectangle the element lives in screen pixels.
        return (new Rect(0, 0, Screen.Width, Screen.Height), new OverlayMap(Vec2.Zero, Vec2.One));
    }
}

/// <summary>screen = Offset + Scale × p, per axis.</summary>
internal readonly record struct OverlayMap(Vec2 Offset, Vec2 Scale)
{
    public Vec2 Apply(Vec2 p) => Offset + Scale * p;

    public Rect Apply(Rect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        var min = Vec2.Min(a, b);
        var max = Vec2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A child map that scales by <paramref name="scale"/> about <paramref name="pivot"/> (in this map's units).</summary>
    public OverlayMap Then(Vec2 pivot, Vec2 scale) => new(Offset + Scale * pivot - Scale * scale * pivot, Scale * scale);
}

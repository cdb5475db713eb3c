namespace Cleave.Engine.Overlay;

/// <summary>One thing the overlay draws, in screen pixels (bottom-left origin), in drawing order.</summary>
public readonly record struct OverlayCommand(Graphic Graphic, Rect ScreenRect, Color4f Color, float Scale);

/// <summary>
/// The scene's screen overlay: its canvases, the pointer on its buttons in the frame's input phase (see
/// <see cref="Scene.RunFrame"/>) and the list of what to draw. Main thread only.
/// </summary>
public sealed class OverlaySystem : SceneSystem
{
    internal readonly List<Canvas> Canvases = [];
    private readonly List<OverlayCommand> _commands = [];
    private readonly List<Button> _buttons = [];
    private Button? _pressed;

    internal static OverlaySystem Of(GameObject go) =>
        (go.Scene ?? throw new InvalidOperationException($"'{go.Name}' is a template and has no overlay.")).GetSystem<OverlaySystem>();

    /// <summary>The button the pointer is holding down, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>The frame's input phase: a press on a button is the button's, and a release ends it.</summary>
    internal void TakePointer()
    {
        if (_pressed != null && !_pressed.Exists) _pressed = null;
        if (Input.PointerDown)
        {
            var hit = ButtonAt(Input.PointerPosition);
            if (hit != null)
            {
                Input.PressTaken = true;
                _pressed = hit;
                hit.Press();
            }
        }
        if (_pressed != null && (Input.PointerUp || !Input.PointerHeld))
        {
            var b = _pressed;
            _pressed = null;
            bool inside = b.CanReact && b.RectTransform.ScreenRect.Contains(Input.PointerPosition);
            try { b.Release(inside); }
            catch (Exception ex) { Log.Exception(ex, $"OnClick of button '{b.Name}'"); }
        }
    }

    /// <summary>The top-most button that would take a press at a screen point, or null.</summary>
    public Button? ButtonAt(Vec2 screen)
    {
        _buttons.Clear();
        foreach (var canvas in SortedCanvases())
            foreach (var b in canvas.GetComponentsInChildren<Button>()) _buttons.Add(b);
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (b.CanReact && b.RectTransform.ScreenRect.Contains(screen)) return b;
        }
        return null;
    }

    /// <summary>What to draw this frame, back to front.</summary>
    public IReadOnlyList<OverlayCommand> BuildDrawList()
    {
        _commands.Clear();
        foreach (var canvas in SortedCanvases())
        {
            var rt = canvas.GetComponent<RectTransform>();
            if (rt == null) continue;
            var (rect, map) = rt.Layout();
            Walk(canvas.Transform, rect, map, 1f);
        }
        return _commands;
    }

    private void Walk(Transform t, Rect parentRect, OverlayMap parentMap, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= MathX.Clamp01(group.alpha);
        if (alpha <= 0f) return;
        // An object without a rectangle of its own takes its parent's.
        var rt = go.GetComponent<RectTransform>();
        var (rect, map) = rt == null || go.GetComponent<Canvas>() != null ? (parentRect, parentMap) : rt.LayoutIn(parentRect, parentMap);
        foreach (var c in go.Components)
        {
            if (c is not Graphic g || !g.Enabled) continue;
            var color = g.color;
            color.a *= alpha;
            if (color.a <= 0f) continue;
            _commands.Add(new OverlayCommand(g, map.Apply(rect), color, map.Scale.Y));
        }
        foreach (var child in t.Children) Walk(child, rect, map, alpha);
    }

    private List<Canvas> SortedCanvases()
    {
        var list = new List<Canvas>(Canvases.Count);
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled) list.Add(c);
        list.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        return list;
    }

    /// <summary>Product of the enabled canvas groups' alphas (each clamped to 0..1) from the object up.</summary>
    public static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= MathX.Clamp01(g.alpha);
        }
        return a;
    }

    /// <summary>False when a canvas group up the chain is not interactable or fully transparent.</summary>
    public static bool GroupInteractable(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && (!g.interactable || g.alpha <= 0f)) return false;
        }
        return true;
    }
}

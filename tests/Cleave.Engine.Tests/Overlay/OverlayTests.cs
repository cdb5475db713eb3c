/*
 * Checks the overlay from layout to input and drawing: rectangles mapped from canvas units to
 * pixels, presses given to buttons, and group alpha passed down to images. The constructor builds
 * a canvas for each test, and Element hangs rectangles below it. On this host one canvas unit is
 * half a pixel, so expected pixel values are half the unit values. Pointer changes made on the
 * host are seen by buttons and behaviours when it next steps.
 */
namespace Cleave.Engine.Tests.Overlay;

public sealed class OverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new(); // 540 × 960: half the reference size
    private readonly GameObject _canvas;

    public OverlayTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, while position and size are in canvas
    /// units. With the anchors apart, size is added to the stretched extent, so zero fills the
    /// parent and a negative size leaves margins. Without a pivot the element is placed by its
    /// centre.
    /// </summary>
    private GameObject Element(string name, GameObject parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        rt.pivot = pivot ?? new Vec2(0.5f, 0.5f);
        return go;
    }

    [Fact]
    public void Layout_AnchorsPivotsAndScale_MapReferenceUnitsToPixels()
    {
        Assert.Equal(0.5f, _canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        // Top-centre anchor, 200 units below the top, pivot at its top edge.
        var bar = Element("bar", _canvas, new(0.5f, 1f), new(0.5f, 1f), new(0f, -200f), new(400f, 100f), new Vec2(0.5f, 1f));
        // In units, the anchor is (540, 1920) and the pivot lies at y = 1720, so the bar starts at
        // (340, 1620). Halved, that is (170, 810), with y counted upward.
        Assert.Equal(new Rect(170f, 810f, 200f, 50f), bar.GetComponent<RectTransform>()!.ScreenRect);

        // Stretched child with 10-unit margins, inside the bar.
        var fill = Element("fill", bar, Vec2.Zero, Vec2.One, Vec2.Zero, new(-20f, -20f));
        // The bar's 400 × 100 units less 20 each way leave 380 × 80, or 190 × 40 pixels, set in by
        // 5 pixels.
        Assert.Equal(new Rect(175f, 815f, 190f, 40f), fill.GetComponent<RectTransform>()!.ScreenRect);

        // Scaling the bar about its pivot (top centre) scales the child too.
        bar.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1f);
        // The bar's pivot is at pixel (270, 860). The child's corner (175, 815) moves halfway
        // towards it, to (222.5, 837.5), and its size halves.
        Assert.Equal(new Rect(222.5f, 837.5f, 95f, 20f), fill.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void ScreenPosition_SetMovesTheAnchoredPosition_AndWorldPointsMapToCanvasUnits()
    {
        var label = Element("label", _canvas, new(0f, 0f), new(0f, 0f), Vec2.Zero, new(50f, 50f)).GetComponent<RectTransform>()!;
        label.ScreenPosition = new Vec2(100f, 300f);
        // The anchor is the canvas corner, so pixels divided by the scale of 0.5 give the anchored
        // position directly.
        Assert.Equal(new Vec2(200f, 600f), label.anchoredPosition);
        Assert.Equal(new Vec2(100f, 300f), label.ScreenPosition);

        var cam = new GameObject("cam").AddComponent<Camera>();
        var canvas = _canvas.GetComponent<Canvas>()!;
        // A point straight ahead of the camera falls on the middle of the 1080 × 1920 unit canvas;
        // one behind it has no place there and gives null.
        Assert.Equal(new Vec2(540f, 960f), canvas.WorldToCanvas(cam, new Vec3(0, 0, 5))!.Value);
        Assert.Null(canvas.WorldToCanvas(cam, new Vec3(0, 0, -5)));
    }

    [Fact]
    public void Button_TakesThePress_AndClicksOnReleaseInside_OnlyTheTopMostOne()
    {
        // Both are centred on pixel (270, 480), the lower 200 pixels wide and the upper 100. The
        // upper is created later and so lies on top.
        var below = Element("below", _canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), Vec2.Zero, new(400f, 400f)).AddComponent<Button>();
        var above = Element("above", _canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), Vec2.Zero, new(200f, 200f)).AddComponent<Button>();
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick = () => belowClicks++;
        above.OnClick = () => aboveClicks++;
        bool takenSeenByGame = false;
        new GameObject("game").AddComponent<PressWatcher>().OnPress = () => takenSeenByGame = Input.PressTaken;

        _host.Press(new Vec2(270f, 480f));
        _host.Step();
        Assert.True(takenSeenByGame);
        Assert.True(above.IsPressed);
        _host.Release();
        _host.Step();
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // Released outside: no click. A press outside every button is left to the game.
        _host.Press(new Vec2(260f, 470f));
        _host.Step();
        _host.Move(new Vec2(10f, 10f));
        _host.Release();
        _host.Step(2); // the drag out has its frame, the release the next
        Assert.Equal(1, aboveClicks);
        _host.Press(new Vec2(10f, 10f));
        _host.Step();
        // The press on the button last left this true, so false shows that the watcher ran again
        // and found the press untaken.
        Assert.False(takenSeenByGame);
    }

    [Theory]
    [InlineData(2f, true, 1f)]
    [InlineData(0.5f, true, 0.25f)]
    [InlineData(0f, false, 0f)]
    public void GroupAlpha_MultipliesClampedAlphas_AndAnInvisibleGroupIgnoresThePointer(float outer, bool reacts, float drawn)
    {
        var screen = Element("screen", _canvas, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        screen.AddComponent<CanvasGroup>().alpha = outer;
        var panel = Element("panel", screen, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        // The cases multiply out as 2 clamped to 1, times 1 = 1; 0.5 × 0.5 = 0.25; and 0 × 0.5 =
        // 0.
        panel.AddComponent<CanvasGroup>().alpha = outer >= 1f ? 1f : 0.5f;
        var image = panel.AddComponent<Image>();
        var button = panel.AddComponent<Button>();
        Assert.Equal(reacts, button.CanReact);
        Assert.Equal(drawn, image.EffectiveColor.a, 4);
        var list = _host.Scene.GetSystem<OverlaySystem>().BuildDrawList();
        // The image is the one thing to draw here, and at zero alpha it is left out of the list
        // altogether.
        Assert.Equal(drawn > 0f ? 1 : 0, list.Count);
    }

    private sealed class PressWatcher : Behaviour
    {
        public Action? OnPress;

        protected override void Update()
        {
            if (Input.PointerDown) OnPress?.Invoke();
        }
    }
}

namespace Cleave.Game.UI;

/// <summary>
/// Moves a hint's dot along its gesture, in real time (a hint stops the game's clock): once round the figure of
/// eight per <see cref="period"/>, or out and back along the arc. The dot's anchored position is the curve point
/// times <see cref="extent"/> (canvas units). Per frame, main thread.
/// </summary>
public sealed class UIGestureDot : Behaviour
{
    public GestureShape shape;

    /// <summary>Real seconds of one round.</summary>
    public float period = 2f;

    /// <summary>Half the width and half the height of the curve, in canvas units.</summary>
    public Vec2 extent = new(300f, 300f);

    private float _time;

    /// <summary>
    /// The gesture's point at <paramref name="phase"/> (0..1 is one round), in −1..1 across and −0.5..0.5 up.
    /// The figure of eight crosses itself at the centre; the arc bows upward over its ends and is run out and back.
    /// </summary>
    public static Vec2 PointOn(GestureShape shape, float phase)
    {
        float a = phase * MathF.Tau;
        if (shape == GestureShape.FigureEight) return new Vec2(MathF.Sin(a), MathF.Sin(a) * MathF.Cos(a));
        // Out and back with an easing at the ends, as a finger slows to turn.
        float t = 0.5f - 0.5f * MathF.Cos(a);
        float angle = MathF.PI * (0.9f - 0.8f * t);
        float low = MathF.Sin(0.1f * MathF.PI);
        return new Vec2(MathF.Cos(angle) / MathF.Cos(0.1f * MathF.PI), (MathF.Sin(angle) - low) / (1f - low) - 0.5f);
    }

    protected override void OnEnable()
    {
        _time = 0f;
        Place();
    }

    protected override void Update()
    {
        _time += Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        var p = PointOn(shape, period > 0f ? _time / period % 1f : 0f);
        rect.anchoredPosition = p * new Vec2(extent.X, 2f * extent.Y);
    }
}

namespace Cleave.Game.UI;

/// <summary>
/// Moves a hint's dot along its gesture, in real time (a hint stops the game's clock): once round the figure of
/// eight per <see cref="period"/>, or round the guard ring toward the shot and held there. The dot's anchored position is the curve point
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

    /// <summary>Where the guard hint's shot comes from, as an angle on the ring (radians from the right, counter-clockwise).</summary>
    public const float ShotAngle = 50f * MathX.Deg2Rad;

    /// <summary>
    /// The gesture's point at <paramref name="phase"/> (0..1 is one round), in −1..1 across and −0.5..0.5 up.
    /// The figure of eight crosses itself at the centre; the guard's finger starts at the bottom of the ring, runs
    /// round it to the side of the shot (<see cref="ShotAngle"/>), slowing as it comes, and holds there.
    /// </summary>
    public static Vec2 PointOn(GestureShape shape, float phase)
    {
        float a = phase * MathF.Tau;
        if (shape == GestureShape.FigureEight) return new Vec2(MathF.Sin(a), MathF.Sin(a) * MathF.Cos(a));
        float t = MathX.Clamp01(phase / 0.6f);
        t = t * (2f - t);
        return RingPoint(-MathF.PI / 2f + t * (ShotAngle + MathF.PI / 2f));
    }

    /// <summary>The guard ring's point at <paramref name="angle"/>: a circle in the hint's picture, whose curve units are twice as wide as high.</summary>
    public static Vec2 RingPoint(float angle) => new(0.44f * MathF.Cos(angle), 0.46f * MathF.Sin(angle));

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

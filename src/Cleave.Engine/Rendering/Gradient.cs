namespace Cleave.Engine.Rendering;

/// <summary>A colour over 0..1 given by keys; between keys the colour is interpolated linearly. A content record.</summary>
[Content]
public sealed class Gradient
{
    /// <summary>Colour keys sorted by time (0..1). Empty means white.</summary>
    public List<(float time, Color4f color)> keys = [];

    public Gradient() { }

    public Gradient(params (float time, Color4f color)[] keys)
    {
        this.keys = [.. keys.OrderBy(k => k.time)];
    }

    /// <summary>A gradient from one colour to another.</summary>
    public static Gradient FromTo(Color4f start, Color4f end) => new((0f, start), (1f, end));

    public Color4f Evaluate(float t)
    {
        if (keys.Count == 0) return Color4f.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            var (t1, c1) = keys[i];
            if (t <= t1)
            {
                var (t0, c0) = keys[i - 1];
                return Color4f.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return keys[^1].color;
    }
}

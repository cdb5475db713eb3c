namespace Cleave.TestSupport;

/// <summary>Seeded outlines in the flattened plane. Outlines wind clockwise; <see cref="Reversed"/> turns one into a hole.</summary>
internal static class Outlines
{
    public static List<Vec2> Reversed(IEnumerable<Vec2> points) => points.Reverse().ToList();

    public static List<Vec2> Moved(IEnumerable<Vec2> points, Vec2 offset, float scale = 1) => points.Select(p => p * scale + offset).ToList();

    /// <summary>A circle of <paramref name="count"/> points whose radii vary by up to <paramref name="noise"/> of the radius.</summary>
    public static List<Vec2> NoisyCircle(int count, int seed, float noise = 0.1f, float radius = 1)
    {
        var random = new Random(seed);
        var points = new List<Vec2>(count);
        for (int i = 0; i < count; i++)
        {
            float angle = -MathF.Tau * (i + 0.3f * (random.NextSingle() - 0.5f)) / count;
            float r = radius * (1 + noise * (random.NextSingle() - 0.5f));
            points.Add(new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }
        return points;
    }

    /// <summary>A star of <paramref name="spikes"/> spikes, each tip and notch jittered.</summary>
    public static List<Vec2> Star(int spikes, int seed, float inner = 0.4f)
    {
        var random = new Random(seed);
        var points = new List<Vec2>(2 * spikes);
        for (int i = 0; i < 2 * spikes; i++)
        {
            float angle = -MathF.PI * i / spikes;
            float r = (i % 2 == 0 ? 1 : inner) * (1 + 0.2f * (random.NextSingle() - 0.5f));
            points.Add(new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }
        return points;
    }

    /// <summary>
    /// An axis-aligned square of side <paramref name="side"/> centred at the origin, each side cut into
    /// <paramref name="perSide"/> straight steps, every point moved by up to <paramref name="noise"/>; clockwise.
    /// </summary>
    public static List<Vec2> Square(float side, int perSide, float noise = 0, int seed = 0)
    {
        var random = new Random(seed);
        var corners = new[] { new Vec2(-1, 1), new Vec2(1, 1), new Vec2(1, -1), new Vec2(-1, -1) };
        var points = new List<Vec2>(4 * perSide);
        for (int s = 0; s < 4; s++)
        {
            var from = corners[s] * side / 2;
            var to = corners[(s + 1) % 4] * side / 2;
            for (int i = 0; i < perSide; i++)
            {
                var jitter = noise == 0 ? Vec2.Zero : new Vec2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * noise;
                points.Add(Vec2.Lerp(from, to, (float)i / perSide) + jitter);
            }
        }
        return points;
    }

    /// <summary>Points at random places: a self-crossing loop, which the clipping handles like any other.</summary>
    public static List<Vec2> Scribble(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => new Vec2(random.NextSingle(), random.NextSingle())).ToList();
    }
}

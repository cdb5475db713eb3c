/*
 * Checks that outline filling leaves no gap when corners are almost straight. Each outline must
 * yield the full n - 2 triangles, and their summed area must match the outline's own area. The
 * count catches skipped corners, while the area catches triangles that overlap or spill outside.
 */
using Cleave.Slicing.Triangulation;

namespace Cleave.Slicing.Tests.Triangulation;

public sealed class OutlineFillTests
{
    /// <summary>Outlines full of nearly flat corners, which the strict corner test refuses.</summary>
    public static TheoryData<string, Vec2[]> FlatCornered => new()
    {
        { "fine circle of 1 mm", Circle(512, 0.001f) },
        { "square with 60 points a side, bent by 1e-7", JitteredSquare(60, 1e-7f) },
    };

    [Theory]
    [MemberData(nameof(FlatCornered))]
    public void Triangulate_UsesTheWholeOutline_EvenWhereCornersAreNearlyFlat(string name, Vec2[] points)
    {
        var triangles = OutlineFill.Triangulate(points);

        // A simple polygon of n points splits into n - 2 triangles: 510 for the circle, 238 for
        // the square.
        Assert.True(triangles.Count == 3 * (points.Length - 2), $"{name}: {triangles.Count / 3} of {points.Length - 2} triangles");
        float area = 0f;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]);
            // Taking each area as positive stops a flipped triangle from cancelling an overlap.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        // The tolerance scales with the outline, because the circle's area is only about 3e-6.
        Assert.Equal(PolygonArea(points), area, PolygonArea(points) * 1e-3f);
    }

    private static Vec2[] Circle(int n, float radius) =>
        [.. Enumerable.Range(0, n).Select(i => new Vec2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n)) * radius)];

    private static Vec2[] JitteredSquare(int perSide, float bend)
    {
        var corners = new[] { new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(0f, 1f) };
        var points = new List<Vec2>();
        for (int side = 0; side < 4; side++)
        {
            var (from, to) = (corners[side], corners[(side + 1) % 4]);
            // For the side (0,0) to (1,0) this is (0,-1), pointing out of the counter-clockwise
            // square. Only odd steps move, so corners stay put.
            var outward = new Vec2(to.Y - from.Y, from.X - to.X);
            for (int i = 0; i < perSide; i++)
                points.Add(Vec2.Lerp(from, to, (float)i / perSide) + outward * (i % 2 == 1 ? bend : 0f));
        }
        return [.. points];
    }

    private static float PolygonArea(Vec2[] p)
    {
        float twice = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var (a, b) = (p[i], p[(i + 1) % p.Length]);
            // Shoelace sum, signed by winding until the final absolute value.
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }
}

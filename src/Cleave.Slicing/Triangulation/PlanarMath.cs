using System.Runtime.CompilerServices;

namespace Cleave.Slicing.Triangulation;

/// <summary>
/// The few float formulas every cap triangulation shares. The reference and the incremental ear clipping both call
/// these, so the two reach the same decisions bit for bit.
/// </summary>
internal static class PlanarMath
{
    /// <summary>
    /// The turn of the corner a, b, c: (c - b).x (a - b).y - (c - b).y (a - b).x. Its sign tells on which side of the
    /// line from a through b the point c lies; the ear clippings accept a corner by this sign.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Corner(Vec2 a, Vec2 b, Vec2 c) => (c.X - b.X) * (a.Y - b.Y) - (c.Y - b.Y) * (a.X - b.X);

    /// <summary>
    /// The three edge tests of a point against a triangle: each is negative, zero or positive as the point lies on one
    /// side of an edge, on it, or on the other side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EdgeSides(Vec2 pt, Vec2 v1, Vec2 v2, Vec2 v3, out float d1, out float d2, out float d3)
    {
        d1 = (pt.Y - v2.Y) * (v3.X - v2.X) - (pt.X - v2.X) * (v3.Y - v2.Y);
        d2 = (v2.X - v1.X) * (pt.Y - v1.Y) - (v2.Y - v1.Y) * (pt.X - v1.X);
        d3 = (v1.X - v3.X) * (pt.Y - v3.Y) - (pt.X - v3.X) * (v1.Y - v3.Y);
    }

    /// <summary>
    /// Twice the signed area of the polygon (shoelace formula, in double): positive when it runs counter-clockwise,
    /// where <see cref="Corner"/> is positive at its convex corners.
    /// </summary>
    public static float DoubleArea(ReadOnlySpan<Vec2> points)
    {
        double sum = 0;
        var previous = points[^1];
        foreach (var p in points)
        {
            sum += (double)previous.X * p.Y - (double)p.X * previous.Y;
            previous = p;
        }
        return (float)sum;
    }

    /// <summary>Squared distance between two flattened points.</summary>
    public static float SquaredDistance(Vec2 a, Vec2 b)
    {
        float dx = a.X - b.X;
        float dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}

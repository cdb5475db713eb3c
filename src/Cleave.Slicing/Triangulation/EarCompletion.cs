namespace Cleave.Slicing.Triangulation;

/// <summary>
/// Finishes an ear clipping that stopped before its polygon was used up, so that a cap never keeps a hole. Its strict
/// corner test refuses nearly flat corners, which fine or small outlines are full of. What is left is clipped again,
/// shortest diagonal first, accepting every corner that turns the convex way by more than a tolerance relative to the
/// size of what is left; whatever still remains (collinear runs, rounding knots) is clipped one best ear at a time:
/// the most convex corner whose triangle holds no other point, or the most convex corner when none is free.
/// A clipping that used its polygon up is left as it is.
/// <para>Worker thread; one call per clipping.</para>
/// </summary>
internal static class EarCompletion
{
    /// <summary>The relaxed corner turn, as a share of the squared size (larger side of the bounds) of what is left.</summary>
    public const float RelativeCornerTurn = 1e-12f;

    /// <summary>
    /// Appends the triangles that use up <paramref name="remaining"/> (positions into <paramref name="points"/> and
    /// <paramref name="keys"/>, in loop order), written by <paramref name="rule"/>. A polygon of which nothing was
    /// clipped yet and that has no area (all its points on a line or on one spot) is left alone: there is nothing to cover.
    /// </summary>
    public static void Finish<TRule>(Vec2[] points, int[] keys, List<int> remaining, TRule rule, List<int> triangles)
        where TRule : struct, IEarRule
    {
        if (remaining.Count < 3)
            return;
        int m = remaining.Count;
        var subPoints = new Vec2[m];
        var subKeys = new int[m];
        for (int i = 0; i < m; i++)
        {
            subPoints[i] = points[remaining[i]];
            subKeys[i] = keys[remaining[i]];
        }
        float size = Size(subPoints);
        if (triangles.Count == 0 && !(MathF.Abs(PlanarMath.DoubleArea(subPoints)) > RelativeCornerTurn * size * size))
            return;
        var relaxed = new RelaxedEarRule<TRule>(rule, RelativeCornerTurn * size * size);
        var left = new List<int>();
        foreach (int p in EarClipper<RelaxedEarRule<TRule>>.ClipShortestFirst(subPoints, subKeys, relaxed, left))
            triangles.Add(remaining[p]);

        var loop = new List<int>(left.Count);
        foreach (int p in left)
            loop.Add(remaining[p]);
        ClipBestEars(points, keys, loop, rule, triangles);
    }

    /// <summary>Clips the most convex free corner (or the most convex corner) until two points are left; O(m²) per ear.</summary>
    private static void ClipBestEars<TRule>(Vec2[] points, int[] keys, List<int> loop, TRule rule, List<int> triangles)
        where TRule : struct, IEarRule
    {
        while (loop.Count > 2)
        {
            int m = loop.Count;
            int bestFree = -1, best = -1;
            float bestFreeTurn = float.NegativeInfinity, bestTurn = float.NegativeInfinity;
            for (int i = 0; i < m; i++)
            {
                int a = loop[(i + m - 1) % m], b = loop[i], c = loop[(i + 1) % m];
                float turn = rule.ConvexSign * PlanarMath.Corner(points[a], points[b], points[c]);
                if (!(turn > bestTurn) && !(turn > bestFreeTurn))
                    continue;
                if (turn > bestTurn)
                {
                    bestTurn = turn;
                    best = i;
                }
                if (turn > bestFreeTurn && IsFree(points, keys, loop, a, b, c, rule))
                {
                    bestFreeTurn = turn;
                    bestFree = i;
                }
            }
            int chosen = bestFree >= 0 ? bestFree : Math.Max(best, 0);
            rule.AddTriangle(triangles, loop[(chosen + m - 1) % m], loop[chosen], loop[(chosen + 1) % m]);
            loop.RemoveAt(chosen);
        }
    }

    private static bool IsFree<TRule>(Vec2[] points, int[] keys, List<int> loop, int a, int b, int c, TRule rule)
        where TRule : struct, IEarRule
    {
        int ka = keys[a], kb = keys[b], kc = keys[c];
        foreach (int p in loop)
        {
            int k = keys[p];
            if (k != ka && k != kb && k != kc && rule.IsInside(points[p], points[a], points[b], points[c]))
                return false;
        }
        return true;
    }

    private static float Size(Vec2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vec2.Min(min, p);
            max = Vec2.Max(max, p);
        }
        var extent = max - min;
        return MathF.Max(extent.X, extent.Y);
    }
}

using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// Removes cut vertices that lie on a straight run of the cut and re-triangulates the cut triangles around them,
/// so that flat faces are not cut into slivers. Worker thread; works on one submesh's cut triangles at a time.
/// </summary>
public static class MeshTriangleOptimizer
{
    /// <summary>Angle in radians below which three points of a cut chain count as one straight run.</summary>
    private const float _angleThreshold = 1e-5f;

    /// <summary>
    /// Walks every chain of at least three points and removes each middle point of a straight run whose triangles
    /// can be merged (see <see cref="EmptyRedundantIndex(int, int, int, List{Vec3}, List{MeshTriangle}, bool[])"/>). Rewrites entries of <paramref name="triangles"/> and
    /// removes the merged-away ones, keeping the order of the rest. Positions are the mesh's local ones.
    /// </summary>
    /// <param name="removed">When given, receives every vertex taken off a chain.</param>
    public static void OptimizeEdgeTriangles(LinkedList<LinkedLoop<int>> chains, MeshData meshData, List<MeshTriangle> triangles,
        ICollection<int>? removed = null)
    {
        var vertices = meshData.Vertices;
        var flags = new bool[triangles.Count];
        foreach (var chain in chains)
        {
            if (chain.size < 3)
                continue;
            int count = chain.size;
            var a = chain.first!;
            while (true)
            {
                var b = a.next!;
                var d = b.next!;
                var pa = vertices[a.value];
                var pb = vertices[b.value];
                float angle = GetAngleRad(pb - pa, vertices[d.value] - pb);
                if (angle < _angleThreshold && EmptyRedundantIndex(d.value, b.value, a.value, vertices, triangles, flags))
                {
                    removed?.Add(b.value);
                    b.Remove();
                    if (chain.size >= 3)
                        continue;
                    break;
                }
                if (count < 2)
                    break;
                count--;
                if (chain.size < 3)
                    break;
                a = a.next!;
            }
        }

        int kept = 0;
        var span = CollectionsMarshal.AsSpan(triangles);
        for (int i = 0; i < span.Length; i++)
            if (!flags[i])
                span[kept++] = span[i];
        CollectionsMarshal.SetCount(triangles, kept);
    }

    /// <summary>Which cut vertices a dissector's optimizer may take off, and who is told of each one taken off.</summary>
    internal interface ICutPointFilter
    {
        bool CanRemove(int vertex);

        void Removed(int vertex);
    }

    /// <summary>
    /// <see cref="OptimizeEdgeTriangles(LinkedList{LinkedLoop{int}}, MeshData, List{MeshTriangle}, ICollection{int})"/> for a
    /// dissector's cut: only vertices made by the cut (from <paramref name="first"/> on) that the filter accepts are taken
    /// off (each one told to it), and the triangles around each are found through <paramref name="incidence"/>, built for
    /// these triangles, instead of a scan of every triangle. The same triangles result.
    /// </summary>
    internal static void OptimizeEdgeTriangles<TFilter>(CutChains chains, MeshData meshData, List<MeshTriangle> triangles,
        TriangleIncidence incidence, int first, ref TFilter filter)
        where TFilter : struct, ICutPointFilter
    {
        var vertices = meshData.Vertices;
        int n = triangles.Count;
        if (vertices.Count <= first || n == 0)
            return;
        var tris = CollectionsMarshal.AsSpan(triangles);
        var flags = incidence.Flags;
        Span<int> candidates = stackalloc int[32];
        for (int chain = 0; chain < chains.Count; chain++)
        {
            var (start, size) = chains[chain];
            if (size < 3)
                continue;
            int count = size;
            int a = start;
            while (true)
            {
                int b = chains.Next(a);
                int d = chains.Next(b);
                var pa = vertices[chains.Value(a)];
                var pb = vertices[chains.Value(b)];
                int middle = chains.Value(b);
                if (middle >= first && IsStraight(pb - pa, vertices[chains.Value(d)] - pb)
                    && OnLineUpToRounding(pa, pb, vertices[chains.Value(d)]) && filter.CanRemove(middle))
                {
                    int found = incidence.Gather(middle, tris, candidates);
                    if (found >= 0 && EmptyRedundantIndex(chains.Value(d), middle, chains.Value(a), vertices, tris, flags, candidates[..found]))
                    {
                        foreach (int i in candidates[..found])
                            if (!flags[i])
                                incidence.AddCorners(tris[i], i);
                        chains.Remove(chain, b);
                        filter.Removed(middle);
                        if (chains[chain].Size >= 3)
                            continue;
                        break;
                    }
                }
                if (count < 2)
                    break;
                count--;
                if (chains[chain].Size < 3)
                    break;
                a = chains.Next(a);
            }
        }

        int kept = 0;
        for (int i = 0; i < n; i++)
            if (!flags[i])
                tris[kept++] = tris[i];
        CollectionsMarshal.SetCount(triangles, kept);
    }

    /// <summary>
    /// Tries to take <paramref name="middle"/>, a cut vertex between its chain neighbours <paramref name="right"/>
    /// (before) and <paramref name="left"/> (after) on a straight run, out of the triangles: the triangles around it
    /// are rewritten and the surplus ones flagged. False, with nothing changed, when they cannot be merged cleanly.
    /// </summary>
    public static bool EmptyRedundantIndex(int left, int middle, int right, List<Vec3> vertices, List<MeshTriangle> triangles, bool[] flags)
    {
        var tris = CollectionsMarshal.AsSpan(triangles);
        Span<int> few = stackalloc int[16];
        var candidates = new List<int>();
        int count = 0;
        for (int i = 0; i < tris.Length; i++)
        {
            if (flags[i] || !Contains(tris[i], middle))
                continue;
            if (count < few.Length)
                few[count] = i;
            candidates.Add(i);
            count++;
        }
        return EmptyRedundantIndex(left, middle, right, vertices, tris, flags, count <= few.Length ? few[..count] : CollectionsMarshal.AsSpan(candidates));
    }

    /// <summary>
    /// <see cref="EmptyRedundantIndex(int, int, int, List{Vec3}, List{MeshTriangle}, bool[])"/> over the given
    /// candidates: the unflagged triangles that contain <paramref name="middle"/>, in list order.
    /// </summary>
    private static bool EmptyRedundantIndex(int left, int middle, int right, List<Vec3> vertices, Span<MeshTriangle> tris, Span<bool> flags,
        ReadOnlySpan<int> candidates)
    {
        int trLeft = -1, trRight = -1;
        int middleCount = 0, onlyMiddle = -1;
        foreach (int i in candidates)
        {
            var t = tris[i];
            if (Contains(t, right))
                trRight = i;
            else if (Contains(t, left))
                trLeft = i;
            else if (middleCount++ == 0)
                onlyMiddle = i;
        }
        if (trLeft < 0 || trRight < 0)
            return false;

        int rootRight = Before(tris[trRight], middle);
        int rootLeft = After(tris[trLeft], middle);
        if (middleCount == 0)
        {
            if (rootRight != rootLeft)
                return false;
            tris[trLeft] = new MeshTriangle(left, right, rootRight);
            flags[trRight] = true;
            return true;
        }
        if (rootRight == rootLeft)
        {
            // The fan around the middle vertex closes on itself: no single edge can replace it. The point stays, in the
            // outline and in the surface alike (taking it off the outline alone would open a gap beside the cap).
            Log.Debug("Middle triangles found, but root vertices is the same");
            return false;
        }

        // Folding several middle triangles would span their straight run of roots with one edge, while the triangles
        // beyond the run still meet its inner points: a crack in the surface. Only a run of one edge folds cleanly.
        if (middleCount > 1)
            return false;

        // The middle triangle's edge opposite the middle vertex must run straight from rootRight to rootLeft.
        var pRootRight = vertices[rootRight];
        int first = After(tris[onlyMiddle], middle);
        int second = After(tris[onlyMiddle], first);
        if (GetAngleRad(vertices[rootLeft] - pRootRight, vertices[second] - pRootRight) > _angleThreshold)
            return false;
        if (first != rootRight || second != rootLeft)
            return false;

        flags[onlyMiddle] = true;
        var pLeft = vertices[left];
        var pRight = vertices[right];
        var pRootLeft = vertices[rootLeft];
        float a1 = GetAngleRad(pRootLeft - pLeft, pRootRight - pRootLeft);
        float a2 = GetAngleRad(pRootRight - pRight, pRootLeft - pRootRight);
        if (a1 > a2)
        {
            tris[trLeft] = new MeshTriangle(left, rootRight, rootLeft);
            tris[trRight] = new MeshTriangle(left, right, rootRight);
        }
        else
        {
            tris[trLeft] = new MeshTriangle(left, right, rootLeft);
            tris[trRight] = new MeshTriangle(right, rootRight, rootLeft);
        }
        return true;
    }

    /// <summary>
    /// The angle between two vectors in radians, arccos of their normalized dot product. Not a number when a vector has
    /// length 0 or rounding pushes the quotient outside [-1, 1]; such an angle fails every "less than" test.
    /// The lengths are multiplied under one square root, so that a vector makes exactly 0 with itself (two separate
    /// square roots can leave the quotient one step below 1, an angle of 3e-4 that fails the straight-run tests).
    /// </summary>
    public static float GetAngleRad(Vec3 dir1, Vec3 dir2) =>
        MathF.Acos(Vec3.Dot(dir1, dir2) / MathF.Sqrt(dir1.LengthSquared() * dir2.LengthSquared()));

    /// <summary>
    /// <c>GetAngleRad(dir1, dir2) &lt; _angleThreshold</c> without the arc cosine: in floats the cosine of 1e-5 rounds to
    /// 1, so the angle passes exactly when the normalized dot product is exactly 1.
    /// </summary>
    private static bool IsStraight(Vec3 dir1, Vec3 dir2) =>
        Vec3.Dot(dir1, dir2) / MathF.Sqrt(dir1.LengthSquared() * dir2.LengthSquared()) == 1f;

    /// <summary>
    /// Whether <paramref name="b"/> lies on the line through <paramref name="a"/> and <paramref name="d"/> up to the
    /// rounding of the coordinates (four units in the last place of the largest): the angle test alone lets a point a
    /// few ten-thousandths of the run's length off the line go, which moves the outline of one piece and not of the
    /// other, and on a small cap of a large mesh that is more than the two caps may differ.
    /// </summary>
    private static bool OnLineUpToRounding(Vec3 a, Vec3 b, Vec3 d)
    {
        double ex = (double)d.X - a.X, ey = (double)d.Y - a.Y, ez = (double)d.Z - a.Z;
        double fx = (double)b.X - a.X, fy = (double)b.Y - a.Y, fz = (double)b.Z - a.Z;
        double cx = ey * fz - ez * fy, cy = ez * fx - ex * fz, cz = ex * fy - ey * fx;
        double lengthSquared = ex * ex + ey * ey + ez * ez;
        float scale = MathF.Max(MathF.Max(MathF.Abs(b.X), MathF.Abs(b.Y)), MathF.Abs(b.Z));
        double tolerance = 4 * 1.2e-7 * scale + 1e-30;
        return cx * cx + cy * cy + cz * cz <= tolerance * tolerance * lengthSquared;
    }

    private static bool Contains(MeshTriangle t, int index) => t.i1 == index || t.i2 == index || t.i3 == index;

    /// <summary>The vertex that precedes <paramref name="index"/> in the triangle's winding.</summary>
    private static int Before(MeshTriangle t, int index) => index == t.i1 ? t.i3 : index == t.i2 ? t.i1 : t.i2;

    /// <summary>The vertex that follows <paramref name="index"/> in the triangle's winding.</summary>
    private static int After(MeshTriangle t, int index) => index == t.i1 ? t.i2 : index == t.i2 ? t.i3 : t.i1;
}

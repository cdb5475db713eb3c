using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// Removes cut vertices that lie on a straight run of the cut and re-triangulates the cut triangles around them,
/// so that flat faces are not cut into slivers. Worker thread; works on one submesh's cut triangles at a time.
/// </summary>
public static class MeshTriangleOptimizer
{
    /// <summary>Angle in radians below which three points of a cut chain count as one straight run.</summary>
    private const float _angleTrashold = 1e-5f;

    /// <summary>
    /// Walks every chain of at least three points and removes each middle point of a straight run whose triangles
    /// can be merged (see <see cref="EmptyRedundantIndex"/>). Rewrites entries of <paramref name="triangles"/> and
    /// removes the merged-away ones, keeping the order of the rest. Positions are the mesh's local ones.
    /// </summary>
    /// <param name="removed">When given, receives every vertex taken off a chain.</param>
    public static void OptimizeEdgeTriangles(LinkedList<LinkedLoop<int>> chains, MeshData meshData, List<MeshTriangle> triangles,
        ICollection<int>? removed = null) => OptimizeEdgeTriangles(chains, meshData, triangles, removed, null);

    /// <param name="canRemove">When given, only the vertices it accepts are taken off.</param>
    internal static void OptimizeEdgeTriangles(LinkedList<LinkedLoop<int>> chains, MeshData meshData, List<MeshTriangle> triangles,
        ICollection<int>? removed, Func<int, bool>? canRemove)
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
                if (angle < _angleTrashold && (canRemove == null || canRemove(b.value)) && EmptyRedundantIndex(d.value, b.value, a.value, vertices, triangles, flags))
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

    /// <summary>
    /// Tries to take <paramref name="middle"/>, a cut vertex between its chain neighbours <paramref name="right"/>
    /// (before) and <paramref name="left"/> (after) on a straight run, out of the triangles: the triangles around it
    /// are rewritten and the surplus ones flagged. False, with nothing changed, when they cannot be merged cleanly.
    /// </summary>
    public static bool EmptyRedundantIndex(int left, int middle, int right, List<Vec3> vertices, List<MeshTriangle> triangles, bool[] flags)
    {
        var tris = CollectionsMarshal.AsSpan(triangles);
        int trLeft = -1, trRight = -1;
        List<int>? middles = null;
        for (int i = 0; i < tris.Length; i++)
        {
            if (flags[i])
                continue;
            var t = tris[i];
            if (t.i1 != middle && t.i2 != middle && t.i3 != middle)
                continue;
            if (Contains(t, right))
                trRight = i;
            else if (Contains(t, left))
                trLeft = i;
            else
                (middles ??= new List<int>()).Add(i);
        }
        if (trLeft < 0 || trRight < 0)
            return false;

        int rootRight = Before(tris[trRight], middle);
        int rootLeft = After(tris[trLeft], middle);
        if (middles == null)
        {
            if (rootRight != rootLeft)
                return false;
            tris[trLeft] = new MeshTriangle(left, right, rootRight);
            flags[trRight] = true;
            return true;
        }
        if (rootRight == rootLeft)
        {
            Log.Error("Middle triangles found, but root vertices is the same");
            return true;
        }

        // Folding several middle triangles would span their straight run of roots with one edge, while the triangles
        // beyond the run still meet its inner points: a crack in the surface. Only a run of one edge folds cleanly.
        if (middles.Count > 1)
            return false;

        // The edge opposite the middle vertex must run straight from rootRight to rootLeft.
        var pRootRight = vertices[rootRight];
        var toRootLeft = vertices[rootLeft] - pRootRight;
        var pairs = new List<IndexVector>(middles.Count);
        foreach (int i in middles)
        {
            if (flags[i])
                continue;
            int first = After(tris[i], middle);
            int second = After(tris[i], first);
            if (GetAngleRad(toRootLeft, vertices[second] - pRootRight) > _angleTrashold)
                return false;
            pairs.Add(new IndexVector(first, second));
        }
        int current = rootRight;
        while (pairs.Count != 0)
        {
            int found = -1;
            for (int p = 0; p < pairs.Count; p++)
            {
                if (pairs[p].From == current)
                {
                    found = p;
                    break;
                }
            }
            if (found < 0)
                return false;
            current = pairs[found].To;
            pairs.RemoveAt(found);
        }
        if (current != rootLeft)
            return false;

        foreach (int i in middles)
            flags[i] = true;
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

    private static bool Contains(MeshTriangle t, int index) => t.i1 == index || t.i2 == index || t.i3 == index;

    /// <summary>The vertex that precedes <paramref name="index"/> in the triangle's winding.</summary>
    private static int Before(MeshTriangle t, int index) => index == t.i1 ? t.i3 : index == t.i2 ? t.i1 : t.i2;

    /// <summary>The vertex that follows <paramref name="index"/> in the triangle's winding.</summary>
    private static int After(MeshTriangle t, int index) => index == t.i1 ? t.i2 : index == t.i2 ? t.i3 : t.i1;
}

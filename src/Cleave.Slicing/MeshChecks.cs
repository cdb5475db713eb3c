using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// Measures how sound a triangle mesh is: closed or not, its signed volume, its largest hole, its shells, values
/// that are not finite, and edges used against the rule that a closed surface uses each edge once in each direction.
/// <para>
/// Vertices closer than <see cref="WeldTolerance"/> times the diagonal of the mesh's bounds count as one (caps and
/// seams have vertices of their own at the same place, up to rounding); without welding, vertices are joined by index
/// only, for meshes of separate shells that touch. A boundary edge that the other side covers by a run of
/// shorter edges through points on it (within <see cref="TJunctionTolerance"/> of the diagonal) is a T-junction:
/// watertight, though not closed by shared edges. Triangles that welding collapses are left out.
/// </para>
/// Pure: any thread.
/// </summary>
public static class MeshChecks
{
    /// <summary>
    /// Distance, as a share of the bounds' diagonal, within which vertices are welded: a few float roundings. A cut
    /// keeps its own points much farther apart, but not always farther than a coarser weld, which would fold slivers.
    /// </summary>
    public const float WeldTolerance = 1e-7f;

    /// <summary>Distance, as a share of the bounds' diagonal, within which a point lies on an edge for a T-junction.</summary>
    public const float TJunctionTolerance = 1e-4f;

    /// <summary>Side, as a share of the bounds' diagonal, of the square a hole must exceed in area to be a real hole.</summary>
    public const float HoleTolerance = 1e-3f;

    /// <summary>Boundaries longer than this are not searched for T-junctions (the search is quadratic); they are open.</summary>
    private const int MaxTJunctionSearch = 4096;

    /// <summary>Checks every submesh of an engine mesh together.</summary>
    /// <param name="weld">False: vertices are joined by index only.</param>
    public static MeshReport Check(Mesh mesh, bool weld = true)
    {
        var triangles = new int[mesh.SubMeshCount][];
        for (int s = 0; s < triangles.Length; s++)
            triangles[s] = mesh.GetTriangles(s).ToArray();
        return Check(mesh.Vertices, triangles, weld);
    }

    /// <summary>Checks every submesh of mesh data together (unset submeshes count as empty).</summary>
    public static MeshReport Check(MeshData data) =>
        Check(CollectionsMarshal.AsSpan(data.Vertices), data.SubMeshes);

    /// <summary>Checks the triangles of all <paramref name="triangleLists"/> (three indices each, in winding order) over <paramref name="positions"/>.</summary>
    /// <param name="weld">False: vertices are joined by index only.</param>
    /// <exception cref="ArgumentException">An index is out of range or a list is not whole triangles.</exception>
    public static MeshReport Check(ReadOnlySpan<Vec3> positions, IReadOnlyList<int[]?> triangleLists, bool weld = true)
    {
        foreach (var list in triangleLists)
        {
            if (list == null) continue;
            if (list.Length % 3 != 0) throw new ArgumentException($"A triangle list has {list.Length} indices, not whole triangles.");
            foreach (int i in list)
                if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is out of range for {positions.Length} vertices.");
        }

        int nonFinite = 0;
        var min = new Vec3(float.PositiveInfinity);
        var max = new Vec3(float.NegativeInfinity);
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                nonFinite++;
                continue;
            }
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        if (nonFinite > 0)
            return new MeshReport(MeshClosure.Open, double.NaN, double.NaN, nonFinite, 0, 0, 0, double.NaN, 0f);
        float size = positions.Length == 0 ? 0f : Vec3.Distance(min, max);

        var ids = weld ? Weld(positions, Math.Max(size * WeldTolerance, float.Epsilon), out var points) : ByIndex(positions, out points);
        var edges = new Dictionary<long, int>(EdgeKeys.Instance);
        var shells = new UnionFind(points.Count);
        double volume = 0;
        var shellVolume = new double[points.Count];
        foreach (var list in triangleLists)
        {
            if (list == null) continue;
            for (int t = 0; t < list.Length; t += 3)
            {
                int a = ids[list[t]], b = ids[list[t + 1]], c = ids[list[t + 2]];
                if (a == b || b == c || c == a) continue;
                double v = Volume6(positions[list[t]], positions[list[t + 1]], positions[list[t + 2]]);
                volume += v;
                shellVolume[a] += v; // summed per shell below
                AddEdge(edges, a, b);
                AddEdge(edges, b, c);
                AddEdge(edges, c, a);
                shells.Join(a, b);
                shells.Join(a, c);
            }
        }

        int misused = 0;
        var boundary = new List<(int a, int b)>();
        foreach (var (key, count) in edges)
        {
            if (count > 1) misused++;
            var (a, b) = Split(key);
            int excess = count - edges.GetValueOrDefault(Key(b, a));
            for (int k = 0; k < excess; k++) boundary.Add((a, b));
        }

        var closure = boundary.Count == 0 ? MeshClosure.Closed
            : boundary.Count <= MaxTJunctionSearch && OnlyTJunctions(boundary, points, size * TJunctionTolerance) ? MeshClosure.ClosedWithTJunctions
            : MeshClosure.Open;
        var (shellCount, smallestShell) = Shells(shells, shellVolume, edges);
        return new MeshReport(closure, volume / 6, LargestHole(boundary, points), 0, misused, boundary.Count, shellCount, smallestShell / 6, size);
    }

    private static double Volume6(Vec3 a, Vec3 b, Vec3 c)
    {
        // a · ((b - a) × (c - a)), in double: six times the signed volume of the tetrahedron with the origin.
        double bx = b.X - a.X, by = b.Y - a.Y, bz = b.Z - a.Z, cx = c.X - a.X, cy = c.Y - a.Y, cz = c.Z - a.Z;
        return a.X * (by * cz - bz * cy) + a.Y * (bz * cx - bx * cz) + a.Z * (bx * cy - by * cx);
    }

    /// <summary>
    /// One id per group of vertices within <paramref name="tolerance"/> of a group's first vertex. Cells are twice the
    /// tolerance wide, so a vertex's partners lie in the 2 × 2 × 2 cells nearest to it.
    /// </summary>
    private static int[] Weld(ReadOnlySpan<Vec3> positions, float tolerance, out List<Vec3> points)
    {
        float cell = 2f * tolerance;
        float toleranceSqr = tolerance * tolerance;
        var ids = new int[positions.Length];
        points = new List<Vec3>(positions.Length);
        var first = new Dictionary<(int, int, int), int>();
        var next = new List<int>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var scaled = p / cell;
            int cx = (int)MathF.Floor(scaled.X), cy = (int)MathF.Floor(scaled.Y), cz = (int)MathF.Floor(scaled.Z);
            int ox = scaled.X - cx < 0.5f ? -1 : 0, oy = scaled.Y - cy < 0.5f ? -1 : 0, oz = scaled.Z - cz < 0.5f ? -1 : 0;
            int found = -1;
            for (int dx = 0; dx < 2 && found < 0; dx++)
                for (int dy = 0; dy < 2 && found < 0; dy++)
                    for (int dz = 0; dz < 2 && found < 0; dz++)
                        for (int id = first.GetValueOrDefault((cx + ox + dx, cy + oy + dy, cz + oz + dz), -1); id >= 0; id = next[id])
                            if (Vec3.DistanceSquared(points[id], p) <= toleranceSqr)
                            {
                                found = id;
                                break;
                            }
            if (found < 0)
            {
                found = points.Count;
                points.Add(p);
                next.Add(first.GetValueOrDefault((cx, cy, cz), -1));
                first[(cx, cy, cz)] = found;
            }
            ids[i] = found;
        }
        return ids;
    }

    private static int[] ByIndex(ReadOnlySpan<Vec3> positions, out List<Vec3> points)
    {
        points = [.. positions];
        return [.. Enumerable.Range(0, positions.Length)];
    }

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static (int a, int b) Split(long key) => ((int)(key >> 32), (int)key);

    private static void AddEdge(Dictionary<long, int> edges, int a, int b)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(edges, Key(a, b), out _);
        count++;
    }

    /// <summary>
    /// Whether every boundary edge is a T-junction: each whole edge a → b, longest first, must be matched by a run
    /// b → … → a of boundary edges through the boundary points that lie on it.
    /// </summary>
    private static bool OnlyTJunctions(List<(int a, int b)> boundary, List<Vec3> points, float tolerance)
    {
        float toleranceSqr = tolerance * tolerance;
        var remaining = boundary.ToHashSet();
        var boundaryPoints = boundary.SelectMany(e => new[] { e.a, e.b }).Distinct().ToArray();
        foreach (var (a, b) in boundary.OrderByDescending(e => Vec3.DistanceSquared(points[e.a], points[e.b])))
        {
            if (!remaining.Contains((a, b)))
                continue;
            var pa = points[a];
            var ab = points[b] - pa;
            float lengthSqr = ab.LengthSquared();
            var run = boundaryPoints
                .Where(p => p != a && p != b)
                .Select(p => (p, t: Vec3.Dot(points[p] - pa, ab) / lengthSqr))
                .Where(x => x.t > 0 && x.t < 1 && Vec3.DistanceSquared(pa + ab * x.t, points[x.p]) <= toleranceSqr)
                .OrderByDescending(x => x.t).Select(x => x.p).ToList();
            if (run.Count == 0)
                return false;
            run.Insert(0, b);
            run.Add(a);
            remaining.Remove((a, b));
            for (int i = 0; i + 1 < run.Count; i++)
                if (!remaining.Remove((run[i], run[i + 1])))
                    return false;
        }
        return true;
    }

    /// <summary>The area of the largest outline formed by the boundary edges (their vector area, so slivers count as nothing).</summary>
    private static double LargestHole(List<(int a, int b)> boundary, List<Vec3> points)
    {
        if (boundary.Count == 0) return 0;
        var outlines = new UnionFind(points.Count);
        foreach (var (a, b) in boundary) outlines.Join(a, b);
        var area = new Dictionary<int, Vec3>();
        foreach (var (a, b) in boundary)
        {
            int outline = outlines.Find(a);
            area[outline] = area.GetValueOrDefault(outline) + 0.5f * Vec3.Cross(points[a], points[b]);
        }
        return area.Values.Max(v => (double)v.Length());
    }

    /// <summary>How many connected shells the triangles form, and the smallest one's (six times) signed volume.</summary>
    private static (int count, double smallest) Shells(UnionFind shells, double[] volumeByVertex, Dictionary<long, int> edges)
    {
        var byShell = new Dictionary<int, double>();
        var used = new bool[volumeByVertex.Length];
        foreach (var key in edges.Keys) used[Split(key).a] = true;
        for (int v = 0; v < volumeByVertex.Length; v++)
        {
            if (!used[v]) continue;
            int shell = shells.Find(v);
            byShell[shell] = byShell.GetValueOrDefault(shell) + volumeByVertex[v];
        }
        return byShell.Count == 0 ? (0, 0) : (byShell.Count, byShell.Values.Min());
    }

    /// <summary>Hashes edge keys by all their bits: the default hash of a long, a ^ b, would put an edge's neighbours together.</summary>
    private sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private sealed class UnionFind(int count)
    {
        private readonly int[] _parent = Enumerable.Range(0, count).ToArray();

        public int Find(int x)
        {
            while (_parent[x] != x) x = _parent[x] = _parent[_parent[x]];
            return x;
        }

        public void Join(int a, int b) => _parent[Find(a)] = Find(b);
    }
}

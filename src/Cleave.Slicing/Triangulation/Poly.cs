using System.Runtime.CompilerServices;

namespace Cleave.Slicing.Triangulation;

/// <summary>
/// One cap polygon: an outline with the holes that lie inside it joined to it by bridge edges into one keyhole
/// polygon, clipped into triangles shortest diagonal first, and turned into the cap mesh.
/// <para>Made and used on the slice's worker thread.</para>
/// </summary>
public sealed class Poly
{
    /// <summary>Below this turn (in squared flattened units) a corner is not clipped: too flat or turning the wrong way.</summary>
    private const double MinCornerTurn = -1e-7;

    private readonly TriangulationMode _mode;
    private LoopIndex[] _loopPoints;
    private List<int> _newTriangles;

    /// <summary>Whether the polygon produced any triangle; only then is <see cref="GetMeshData"/> allowed.</summary>
    public bool Created { get; private set; }

    /// <param name="outer">A created outline.</param>
    /// <param name="inners">Every created hole of the cut face; those that do not lie inside <paramref name="outer"/> are left out.</param>
    public Poly(PolyLoop outer, PolyLoop[] inners)
        : this(outer, inners, TriangulationMode.Fast)
    {
    }

    internal Poly(PolyLoop outer, PolyLoop[] inners, TriangulationMode mode)
    {
        _mode = mode;
        _loopPoints = CombineLoops(outer, inners);
        _newTriangles = mode == TriangulationMode.Fast ? GetTriangles() : GetTrianglesReference();
        Created = _newTriangles.Count > 0;
    }

    /// <summary>The keyhole polygon's points (after <see cref="GetMeshData"/>: the cap's vertices).</summary>
    internal IReadOnlyList<LoopIndex> LoopPoints => _loopPoints;

    /// <summary>Three positions into <see cref="LoopPoints"/> per triangle.</summary>
    internal IReadOnlyList<int> Triangles => _newTriangles;

    /// <summary>
    /// The outline's points with every hole that is smaller than it, inside it and reachable by a bridge that crosses
    /// no loop spliced in: at the bridge the points run O, I, the rest of the hole, I again, O again.
    /// </summary>
    public LoopIndex[] CombineLoops(PolyLoop outer, PolyLoop[] inners)
    {
        if (inners.Length == 0)
            return LoopIndices(outer);
        var outerData = GetIndexCollection(outer);
        var innerData = new LoopIndexCollection[inners.Length];
        var allLoops = new PolyLoop[inners.Length + 1];
        allLoops[0] = outer;
        for (int i = 0; i < inners.Length; i++)
        {
            innerData[i] = GetIndexCollection(inners[i]);
            allLoops[i + 1] = inners[i];
        }

        var points = outerData.items;
        for (int i = 0; i < inners.Length; i++)
        {
            if (!(outer.Volume > inners[i].Volume) || !inners[i].IsInside(outer))
                continue;
            var bridge = _mode == TriangulationMode.Fast
                ? GetShortestConnection(outerData, innerData[i], allLoops)
                : GetShortestConnectionReference(outerData, innerData[i], allLoops);
            if (bridge is not { } found)
                continue;

            var (o, h) = found;

            points.InsertAfter(o, new LoopIndex(o.value.loop, o.value.indexPointer, o.value.vector2d));
            points.InsertAfter(o, new LoopIndex(h.value.loop, h.value.indexPointer, h.value.vector2d));
            points.InsertAfter(o, h, h.previous!);
        }

        var result = new LoopIndex[points.size];
        var node = points.first;
        for (int i = 0; i < result.Length; i++, node = node.next)
            result[i] = node!.value;
        return result;
    }

    /// <summary>One <see cref="LoopIndex"/> per node of the loop's outline, in order.</summary>
    public static LoopIndexCollection GetIndexCollection(PolyLoop loop) => new(loop, new LinkedLoop<LoopIndex>(LoopIndices(loop)));

    /// <summary>One <see cref="LoopIndex"/> per node of the loop's outline, in order.</summary>
    private static LoopIndex[] LoopIndices(PolyLoop loop)
    {
        var points = new LoopIndex[loop.edgeLoop.size];
        var node = loop.edgeLoop.first;
        for (int i = 0; i < points.Length; i++, node = node!.next)
            points[i] = new LoopIndex(loop, node!, loop.polyVertices2D[i]);
        return points;
    }

    /// <summary>
    /// The bridge from an outline point to a hole point with the smallest squared distance (the earliest pair in
    /// outline-then-hole order among equals) that crosses no edge of <paramref name="allLoops"/> and leaves the outline
    /// point into the polygon; null when there is none. Found through a bounding tree of the hole in about n log n time.
    /// </summary>
    public (LoopNode<LoopIndex> Outer, LoopNode<LoopIndex> Inner)? GetShortestConnection(
        LoopIndexCollection outerData, LoopIndexCollection innerData, PolyLoop[] allLoops) =>
        BridgeFinder.Find(outerData.items, innerData.items, allLoops);

    /// <summary>The same answer as <see cref="GetShortestConnection"/> by scanning every pair; tests check the two agree.</summary>
    internal static (LoopNode<LoopIndex> Outer, LoopNode<LoopIndex> Inner)? GetShortestConnectionReference(
        LoopIndexCollection outerData, LoopIndexCollection innerData, PolyLoop[] allLoops)
    {
        (LoopNode<LoopIndex>, LoopNode<LoopIndex>)? result = null;
        float best = float.MaxValue;
        var o = outerData.items.first;
        for (int oi = 0; oi < outerData.items.size; oi++, o = o!.next)
        {
            var h = innerData.items.first;
            for (int hi = 0; hi < innerData.items.size; hi++, h = h.next)
            {
                float d = PlanarMath.SquaredDistance(o!.value.vector2d, h!.value.vector2d);
                if (d < best && !HaveLineSegmentsIntersection(allLoops, o.value, h.value) && LeavesInward(o, h.value.vector2d))
                {
                    best = d;
                    result = (o, h);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Whether the direction from outline point <paramref name="o"/> to <paramref name="target"/> lies strictly between
    /// the directions to its predecessor and its successor, counter-clockwise from the predecessor.
    /// </summary>
    internal static bool LeavesInward(LoopNode<LoopIndex> o, Vec2 target)
    {
        var p = o.value.vector2d;
        float aPrev = Angle(o.previous!.value.vector2d - p);
        float aCand = Angle(target - p);
        float aNext = Angle(o.next!.value.vector2d - p);
        if (aPrev > aCand)
            aCand += MathF.Tau;
        if (aPrev > aNext)
            aNext += MathF.Tau;
        return aPrev < aCand && aCand < aNext;
    }

    private static float Angle(Vec2 direction) => MathF.Atan2(direction.Y, direction.X);

    /// <summary>
    /// Whether the segment from <paramref name="l1"/> to <paramref name="l2"/> crosses an edge of one of the loops;
    /// edges that touch either end's mesh vertex do not count.
    /// </summary>
    public static bool HaveLineSegmentsIntersection(IReadOnlyList<PolyLoop> loops, LoopIndex l1, LoopIndex l2)
    {
        int i1 = l1.VertexIndex;
        int i2 = l2.VertexIndex;
        var p = l1.vector2d;
        var d = l2.vector2d - p;
        foreach (var loop in loops)
        {
            var points = loop.polyVertices2D;
            var node = loop.edgeLoop.first;
            if (node == null || points.Length == 0)
                continue;
            int fromIndex = loop.edgeLoop.last!.value;
            var from = points[^1];
            for (int k = 0; k < points.Length; k++, node = node.next!)
            {
                int toIndex = node.value;
                var to = points[k];
                if (fromIndex != i1 && fromIndex != i2 && toIndex != i1 && toIndex != i2 && SegmentCrosses(p, d, from, to))
                    return true;
                fromIndex = toIndex;
                from = to;
            }
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="p"/> along <paramref name="d"/> meets the segment from a to b, ends included; parallel segments never do.</summary>
    private static bool SegmentCrosses(Vec2 p, Vec2 d, Vec2 a, Vec2 b)
    {
        var e = b - a;
        float den = d.Y * e.X - d.X * e.Y;
        if (den == 0)
            return false;
        float u = ((p.X - a.X) * e.Y - (p.Y - a.Y) * e.X) / den;
        if (!(u >= 0 && u <= 1))
            return false;
        float v = (d.Y * (p.X - a.X) - d.X * (p.Y - a.Y)) / den;
        return v >= 0 && v <= 1;
    }

    /// <summary>
    /// Ear clipping of the keyhole polygon: each round clips the acceptable ear with the shortest diagonal (the first
    /// in loop order among equals) until none is left; a polygon not used up by then is finished by
    /// <see cref="EarCompletion"/>. Runs in about n log n time (see <see cref="EarClipper{TRule}"/>).
    /// </summary>
    public List<int> GetTriangles()
    {
        int n = _loopPoints.Length;
        if (n < 3)
            return [];
        var (points, vertices) = PointsAndVertices();
        var remaining = new List<int>();
        var triangles = EarClipper<KeyholeEarRule>.ClipShortestFirst(points, vertices, default, remaining);
        EarCompletion.Finish(points, vertices, remaining, default(KeyholeEarRule), triangles);
        return triangles;
    }

    private (Vec2[] Points, int[] Vertices) PointsAndVertices()
    {
        int n = _loopPoints.Length;
        var points = new Vec2[n];
        var vertices = new int[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = _loopPoints[i].vector2d;
            vertices[i] = _loopPoints[i].VertexIndex;
        }
        return (points, vertices);
    }

    /// <summary>The same clipping as <see cref="GetTriangles"/> by plain scans (cubic time); tests check the two agree.</summary>
    internal List<int> GetTrianglesReference()
    {
        var result = new List<int>();
        int n = _loopPoints.Length;
        if (n < 3)
            return result;

        var working = new LinkedLoop<int>(Enumerable.Range(0, n));
        while (working.size > 2)
        {
            LoopNode<int>? chosen = null;
            float best = float.MaxValue;
            var e = working.first!;
            for (int k = 0, size = working.size; k < size; k++, e = e.next!)
            {
                var d = e.next!;
                var f = d.next!;
                float diagonal = GetDistance(e.value, f.value);
                if (diagonal < best && IsAllowedToCreateTriangle(working, e.value, d.value, f.value))
                {
                    best = diagonal;
                    chosen = e;
                }
            }
            if (chosen == null)
                break;

            var clipped = chosen.next!;
            CreateTriangle(result, chosen.value, clipped.value, clipped.next!.value);
            clipped.Remove();
        }
        if (working.size > 2)
        {
            var (points, vertices) = PointsAndVertices();
            EarCompletion.Finish(points, vertices, Values(working), default(KeyholeEarRule), result);
        }
        return result;
    }

    /// <summary>The loop's values in order from its first node.</summary>
    internal static List<int> Values(LinkedLoop<int> loop)
    {
        var values = new List<int>(loop.size);
        var node = loop.first;
        for (int i = 0; i < loop.size; i++, node = node!.next)
            values.Add(node!.value);
        return values;
    }

    /// <summary>Squared distance between the points at positions a and b.</summary>
    public float GetDistance(int a, int b) => PlanarMath.SquaredDistance(_loopPoints[a].vector2d, _loopPoints[b].vector2d);

    /// <summary>
    /// Whether the corner at position b may be clipped: strictly convex in the keyhole's winding, and no point still in
    /// <paramref name="list"/> lies in the triangle unless it stands for the mesh vertex of a, b or c (bridge copies).
    /// </summary>
    public bool IsAllowedToCreateTriangle(LinkedLoop<int> list, int a, int b, int c)
    {
        var pa = _loopPoints[a].vector2d;
        var pb = _loopPoints[b].vector2d;
        var pc = _loopPoints[c].vector2d;
        if (!IsClippableCorner(pa, pb, pc))
            return false;

        int ia = _loopPoints[a].VertexIndex;
        int ib = _loopPoints[b].VertexIndex;
        int ic = _loopPoints[c].VertexIndex;
        var node = list.first!;
        for (int i = 0; i < list.size; i++, node = node.next!)
        {
            var point = _loopPoints[node.value];
            int vertex = point.VertexIndex;
            if (vertex != ia && vertex != ib && vertex != ic && PointInTriangle(point.vector2d, pa, pb, pc))
                return false;
        }
        return true;
    }

    internal static bool IsClippableCorner(Vec2 a, Vec2 b, Vec2 c) => PlanarMath.Corner(a, b, c) < MinCornerTurn;

    /// <summary>Appends the triangle (a, b, c).</summary>
    public static void CreateTriangle(List<int> list, int a, int b, int c)
    {
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Whether <paramref name="pt"/> lies in the triangle of the keyhole's winding; edges and corners count as inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PointInTriangle(Vec2 pt, Vec2 v1, Vec2 v2, Vec2 v3)
    {
        PlanarMath.EdgeSides(pt, v1, v2, v3, out float d1, out float d2, out float d3);
        return d1 <= 0 && d2 <= 0 && d3 <= 0;
    }

    /// <summary>
    /// Merges every point with the first point of the triangle list that stands for the same mesh vertex (bridge
    /// copies join the points they copy), then keeps only the points some triangle uses, in polygon order.
    /// </summary>
    public void OptimizeData()
    {
        var tris = _newTriangles;
        // Per mesh vertex, the first point standing for it, or -1: all -1 again once the points are merged.
        int top = -1;
        foreach (var point in _loopPoints)
            top = Math.Max(top, point.VertexIndex);
        if (_firstPointOf == null || _firstPointOf.Length <= top)
        {
            _firstPointOf = new int[Math.Max(top + 1, 2 * (_firstPointOf?.Length ?? 0))];
            Array.Fill(_firstPointOf, -1);
        }
        var firstPoint = _firstPointOf;
        int distinct = 0;
        try
        {
            for (int i = 0; i < tris.Count; i++)
            {
                ref int point = ref firstPoint[_loopPoints[tris[i]].VertexIndex];
                if (point >= 0)
                {
                    tris[i] = point;
                }
                else
                {
                    point = tris[i];
                    distinct++;
                }
            }
        }
        finally
        {
            foreach (var point in _loopPoints)
                firstPoint[point.VertexIndex] = -1;
        }

        var renumbered = new int[_loopPoints.Length];
        Array.Fill(renumbered, -1);
        foreach (int p in tris)
            renumbered[p] = 0;
        var kept = new LoopIndex[distinct];
        int count = 0;
        for (int p = 0; p < _loopPoints.Length; p++)
        {
            if (renumbered[p] < 0)
                continue;
            renumbered[p] = count;
            kept[count++] = _loopPoints[p];
        }
        for (int i = 0; i < tris.Count; i++)
            tris[i] = renumbered[tris[i]];
        _loopPoints = count == kept.Length ? kept : kept[..count];
    }

    // Per thread, for OptimizeData: mesh vertex -> first point standing for it, -1 between uses.
    [ThreadStatic]
    private static int[]? _firstPointOf;

    /// <summary>
    /// The cap mesh: positions from the mesh being cut, smooth normals, texture coordinates fitted to the flattened
    /// points, and tangents and bone weights when the mesh has them. Local space of the mesh being cut.
    /// </summary>
    /// <exception cref="InvalidOperationException">The polygon produced no triangle.</exception>
    public PolyMeshData GetMeshData()
    {
        if (!Created)
            throw new InvalidOperationException("You cannot get mesh if Created == False");
        OptimizeData();

        int n = _loopPoints.Length;
        var mesh = _loopPoints[0].loop.meshData;
        var triangles = _newTriangles.ToArray();
        var vertices = new Vec3[n];
        var flat = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            var point = _loopPoints[i];
            vertices[i] = point.loop.meshData.Vertices[point.VertexIndex];
            flat[i] = point.vector2d;
        }

        var normals = CapAttributes.Normals(vertices, triangles);
        var uv = CapAttributes.TextureCoordinates(flat);
        return new PolyMeshData
        {
            vertices = vertices,
            normals = normals,
            uv = uv,
            triangles = triangles,
            tangents = mesh.TangentsExists ? CapAttributes.Tangents(vertices, normals, uv, triangles) : [],
            boneWeights = mesh.BoneWeightsExists ? BoneWeights() : [],
        };
    }

    /// <summary>Each point's mesh vertex weights; a point whose mesh has none repeats the previous point's (logged once).</summary>
    private BoneWeight4[] BoneWeights()
    {
        var weights = new BoneWeight4[_loopPoints.Length];
        var previous = default(BoneWeight4);
        bool missing = false;
        for (int i = 0; i < weights.Length; i++)
        {
            var point = _loopPoints[i];
            var source = point.loop.meshData.BoneWeights;
            if (source != null)
                previous = source[point.VertexIndex];
            else
                missing = true;
            weights[i] = previous;
        }
        if (missing)
            Log.Error("BoneWaight not exists for some vertices of the model");
        return weights;
    }
}

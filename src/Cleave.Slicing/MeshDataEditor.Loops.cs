using System.Buffers;
using System.Runtime.InteropServices;

namespace Cleave.Slicing;

// Cut outlines: chaining the cut edges into loops by vertex index, joining loops across seams, cleaning them for capping.
public sealed partial class MeshDataEditor
{
    /// <summary>
    /// Chains <see cref="CapEdges"/> by vertex index, in the direction of the edges. A chain built from a closed
    /// outline starts and ends with the same index. Worker thread.
    /// <para>
    /// The chains are those of this sweep: take the first remaining edge as a new chain, then cycle through the remaining
    /// edges in order, attaching each that fits (<see cref="TryAttachEdgeToList"/>), until a whole pass attaches nothing.
    /// Instead of walking every edge, the walk jumps straight to the next edge in cycle order that fits either end of the
    /// chain (found through the edges' end indices), which attaches the same edges in the same order.
    /// </para>
    /// </summary>
    public LinkedList<LinkedLoop<int>> GetEdgeLoopsByIndex()
    {
        var chains = new LinkedList<LinkedLoop<int>>();
        var edges = CollectionsMarshal.AsSpan(CapEdges);
        int count = edges.Length;
        if (count == 0)
            return chains;

        // The remaining edges as a loop of their positions in CapEdges, and per end index the edges with that end.
        var working = new LinkedLoop<int>();
        var nodes = new LoopNode<int>[count];
        for (int i = 0; i < count; i++)
            nodes[i] = working.AddLast(i);
        var byFrom = new EdgesByEnd(edges, fromEnd: true);
        var byTo = new EdgesByEnd(edges, fromEnd: false);
        var removed = new bool[count];

        while (working.size != 0)
        {
            var chain = new LinkedLoop<int>();
            chains.AddLast(chain);
            var start = working.first!;
            start.Remove();
            removed[start.value] = true;
            chain.AddLast(edges[start.value].From);
            chain.AddLast(edges[start.value].To);

            var cursor = working.first;
            while (cursor != null)
            {
                int next = Nearest(byTo, chain.first!.value, cursor.value, count, removed);
                int back = Nearest(byFrom, chain.last!.value, cursor.value, count, removed);
                if (back >= 0 && (next < 0 || CycleDistance(back, cursor.value, count) < CycleDistance(next, cursor.value, count)))
                    next = back;
                if (next < 0)
                    break;

                var node = nodes[next];
                var after = node.next;
                TryAttachEdgeToList(edges[next], chain);
                node.Remove();
                removed[next] = true;
                cursor = working.size == 0 ? null : after;
            }
        }
        return chains;
    }

    private static int CycleDistance(int position, int cursor, int count) => position >= cursor ? position - cursor : position - cursor + count;

    /// <summary>The remaining edge with end <paramref name="end"/> that comes first in cycle order from <paramref name="cursor"/>; -1 when none.</summary>
    private static int Nearest(EdgesByEnd index, int end, int cursor, int count, bool[] removed)
    {
        int best = -1, bestDistance = int.MaxValue;
        for (int p = index.First(end); p >= 0; p = index.Next(p))
        {
            if (removed[p])
                continue;
            int distance = CycleDistance(p, cursor, count);
            if (distance < bestDistance)
            {
                best = p;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>For each vertex index, the positions of the edges that start (or end) there, as a linked list over positions.</summary>
    private readonly struct EdgesByEnd
    {
        private readonly Dictionary<int, int> _first;
        private readonly int[] _next;

        public EdgesByEnd(ReadOnlySpan<IndexVector> edges, bool fromEnd)
        {
            _first = new Dictionary<int, int>(edges.Length);
            _next = new int[edges.Length];
            for (int p = edges.Length - 1; p >= 0; p--)
            {
                int key = fromEnd ? edges[p].From : edges[p].To;
                _next[p] = _first.TryGetValue(key, out int head) ? head : -1;
                _first[key] = p;
            }
        }

        public int First(int end) => _first.TryGetValue(end, out int p) ? p : -1;

        public int Next(int position) => _next[position];
    }

    /// <summary>
    /// Takes the cut vertices of straight runs of the cut out of this piece's cut triangles
    /// (<c>MeshTriangleOptimizer.OptimizeEdgeTriangles</c>) and remembers them, so that the cap leaves them
    /// out too. Worker thread, once per submesh.
    /// </summary>
    public void OptimizeCutTriangles(List<MeshTriangle> cutTriangles) =>
        MeshTriangleOptimizer.OptimizeEdgeTriangles(GetEdgeLoopsByIndex(), _meshData, cutTriangles, _mergedAway);

    /// <summary>
    /// The optimizer over both pieces' cut triangles of a dissector's cut, with one decision per cut point for both: a
    /// point leaves the outline of both pieces or of neither, so that the two caps stay equal. The negative piece
    /// proposes, the positive one takes off only what the negative one took off; while one piece took off more than the
    /// other, it starts again from its own cut triangles, allowed only what the other took off (the sets only shrink;
    /// after a few rounds, neither takes off anything). Worker thread, once.
    /// </summary>
    internal static void OptimizeCutTriangles(MeshDataEditor negative, List<MeshTriangle>[] negativeCut,
        MeshDataEditor positive, List<MeshTriangle>[] positiveCut)
    {
        const int Rounds = 6;
        var cut = negative._cut!;
        int clusters = cut.ClusterCount;
        if (clusters == 0)
            return;
        var anyArray = ArrayPool<bool>.Shared.Rent(clusters);
        var byNegativeArray = ArrayPool<bool>.Shared.Rent(clusters);
        var byPositiveArray = ArrayPool<bool>.Shared.Rent(clusters);
        var negativeKept = new KeptLists(negativeCut);
        var positiveKept = new KeptLists(positiveCut);
        var negativePiece = new OptimizerPiece(negative, negativeCut);
        var positivePiece = new OptimizerPiece(positive, positiveCut);
        try
        {
            var byNegative = byNegativeArray.AsSpan(0, clusters);
            var byPositive = byPositiveArray.AsSpan(0, clusters);
            anyArray.AsSpan(0, clusters).Fill(true);
            byNegative.Clear();
            byPositive.Clear();
            negativePiece.Run(negativeCut, anyArray, byNegativeArray);
            positivePiece.Run(positiveCut, byNegativeArray, byPositiveArray);
            for (int round = 1; !byNegative.SequenceEqual(byPositive); round++)
            {
                if (round == Rounds)
                {
                    negativeKept.RestoreTo(negativeCut);
                    positiveKept.RestoreTo(positiveCut);
                    return;
                }
                // The piece that took off more starts again, allowed only what the other one took off.
                if (round % 2 == 1)
                {
                    negativeKept.RestoreTo(negativeCut);
                    byNegative.Clear();
                    negativePiece.Run(negativeCut, byPositiveArray, byNegativeArray);
                }
                else
                {
                    positiveKept.RestoreTo(positiveCut);
                    byPositive.Clear();
                    positivePiece.Run(positiveCut, byNegativeArray, byPositiveArray);
                }
            }
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(anyArray);
            ArrayPool<bool>.Shared.Return(byNegativeArray);
            ArrayPool<bool>.Shared.Return(byPositiveArray);
            negativeKept.Release();
            positiveKept.Release();
            negativePiece.Release();
            positivePiece.Release();
        }
    }

    /// <summary>Pooled copies of a piece's cut triangle lists, to start a round again from.</summary>
    private readonly struct KeptLists
    {
        private readonly MeshTriangle[][] _arrays;
        private readonly int[] _counts;

        public KeptLists(List<MeshTriangle>[] lists)
        {
            _arrays = new MeshTriangle[lists.Length][];
            _counts = new int[lists.Length];
            for (int s = 0; s < lists.Length; s++)
            {
                _counts[s] = lists[s].Count;
                _arrays[s] = ArrayPool<MeshTriangle>.Shared.Rent(_counts[s]);
                CollectionsMarshal.AsSpan(lists[s]).CopyTo(_arrays[s]);
            }
        }

        public void RestoreTo(List<MeshTriangle>[] lists)
        {
            for (int s = 0; s < lists.Length; s++)
            {
                lists[s].Clear();
                lists[s].AddRange(_arrays[s].AsSpan(0, _counts[s]));
            }
        }

        public void Release()
        {
            foreach (var array in _arrays)
                ArrayPool<MeshTriangle>.Shared.Return(array);
        }
    }

    /// <summary>
    /// One piece's part of the optimizer. Every round starts from the same cut triangles and chains, so what depends
    /// on them alone is found once: which submesh may take off each made vertex, the chains, and each submesh's
    /// triangles around each made vertex; each round starts again from those as built.
    /// </summary>
    private readonly struct OptimizerPiece
    {
        private readonly MeshDataEditor _editor;

        // Per made vertex: the submesh whose cut triangles alone use it, when it is the piece's one vertex at its place
        // (a second vertex there, across a seam, would keep the point in the outline); -1 when none may take it off.
        private readonly int[]? _owner;
        private readonly CutChains? _chains;

        // Per submesh with two cut triangles or more, their incidence; the others are left alone.
        private readonly TriangleIncidence?[]? _incidences;

        public OptimizerPiece(MeshDataEditor editor, List<MeshTriangle>[] cutTriangles)
        {
            _editor = editor;
            var cut = editor._cut!;
            int first = cut.SourceCount;
            int made = editor._meshData.Vertices.Count - first;
            if (editor.CapEdges.Count < 2 || made <= 0)
                return;
            _owner = ArrayPool<int>.Shared.Rent(made);
            var owner = _owner.AsSpan(0, made);
            owner.Fill(-1);
            for (int s = 0; s < cutTriangles.Length; s++)
            {
                foreach (var t in CollectionsMarshal.AsSpan(cutTriangles[s]))
                {
                    Own(owner, t.i1 - first, s);
                    Own(owner, t.i2 - first, s);
                    Own(owner, t.i3 - first, s);
                }
            }
            var clusterOf = CollectionsMarshal.AsSpan(editor._madeCluster);
            for (int v = 0; v < made; v++)
                if (owner[v] < 0 || cut.MemberCount(clusterOf[v], editor._positive) != 1)
                    owner[v] = -1;
            _chains = CutChains.Rent(editor.CapEdges);
            _incidences = ArrayPool<TriangleIncidence?>.Shared.Rent(cutTriangles.Length);
            for (int s = 0; s < cutTriangles.Length; s++)
                _incidences[s] = cutTriangles[s].Count < 2 ? null : TriangleIncidence.Rent(CollectionsMarshal.AsSpan(cutTriangles[s]), first, made);
        }

        /// <summary>
        /// One round from the cut triangles as split: a cut vertex is taken off only when its cluster is
        /// <paramref name="allowed"/> and its submesh may take it off; the cluster of each vertex taken off is marked
        /// in <paramref name="removed"/>.
        /// </summary>
        public void Run(List<MeshTriangle>[] cutTriangles, bool[] allowed, bool[] removed)
        {
            if (_chains == null)
                return;
            _chains.Restart();
            int first = _editor._cut!.SourceCount;
            for (int s = 0; s < cutTriangles.Length; s++)
            {
                if (_incidences![s] is not { } incidence)
                    continue;
                incidence.Restart();
                var filter = new CutPointFilter(_owner!, s, _editor._madeCluster, allowed, removed, first);
                MeshTriangleOptimizer.OptimizeEdgeTriangles(_chains, _editor._meshData, cutTriangles[s], incidence, first, ref filter);
            }
        }

        public void Release()
        {
            if (_owner != null)
                ArrayPool<int>.Shared.Return(_owner);
            _chains?.Release();
            if (_incidences == null)
                return;
            foreach (var incidence in _incidences)
                incidence?.Release();
            ArrayPool<TriangleIncidence?>.Shared.Return(_incidences, clearArray: true);
        }
    }

    /// <summary>The cut vertices one submesh of a piece may take off in a round, and where the ones it takes off are marked.</summary>
    private readonly struct CutPointFilter(int[] owner, int submesh, List<int> clusterOf, bool[] allowed, bool[] removed, int first)
        : MeshTriangleOptimizer.ICutPointFilter
    {
        public bool CanRemove(int vertex) => owner[vertex - first] == submesh && allowed[clusterOf[vertex - first]];

        public void Removed(int vertex) => removed[clusterOf[vertex - first]] = true;
    }

    private static void Own(Span<int> owner, int made, int submesh)
    {
        if (made < 0)
            return;
        ref int o = ref owner[made];
        o = o == -1 || o == submesh ? submesh : -2;
    }

    /// <summary>Puts the segment in front of the chain when it ends at the chain's first index, else behind it when it starts at the last.</summary>
    public static bool TryAttachEdgeToList(IndexVector segment, LinkedLoop<int> chain)
    {
        if (chain.first!.value == segment.To)
        {
            chain.AddFirst(segment.From);
            return true;
        }
        if (segment.From == chain.last!.value)
        {
            chain.AddLast(segment.To);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Joins chains whose ends meet at the same local position up to rounding (duplicated vertices along texture
    /// seams, see <see cref="SamePointDistance"/>), in place.
    /// A chain is never joined with itself.
    /// </summary>
    public void EdgeLoops_JoinBySameValue(LinkedList<LinkedLoop<int>> chains)
    {
        var vertices = _meshData.Vertices;
        float same = SamePointDistance();
        for (var current = chains.First; current != null; current = current.Next)
        {
            var other = current.Next;
            while (other != null)
            {
                var c = current.Value;
                var o = other.Value;
                LinkedLoop<int> joined;
                if (Vec3.DistanceSquared(vertices[c.last!.value], vertices[o.first!.value]) <= same * same)
                {
                    o.first.Remove();
                    joined = LinkedLoop.ConcatList(c, o);
                }
                else if (Vec3.DistanceSquared(vertices[c.first!.value], vertices[o.last!.value]) <= same * same)
                {
                    c.first.Remove();
                    joined = LinkedLoop.ConcatList(o, c);
                }
                else
                {
                    other = other.Next;
                    continue;
                }
                chains.Remove(other);
                current.Value = joined;
                other = current.Next;
            }
        }
    }

    /// <summary>
    /// The cut outlines ready for capping: chained, joined across seams, cleaned, each at least 3 points long. Every
    /// outline is treated as closed (its last point is followed by its first).
    /// <para>
    /// The cleaning keeps exactly the points the piece's surface keeps, so that cap and surface meet edge to edge: a
    /// point goes when the triangle optimizer took it off a straight run and no triangle uses it any more, or when it
    /// repeats the position of the point before it up to rounding (<see cref="SamePointDistance"/>: vertices duplicated
    /// along seams, or a vertex on the plane next to a cut point rounded off it). Points farther apart both stay:
    /// dropping one would leave a crack of that size. A cut point that only collapsed triangles used (a vertex on the
    /// plane) stays too: the surface meets it through a vertex at its place.
    /// </para>
    /// <para>
    /// With <c>skipIfNotClosed</c> set, an outline whose two ends lie apart (not at the same point) is dropped instead
    /// of being closed by a straight edge: a mesh with holes along the cut then gets no cap over the gap rather than a
    /// cap that does not match its outline.
    /// </para>
    /// </summary>
    public List<LinkedLoop<int>> GetEdgeLoops()
    {
        var chains = GetEdgeLoopsByIndex();
        EdgeLoops_JoinBySameValue(chains);
        var vertices = _meshData.Vertices;
        float same = SamePointDistance();
        var used = UsedVertices();
        var kept = new List<LinkedLoop<int>>(chains.Count);
        foreach (var chain in chains)
        {
            if (_skipIfNotClosed && Vec3.DistanceSquared(vertices[chain.first!.value], vertices[chain.last!.value]) > same * same)
                continue;
            RemoveDroppedAndRepeatedPoints(chain, vertices, used, same);
            if (chain.size >= 3)
                kept.Add(chain);
        }
        return kept;
    }

    /// <summary>
    /// Local distance within which two cap points count as one, the same point up to rounding:
    /// <see cref="MeshChecks.WeldTolerance"/> times the diagonal of the cut points' bounds. The piece is at least that
    /// large, so its checks weld what is merged here.
    /// </summary>
    private float SamePointDistance()
    {
        var edges = CollectionsMarshal.AsSpan(CapEdges);
        if (edges.IsEmpty)
            return 0;
        var vertices = _meshData.Vertices;
        var min = vertices[edges[0].From];
        var max = min;
        foreach (var edge in edges)
        {
            min = Vec3.Min(min, Vec3.Min(vertices[edge.From], vertices[edge.To]));
            max = Vec3.Max(max, Vec3.Max(vertices[edge.From], vertices[edge.To]));
        }
        return MeshChecks.WeldTolerance * Vec3.Distance(min, max);
    }

    /// <summary>Per vertex, whether a triangle of the piece uses it.</summary>
    private bool[] UsedVertices()
    {
        var used = new bool[_meshData.Vertices.Count];
        foreach (var triangles in _meshData.SubMeshes)
            if (triangles != null)
                foreach (int index in triangles)
                    used[index] = true;
        return used;
    }

    /// <summary>
    /// One walk around the chain as a closed polygon: a point merged away by the optimizer whose vertex no triangle
    /// uses goes, and so does a point on top of the one before it. A point that goes for repeating another is never
    /// dropped from the outline alone: the piece's triangles are remapped to the point kept (and those that collapse
    /// to a line go), so that surface and cap still meet edge to edge.
    /// </summary>
    private void RemoveDroppedAndRepeatedPoints(LinkedLoop<int> chain, List<Vec3> vertices, bool[] used, float same)
    {
        var node = chain.first!;
        for (int i = 0, steps = chain.size; i < steps && chain.size > 0; i++)
        {
            var next = node.next!;
            if (!used[node.value] && _mergedAway.Contains(node.value))
                node.Remove();
            node = next;
        }
        if (chain.size == 0)
            return;

        Dictionary<int, int>? merged = null;
        var previousNode = chain.last!;
        var previous = vertices[previousNode.value];
        node = chain.first!;
        for (int i = 0, steps = chain.size; i < steps && chain.size > 1; i++)
        {
            var next = node.next!;
            var p = vertices[node.value];
            if (Vec3.DistanceSquared(p, previous) <= same * same)
            {
                if (node.value != previousNode.value)
                    (merged ??= new Dictionary<int, int>())[node.value] = previousNode.value;
                node.Remove();
            }
            else
            {
                previous = p;
                previousNode = node;
            }
            node = next;
        }
        if (merged != null)
            RemapTriangles(merged);
    }

    /// <summary>Rewrites every submesh through <paramref name="merged"/> (followed to its end) and drops the triangles that collapse.</summary>
    private void RemapTriangles(Dictionary<int, int> merged)
    {
        int Final(int v)
        {
            for (int guard = 0; guard < merged.Count && merged.TryGetValue(v, out int to); guard++)
                v = to;
            return v;
        }

        var subMeshes = _meshData.SubMeshes;
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var triangles = subMeshes[s];
            if (triangles == null)
                continue;
            var kept = new List<int>(triangles.Length);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = Final(triangles[t]), b = Final(triangles[t + 1]), c = Final(triangles[t + 2]);
                if (a == b || b == c || c == a)
                    continue;
                kept.Add(a);
                kept.Add(b);
                kept.Add(c);
            }
            subMeshes[s] = [.. kept];
        }
    }
}

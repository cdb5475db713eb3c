using System.Runtime.InteropServices;
using Cleave.Slicing.Triangulation;

namespace Cleave.Slicing;

// Capping: the cut outlines become cap polygons, appended to the piece as one submesh.
public sealed partial class MeshDataEditor
{
    private List<MeshTriangle>[]? _cutTriangles;
    private List<MeshTriangle>? _touchingTriangles;

    /// <summary>
    /// The piece's triangles that can have an edge on the plane: the cut triangles of every submesh (after the
    /// optimizer) and the whole triangles with two corners or more on the plane. The caps close what they leave open.
    /// </summary>
    internal void SetPlaneTriangles(List<MeshTriangle>[]? cutTriangles, List<MeshTriangle>? touching)
    {
        _cutTriangles = cutTriangles;
        _touchingTriangles = touching;
    }

    /// <summary>
    /// Caps the cut: each outline becomes a polygon with every hole offered to it, and the caps are appended as one new
    /// last submesh with <paramref name="capMaterial"/> as its material. Returns the caps; when there are none the mesh
    /// is left unchanged. Worker thread.
    /// <para>
    /// In a dissector's cut the outlines are the edges on the plane that the piece's own surface leaves open, taken
    /// between points on the plane (vertices at one place are one point, see <see cref="CutPoints"/>): the cap meets the
    /// surface edge to edge wherever the surface ends on the plane, a face lying in the plane included. An editor made on
    /// its own chains <see cref="CapEdges"/> instead (<see cref="GetEdgeLoops"/>).
    /// </para>
    /// </summary>
    /// <param name="capMaterial">Material of the cut faces; the slicing pipeline always provides one.</param>
    public List<PolyMeshData> CapSlice(Material? capMaterial)
    {
        var loops = _cut != null && _cutTriangles != null ? GetOpenOutlines() : GetEdgeLoops();
        var outers = new List<PolyLoop>();
        var inners = new List<PolyLoop>();
        foreach (var loop in loops)
        {
            var polyLoop = new PolyLoop(_meshData, loop, _plane.Normal, _adapter);
            if (!polyLoop.Created)
                continue;
            (polyLoop.OuterLoop ? outers : inners).Add(polyLoop);
        }

        var caps = new List<PolyMeshData>(outers.Count);
        var holes = inners.ToArray();
        foreach (var outer in outers)
        {
            var poly = new Poly(outer, holes);
            if (poly.Created)
                caps.Add(poly.GetMeshData());
        }
        if (caps.Count == 0)
            return caps;

        AddMeshes(caps);
        if (_meshData.Materials is { } materials)
        {
            var withCap = new Material[materials.Length + 1];
            materials.CopyTo(withCap, 0);
            withCap[^1] = capMaterial!;
            _meshData.Materials = withCap;
        }
        return caps;
    }

    /// <summary>
    /// The outlines of a dissector's cut for this piece: every edge between two points on the plane that the piece's
    /// triangles use one way more often than the other is an open edge of the surface, and the cap runs it the other way.
    /// The open edges are chained point to point into loops; a chain that does not close (an open mesh) is closed by a
    /// straight edge, or dropped with <c>skipIfNotClosed</c>. Each loop holds one vertex per point.
    /// </summary>
    private List<LinkedLoop<int>> GetOpenOutlines()
    {
        var cut = _cut!;
        int clusters = cut.ClusterCount;
        var loops = new List<LinkedLoop<int>>();
        if (clusters < 3)
            return loops;

        var scratch = OutlineScratch.Rent(clusters);
        try
        {
            // Open edges between clusters: a use a → b cancels an earlier use b → a.
            var open = scratch.Open;
            var representative = scratch.Representative;
            foreach (var list in _cutTriangles!)
                foreach (var t in CollectionsMarshal.AsSpan(list))
                    CountEdges(t, open, representative);
            foreach (var t in CollectionsMarshal.AsSpan(_touchingTriangles!))
                CountEdges(t, open, representative);

            // The cap's edges run the open surface edges backwards: b → a for an open a → b.
            // In the order the edges were first met, so that a cut's caps depend on the cut alone.
            int edgeCount = 0;
            for (int edge = 0; edge < open.Count; edge++)
                edgeCount += open.Uses(edge);
            if (edgeCount < 3)
                return loops;
            scratch.ReserveEdges(edgeCount);
            var edgeFrom = scratch.EdgeFrom;
            var edgeTo = scratch.EdgeTo;
            var nextOut = scratch.NextOut;
            var headOut = scratch.HeadOut;
            var incoming = scratch.Incoming;
            var used = scratch.Used;
            int e = 0;
            for (int edge = 0; edge < open.Count; edge++)
            {
                int count = open.Uses(edge);
                int a = open.From(edge), b = open.To(edge);
                for (int k = 0; k < count; k++, e++)
                {
                    edgeFrom[e] = b;
                    edgeTo[e] = a;
                    incoming[a]++;
                }
            }
            // Filed in reverse so that each point's first outgoing edge is the one listed first.
            for (e = edgeCount - 1; e >= 0; e--)
            {
                nextOut[e] = headOut[edgeFrom[e]];
                headOut[edgeFrom[e]] = e;
            }

            var normal = Vec3.Normalize(_adapter.InverseTransformDirection(_plane.Normal));
            // Chains that start where nothing comes in first (open outlines), then the closed loops.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int start = 0; start < edgeCount; start++)
                {
                    if (used[start] || (pass == 0 && incoming[edgeFrom[start]] > 0))
                        continue;
                    // The walk's points, until it comes back to its start. Where outlines touch at a point the walk
                    // goes on through it (see NextOutline): the loop is then weakly simple, which the clipping takes.
                    var path = scratch.Path;
                    var onPath = scratch.OnPath;
                    int origin = edgeFrom[start];
                    path.Clear();
                    path.Add(origin);
                    onPath[origin] = 0;
                    int current = start;
                    bool closed = false;
                    while (true)
                    {
                        used[current] = true;
                        int at = edgeTo[current];
                        incoming[at]--;
                        if (at == origin)
                        {
                            closed = true;
                            break;
                        }
                        onPath[at] = path.Count;
                        path.Add(at);
                        int next = NextOutline(cut, current, headOut, nextOut, edgeFrom, edgeTo, used, normal);
                        if (next < 0)
                            break;
                        current = next;
                    }
                    if (closed || !_skipIfNotClosed)
                        AddLoop(loops, path, 0, representative);
                    foreach (int c in path)
                        onPath[c] = -1;
                }
            }
            return loops;
        }
        finally
        {
            scratch.Release();
        }
    }

    /// <summary>The points of <paramref name="path"/> from <paramref name="from"/> on, as a loop of vertices, when they are three or more.</summary>
    private static void AddLoop(List<LinkedLoop<int>> loops, List<int> path, int from, int[] representative)
    {
        if (path.Count - from < 3)
            return;
        var chain = new LinkedLoop<int>();
        for (int i = from; i < path.Count; i++)
            chain.AddLast(representative[path[i]]);
        loops.Add(chain);
    }

    /// <summary>
    /// The edge the outline goes on with after edge <paramref name="arrived"/>: the one unused edge out of its end, or,
    /// where outlines touch at one point (several edges go out), the one that turns most sharply about the piece's
    /// outward normal (the largest turn counted positive about it), so that outlines that touch come apart there
    /// instead of crossing over into one another (a cap folded over itself). -1 when none is left.
    /// </summary>
    private static int NextOutline(CutPoints cut, int arrived, int[] headOut, int[] nextOut, int[] edgeFrom, int[] edgeTo, bool[] used, Vec3 normal)
    {
        int at = edgeTo[arrived];
        int best = -1, candidates = 0;
        for (int e = headOut[at]; e >= 0; e = nextOut[e])
        {
            if (used[e])
                continue;
            candidates++;
            if (best < 0)
                best = e;
        }
        if (candidates < 2)
            return best;

        var p = cut.ClusterPosition(at);
        var incoming = p - cut.ClusterPosition(edgeFrom[arrived]);
        float bestTurn = float.NegativeInfinity;
        for (int e = headOut[at]; e >= 0; e = nextOut[e])
        {
            if (used[e])
                continue;
            var outgoing = cut.ClusterPosition(edgeTo[e]) - p;
            float turn = MathF.Atan2(Vec3.Dot(Vec3.Cross(incoming, outgoing), normal), Vec3.Dot(incoming, outgoing));
            if (turn > bestTurn)
            {
                bestTurn = turn;
                best = e;
            }
        }
        return best;
    }

    /// <summary>The working arrays of <see cref="GetOpenOutlines"/>, one set per thread, reused.</summary>
    private sealed class OutlineScratch
    {
        public readonly ClusterEdges Open = new();
        public int[] Representative = [];
        public int[] HeadOut = [];
        public int[] Incoming = [];
        public int[] EdgeFrom = [];
        public int[] EdgeTo = [];
        public int[] NextOut = [];
        public bool[] Used = [];
        public int[] OnPath = [];
        public readonly List<int> Path = [];

        [ThreadStatic]
        private static OutlineScratch? _threadScratch;

        public static OutlineScratch Rent(int clusters)
        {
            var scratch = _threadScratch ?? new OutlineScratch();
            _threadScratch = null;
            scratch.Open.Reset(clusters);
            if (scratch.Representative.Length < clusters)
            {
                int size = Math.Max(clusters, 2 * scratch.Representative.Length);
                scratch.Representative = new int[size];
                scratch.HeadOut = new int[size];
                scratch.Incoming = new int[size];
                scratch.OnPath = new int[size];
                Array.Fill(scratch.OnPath, -1);
            }
            Array.Fill(scratch.Representative, -1, 0, clusters);
            Array.Fill(scratch.OnPath, -1, 0, clusters);
            Array.Fill(scratch.HeadOut, -1, 0, clusters);
            Array.Clear(scratch.Incoming, 0, clusters);
            return scratch;
        }

        public void ReserveEdges(int count)
        {
            if (EdgeFrom.Length < count)
            {
                int size = Math.Max(count, 2 * EdgeFrom.Length);
                EdgeFrom = new int[size];
                EdgeTo = new int[size];
                NextOut = new int[size];
                Used = new bool[size];
            }
            Array.Clear(Used, 0, count);
        }

        public void Release() => _threadScratch = this;
    }

    private void CountEdges(MeshTriangle t, ClusterEdges open, int[] representative)
    {
        int c1 = ClusterOf(t.i1), c2 = ClusterOf(t.i2), c3 = ClusterOf(t.i3);
        CountEdge(t.i1, c1, t.i2, c2, open, representative);
        CountEdge(t.i2, c2, t.i3, c3, open, representative);
        CountEdge(t.i3, c3, t.i1, c1, open, representative);
    }

    private static void CountEdge(int u, int cu, int v, int cv, ClusterEdges open, int[] representative)
    {
        if (cu < 0 || cv < 0 || cu == cv)
            return;
        if (representative[cu] < 0) representative[cu] = u;
        if (representative[cv] < 0) representative[cv] = v;
        int back = open.Find(cv, cu);
        if (back >= 0 && open.Uses(back) > 0)
        {
            open.Use(back, -1);
            return;
        }
        int forward = open.Find(cu, cv);
        open.Use(forward >= 0 ? forward : open.Add(cu, cv), 1);
    }

    /// <summary>
    /// Directed edges between clusters with a count of uses each, numbered in the order they were first met. An edge
    /// is found through the edges out of its start or into its end, whichever are fewer: most clusters have one or
    /// two, and a cluster with many (the centre of a fan lying in the plane) is then never walked. One per thread,
    /// reused (see <see cref="OutlineScratch"/>).
    /// </summary>
    private sealed class ClusterEdges
    {
        private int[] _outHead = [];
        private int[] _inHead = [];
        private int[] _outDegree = [];
        private int[] _inDegree = [];
        private int[] _from = new int[64];
        private int[] _to = new int[64];
        private int[] _uses = new int[64];
        private int[] _nextOut = new int[64];
        private int[] _nextIn = new int[64];

        public int Count { get; private set; }

        /// <summary>Forgets every edge, for clusters 0 to <paramref name="clusters"/> − 1.</summary>
        public void Reset(int clusters)
        {
            Count = 0;
            if (_outHead.Length < clusters)
            {
                int size = Math.Max(clusters, 2 * _outHead.Length);
                _outHead = new int[size];
                _inHead = new int[size];
                _outDegree = new int[size];
                _inDegree = new int[size];
            }
            Array.Fill(_outHead, -1, 0, clusters);
            Array.Fill(_inHead, -1, 0, clusters);
            Array.Clear(_outDegree, 0, clusters);
            Array.Clear(_inDegree, 0, clusters);
        }

        /// <summary>The edge from cluster <paramref name="a"/> to <paramref name="b"/>, or -1.</summary>
        public int Find(int a, int b)
        {
            if (_outDegree[a] <= _inDegree[b])
            {
                for (int e = _outHead[a]; e >= 0; e = _nextOut[e])
                    if (_to[e] == b)
                        return e;
            }
            else
            {
                for (int e = _inHead[b]; e >= 0; e = _nextIn[e])
                    if (_from[e] == a)
                        return e;
            }
            return -1;
        }

        /// <summary>A new edge from <paramref name="a"/> to <paramref name="b"/>, not used yet.</summary>
        public int Add(int a, int b)
        {
            if (Count == _from.Length)
            {
                Array.Resize(ref _from, 2 * Count);
                Array.Resize(ref _to, 2 * Count);
                Array.Resize(ref _uses, 2 * Count);
                Array.Resize(ref _nextOut, 2 * Count);
                Array.Resize(ref _nextIn, 2 * Count);
            }
            int e = Count++;
            _from[e] = a;
            _to[e] = b;
            _uses[e] = 0;
            _nextOut[e] = _outHead[a];
            _outHead[a] = e;
            _outDegree[a]++;
            _nextIn[e] = _inHead[b];
            _inHead[b] = e;
            _inDegree[b]++;
            return e;
        }

        public void Use(int edge, int change) => _uses[edge] += change;

        public int Uses(int edge) => _uses[edge];

        public int From(int edge) => _from[edge];

        public int To(int edge) => _to[edge];
    }
}

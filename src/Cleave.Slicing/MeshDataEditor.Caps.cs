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
    internal void SetPlaneTriangles(List<MeshTriangle>[] cutTriangles, List<MeshTriangle> touching)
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

        // Open edges between clusters: a use a → b cancels an earlier use b → a.
        var open = new Dictionary<long, int>();
        var representative = new int[clusters];
        Array.Fill(representative, -1);
        foreach (var list in _cutTriangles!)
            foreach (var t in CollectionsMarshal.AsSpan(list))
                CountEdges(t, open, representative);
        foreach (var t in CollectionsMarshal.AsSpan(_touchingTriangles!))
            CountEdges(t, open, representative);

        // The cap's edges run the open surface edges backwards: b → a for an open a → b.
        int edgeCount = 0;
        foreach (var (_, count) in open)
            edgeCount += count;
        if (edgeCount < 3)
            return loops;
        var edgeFrom = new int[edgeCount];
        var edgeTo = new int[edgeCount];
        var nextOut = new int[edgeCount];
        var headOut = new int[clusters];
        var incoming = new int[clusters];
        Array.Fill(headOut, -1);
        int e = 0;
        foreach (var (key, count) in open)
        {
            int a = (int)(key >> 32), b = (int)key;
            for (int k = 0; k < count; k++, e++)
            {
                edgeFrom[e] = b;
                edgeTo[e] = a;
                incoming[a]++;
            }
        }
        // Filed in reverse so that each point's first outgoing edge is the one counted first.
        for (e = edgeCount - 1; e >= 0; e--)
        {
            nextOut[e] = headOut[edgeFrom[e]];
            headOut[edgeFrom[e]] = e;
        }

        var used = new bool[edgeCount];
        // Chains that start where nothing comes in first (open outlines), then the closed loops.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int start = 0; start < edgeCount; start++)
            {
                if (used[start] || (pass == 0 && incoming[edgeFrom[start]] > 0))
                    continue;
                var chain = new LinkedLoop<int>();
                int origin = edgeFrom[start];
                chain.AddLast(representative[origin]);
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
                    chain.AddLast(representative[at]);
                    int next = headOut[at];
                    while (next >= 0 && used[next])
                        next = nextOut[next];
                    if (next < 0)
                        break;
                    current = next;
                }
                if (!closed && _skipIfNotClosed)
                    continue;
                if (chain.size >= 3)
                    loops.Add(chain);
            }
        }
        return loops;
    }

    private void CountEdges(MeshTriangle t, Dictionary<long, int> open, int[] representative)
    {
        int c1 = ClusterOf(t.i1), c2 = ClusterOf(t.i2), c3 = ClusterOf(t.i3);
        CountEdge(t.i1, c1, t.i2, c2, open, representative);
        CountEdge(t.i2, c2, t.i3, c3, open, representative);
        CountEdge(t.i3, c3, t.i1, c1, open, representative);
    }

    private static void CountEdge(int u, int cu, int v, int cv, Dictionary<long, int> open, int[] representative)
    {
        if (cu < 0 || cv < 0 || cu == cv)
            return;
        if (representative[cu] < 0) representative[cu] = u;
        if (representative[cv] < 0) representative[cv] = v;
        long reverse = (long)cv << 32 | (uint)cu;
        ref int back = ref CollectionsMarshal.GetValueRefOrNullRef(open, reverse);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref back) && back > 0)
        {
            if (--back == 0)
                open.Remove(reverse);
            return;
        }
        CollectionsMarshal.GetValueRefOrAddDefault(open, (long)cu << 32 | (uint)cv, out _)++;
    }
}

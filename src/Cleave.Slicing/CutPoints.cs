using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// The points of one cut on the plane, shared by the two editors of a slice so that both pieces get the same cut:
/// <list type="bullet">
/// <item>each source vertex's signed distance and side, decided once: a vertex within <see cref="Tolerance"/> of the
/// plane is on it (and counts as negative);</item>
/// <item>each crossing edge's ratio t, from the two signed distances (dN / (dN − dP), from the negative end), and its
/// point;</item>
/// <item>clusters: points on the plane within <see cref="Same"/> of each other are one point. A crossing that lands within
/// that distance of an earlier crossing or of a vertex on the plane takes that point's position (and, in each piece, its
/// vertex when the two agree in their other channels: across a texture or normal seam a second vertex at the same
/// position). The cap outline is built over clusters, so every vertex at one place is one outline point.</item>
/// </list>
/// Both tolerances are <see cref="SameShare"/> of the mesh's size (the diagonal of its bounds, in world and local space).
/// <para>Made and used on the slice's worker thread; nothing is locked.</para>
/// </summary>
internal sealed class CutPoints
{
    /// <summary>Share of the mesh's size within which a vertex is on the plane and two cut points are one point.</summary>
    public const float SameShare = 1e-6f;

    public const byte Negative = 0, OnPlane = 1, Positive = 2;

    private float[] _distance = [];
    private byte[] _side = [];
    private int[] _sourceCluster = [];
    private int _sourceCount;
    private List<Vec3> _localPositions = [];

    // Crossing edges (negative end, positive end) -> crossing.
    private readonly LongIntMap _crossings = new();
    private Crossing[] _crossing = new Crossing[64];
    private int _crossingCount;

    // The last two crossings asked for (keys are never negative; -1 is none).
    private long _recentKey = -1, _previousKey = -1;
    private int _recentCrossing, _previousCrossing;

    // Clusters: a position each, filed in a grid of cells 2 × Same wide, and per piece a chain of member vertices.
    private Vec3[] _clusterPosition = new Vec3[64];
    private int[] _clusterNextInCell = new int[64];
    private int[] _memberHead = new int[128];
    private int _clusterCount;
    private readonly LongIntMap _cells = new();
    private readonly Dictionary<Vec3, int> _byPosition = new();
    private int[] _memberVertex = new int[64];
    private int[] _memberNext = new int[64];
    private int _memberCount;
    private float _inverseCell;
    private float _border;

    /// <summary>Cells are this many same-point distances wide: a point is near a cell's border (and looks in the next cell too) rarely.</summary>
    private const float CellWidth = 256;

    private static readonly List<Vec3> NoPositions = [];

    [ThreadStatic]
    private static CutPoints? _threadScratch;

    /// <summary>
    /// This thread's instance, set up for a new cut. One cut at a time per thread: the slicer runs each cut to its end on
    /// one worker, and <see cref="Release"/> gives the instance back.
    /// </summary>
    public static CutPoints Rent(ISliceAdapter adapter, Plane3 plane, List<Vec3> localPositions, int sourceCount)
    {
        var cut = _threadScratch ?? new CutPoints();
        _threadScratch = null;
        cut.Begin(adapter, plane, localPositions, sourceCount);
        return cut;
    }

    private CutPoints()
    {
    }

    private struct Crossing
    {
        public float T;
        public int Cluster;
        public int NegativeVertex;
        public int PositiveVertex;

        // Which piece made a vertex of its own for the crossing first (0 none, 1 negative, 2 positive).
        public byte MadeBy;
    }

    /// <param name="adapter">World positions of the source vertices.</param>
    /// <param name="plane">The cutting plane (the negative piece's orientation).</param>
    /// <param name="localPositions">The source vertices' positions in the mesh's own space (entries 0 to count − 1).</param>
    private void Begin(ISliceAdapter adapter, Plane3 plane, List<Vec3> localPositions, int sourceCount)
    {
        _sourceCount = sourceCount;
        _localPositions = localPositions;
        if (_distance.Length < sourceCount)
        {
            int size = Math.Max(sourceCount, 2 * _distance.Length);
            _distance = new float[size];
            _side = new byte[size];
            _sourceCluster = new int[size];
        }
        _crossings.Clear();
        _recentKey = _previousKey = -1;
        _cells.Clear();
        _byPosition.Clear();
        _crossingCount = 0;
        _clusterCount = 0;
        _memberCount = 0;

        var local = CollectionsMarshal.AsSpan(localPositions)[..sourceCount];
        var worldMin = new Vec3(float.PositiveInfinity);
        var worldMax = new Vec3(float.NegativeInfinity);
        var localMin = worldMin;
        var localMax = worldMax;
        var n = plane.Normal;
        float d = plane.D;
        for (int i = 0; i < sourceCount; i++)
        {
            var w = adapter.GetWorldPos(i);
            _distance[i] = Vec3.Dot(n, w) + d;
            worldMin = Vec3.Min(worldMin, w);
            worldMax = Vec3.Max(worldMax, w);
            localMin = Vec3.Min(localMin, local[i]);
            localMax = Vec3.Max(localMax, local[i]);
        }
        float worldSize = sourceCount == 0 ? 0 : MaxFinite(Vec3.Distance(worldMin, worldMax), MaxComponent(Vec3.Max(Vec3.Abs(worldMin), Vec3.Abs(worldMax))));
        float localSize = sourceCount == 0 ? 0 : MaxFinite(Vec3.Distance(localMin, localMax), 0);
        Tolerance = SameShare * worldSize;
        Same = SameShare * localSize;
        _inverseCell = Same > 0 && float.IsFinite(1 / (CellWidth * Same)) ? 1 / (CellWidth * Same) : 0;
        _border = 1 / CellWidth;

        float tolerance = Tolerance;
        bool any = false;
        for (int i = 0; i < sourceCount; i++)
        {
            float distance = _distance[i];
            byte side = distance > tolerance ? Positive : distance >= -tolerance ? OnPlane : Negative;
            _side[i] = side;
            if (side != OnPlane)
                continue;
            // Vertices on the plane at one position (seams) are one cluster; every one is a member in both pieces.
            any = true;
            var p = local[i];
            ref int cluster = ref CollectionsMarshal.GetValueRefOrAddDefault(_byPosition, p, out bool exists);
            if (!exists)
                cluster = AddCluster(p, CellKeyOf(p));
            _sourceCluster[i] = cluster;
            AddMember(cluster, false, i);
            AddMember(cluster, true, i);
        }
        AnyOnPlane = any;
    }

    private static float MaxComponent(Vec3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private static float MaxFinite(float a, float b)
    {
        float m = MathF.Max(a, b);
        return float.IsFinite(m) ? m : 0;
    }

    /// <summary>World distance within which a vertex is on the plane.</summary>
    public float Tolerance { get; private set; }

    /// <summary>Local distance within which two points on the plane are one.</summary>
    public float Same { get; private set; }

    /// <summary>Whether any source vertex lies on the plane.</summary>
    public bool AnyOnPlane { get; private set; }

    public int SourceCount => _sourceCount;

    public int ClusterCount => _clusterCount;

    /// <summary>Per source vertex: <see cref="Negative"/>, <see cref="OnPlane"/> or <see cref="Positive"/>.</summary>
    public ReadOnlySpan<byte> Sides => _side.AsSpan(0, _sourceCount);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte SideOf(int vertex) => _side[vertex];

    /// <summary>The cluster of an on-plane source vertex, or -1.</summary>
    public int SourceCluster(int vertex) => _side[vertex] == OnPlane ? _sourceCluster[vertex] : -1;

    /// <summary>
    /// The crossing of the edge from <paramref name="negative"/> to <paramref name="positive"/> (strictly on their sides):
    /// its id, made on first request, with its ratio from the negative end and its cluster.
    /// </summary>
    public int GetCrossing(int negative, int positive)
    {
        long key = (long)negative << 32 | (uint)positive;
        // The two pieces ask for the crossings of one triangle one after the other: the last two are kept at hand.
        if (key == _recentKey)
            return _recentCrossing;
        if (key == _previousKey)
            return _previousCrossing;
        ref int slot = ref _crossings.GetOrAdd(key, out bool exists);
        if (!exists)
            slot = AddCrossing(negative, positive);
        _previousKey = _recentKey;
        _previousCrossing = _recentCrossing;
        _recentKey = key;
        _recentCrossing = slot;
        return slot;
    }

    private int AddCrossing(int negative, int positive)
    {
        float dn = _distance[negative], dp = _distance[positive];
        float t = dn / (dn - dp);
        if (!(t >= 0)) t = 0;
        else if (t > 1) t = 1;
        var a = _localPositions[negative];
        var point = a + (_localPositions[positive] - a) * t;
        int cluster = FindCluster(point, out long cell);
        if (cluster < 0)
            cluster = AddCluster(point, cell);

        if (_crossingCount == _crossing.Length)
            Array.Resize(ref _crossing, _crossingCount * 2);
        int id = _crossingCount++;
        _crossing[id] = new Crossing { T = t, Cluster = cluster, NegativeVertex = -1, PositiveVertex = -1 };
        return id;
    }

    public float RatioOf(int crossing) => _crossing[crossing].T;

    /// <summary>
    /// The vertex the other piece made of its own for the crossing, or -1: its channels are the ones this piece would
    /// compute (the same ratio from the other end), so they can be copied.
    /// </summary>
    public int MadeByOther(int crossing, bool positive)
    {
        ref var c = ref _crossing[crossing];
        return c.MadeBy == (positive ? 1 : 2) ? (positive ? c.NegativeVertex : c.PositiveVertex) : -1;
    }

    /// <summary>Notes that a piece made a vertex of its own for the crossing.</summary>
    public void NoteMade(int crossing, bool positive)
    {
        ref var c = ref _crossing[crossing];
        if (c.MadeBy == 0)
            c.MadeBy = positive ? (byte)2 : (byte)1;
    }

    public int ClusterOfCrossing(int crossing) => _crossing[crossing].Cluster;

    public Vec3 ClusterPosition(int cluster) => _clusterPosition[cluster];

    /// <summary>The vertex a piece made (or reused) for a crossing, or -1.</summary>
    public ref int VertexOf(int crossing, bool positive) =>
        ref positive ? ref _crossing[crossing].PositiveVertex : ref _crossing[crossing].NegativeVertex;

    /// <summary>The first member vertex of a cluster in one piece, or -1; then <see cref="NextMember"/>.</summary>
    public int FirstMember(int cluster, bool positive) => _memberHead[2 * cluster + (positive ? 1 : 0)];

    public int NextMember(int member) => _memberNext[member];

    public int MemberVertex(int member) => _memberVertex[member];

    /// <summary>How many vertices of one piece stand at a cluster's place.</summary>
    public int MemberCount(int cluster, bool positive)
    {
        int count = 0;
        for (int m = FirstMember(cluster, positive); m >= 0; m = _memberNext[m])
            count++;
        return count;
    }

    public void AddMember(int cluster, bool positive, int vertex)
    {
        if (_memberCount == _memberVertex.Length)
        {
            Array.Resize(ref _memberVertex, _memberCount * 2);
            Array.Resize(ref _memberNext, _memberCount * 2);
        }
        int slot = 2 * cluster + (positive ? 1 : 0);
        _memberVertex[_memberCount] = vertex;
        _memberNext[_memberCount] = _memberHead[slot];
        _memberHead[slot] = _memberCount++;
    }

    /// <param name="cell">The point's cell key (<see cref="CellKeyOf"/>); unused when there are no cells.</param>
    private int AddCluster(Vec3 point, long cell)
    {
        if (_clusterCount == _clusterPosition.Length)
        {
            Array.Resize(ref _clusterPosition, _clusterCount * 2);
            Array.Resize(ref _clusterNextInCell, _clusterCount * 2);
            Array.Resize(ref _memberHead, _memberHead.Length * 2);
        }
        int id = _clusterCount++;
        _clusterPosition[id] = point;
        _memberHead[2 * id] = -1;
        _memberHead[2 * id + 1] = -1;
        if (_inverseCell > 0)
        {
            ref int head = ref _cells.GetOrAdd(cell, out bool exists);
            _clusterNextInCell[id] = exists ? head : -1;
            head = id;
        }
        else
        {
            _clusterNextInCell[id] = -1;
        }
        return id;
    }

    /// <summary>
    /// A cluster within <see cref="Same"/> of the point (the first one filed of the nearest cells), or -1; and the
    /// point's own cell key, for filing a new cluster there (0 when there are no cells).
    /// </summary>
    private int FindCluster(Vec3 point, out long cell)
    {
        cell = 0;
        if (_inverseCell == 0)
            return -1;
        int cx = Cell(point.X), cy = Cell(point.Y), cz = Cell(point.Z);
        cell = CellKey(cx, cy, cz);
        if (_clusterCount == 0)
            return -1;
        // The point's own cell, and in each axis where it lies within Same of the cell's border, the next cell too.
        float sx = point.X * _inverseCell, sy = point.Y * _inverseCell, sz = point.Z * _inverseCell;
        float fx = sx - MathF.Floor(sx), fy = sy - MathF.Floor(sy), fz = sz - MathF.Floor(sz);
        int ox = fx < _border ? -1 : fx > 1 - _border ? 1 : 0;
        int oy = fy < _border ? -1 : fy > 1 - _border ? 1 : 0;
        int oz = fz < _border ? -1 : fz > 1 - _border ? 1 : 0;
        for (int dx = 0; dx <= Math.Abs(ox); dx++)
            for (int dy = 0; dy <= Math.Abs(oy); dy++)
                for (int dz = 0; dz <= Math.Abs(oz); dz++)
                {
                    int found = FindInCell(cx + dx * ox, cy + dy * oy, cz + dz * oz, point);
                    if (found >= 0)
                        return found;
                }
        return -1;
    }

    private int FindInCell(int x, int y, int z, Vec3 point)
    {
        if (!_cells.TryGetValue(CellKey(x, y, z), out int c))
            return -1;
        float same = Same * Same;
        for (; c >= 0; c = _clusterNextInCell[c])
            if (Vec3.DistanceSquared(_clusterPosition[c], point) <= same)
                return c;
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(float x) => (int)Math.Clamp(MathF.Floor(x * _inverseCell), -(1 << 20), (1 << 20) - 1);

    private long CellKeyOf(Vec3 point) => _inverseCell > 0 ? CellKey(Cell(point.X), Cell(point.Y), Cell(point.Z)) : 0;

    private static long CellKey(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>Gives the instance back to its thread; it is not used afterwards.</summary>
    public void Release()
    {
        _localPositions = NoPositions;
        _threadScratch = this;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cleave.Slicing.Triangulation;

/// <summary>
/// Incremental ear clipping over the positions 0 to n - 1 of a flattened loop. It clips exactly the ears, in exactly
/// the order, that the plain scans clip (every corner tested against every remaining point after each clip), but it
/// keeps each corner's status between clips and recomputes it only when the corner's triangle changes (a neighbour
/// was clipped) or when the point that blocked it is gone. Blocking points are looked up in a grid.
/// <para>
/// Why skipping far points is exact: the containment tests are float formulas, and rounding can only misjudge the side
/// of an edge line for a point within about 2e-7 times its distance from the edge's corner. For a triangle whose
/// smallest angle has a sine s, a point farther from it than about 5e-6 / s times its longest edge is therefore
/// rejected by the formula as well. Points outside the triangle's box widened by an eighth of its longest edge are
/// skipped when s is above 2e-4, five times and more that distance; thinner slivers, which rounding can let points far
/// along their line pass, are tested against every remaining point.
/// </para>
/// <para>One instance serves one clipping on one worker thread.</para>
/// </summary>
internal sealed class EarClipper<TRule> where TRule : struct, IEarRule
{
    /// <summary>A triangle whose smallest angle has a sine at most this is tested against every remaining point.</summary>
    private const double SliverSine = 2e-4;

    /// <summary>Points farther than this share of the longest edge outside a triangle's box cannot block it.</summary>
    private const double BoxMargin = 1.0 / 8;

    /// <summary>Polygons of at most this many points are clipped with plain scans for blockers, without the grid.</summary>
    internal const int PlainScanPoints = 96;

    private Vec2[] _points = [];
    private int[] _keys = [];
    private TRule _rule;
    private int[] _next = [];
    private int[] _prev = [];
    private bool[] _removed = [];

    // The remaining points packed at the front, in no particular order (a removed point's place goes to the last one),
    // so that the scans for blockers run over consecutive memory, eight points at a time.
    private float[] _packedX = [];
    private float[] _packedY = [];
    private int[] _packedPoint = [];
    private int[] _packedAt = [];

    // Grows whenever a corner's status is recomputed, so that older heap entries and waits can be told apart.
    private int[] _version = [];
    private int _size;

    // Corners blocked by a point wait on it: per blocker a chain of (corner, version) entries.
    private int[] _waitHead = [];
    private int[] _waitCorner = [];
    private int[] _waitVersion = [];
    private int[] _waitNext = [];
    private int _waitCount;

    private PointGrid? _grid;
    private bool _gridUsable;
    private int _gridBuiltSize;

    // The current ears: by position when clipping in loop order, by diagonal when clipping shortest first.
    private EarBits? _earsByPosition;
    private EarHeap? _earsByDiagonal;
    private readonly EarBits _bits = new(0);
    private readonly EarHeap _heap = new(0);

    // One clipper per thread and rule, reused by every clipping (no allocation per polygon once its arrays are grown).
    [ThreadStatic]
    private static EarClipper<TRule>? _threadScratch;

    private EarClipper()
    {
    }

    private static EarClipper<TRule> Rent(Vec2[] points, int[] keys, TRule rule, bool shortestFirst)
    {
        var clipper = _threadScratch ?? new EarClipper<TRule>();
        _threadScratch = null;
        clipper.Begin(points, keys, rule, shortestFirst);
        return clipper;
    }

    private void Release()
    {
        _points = [];
        _keys = [];
        _threadScratch = this;
    }

    private void Begin(Vec2[] points, int[] keys, TRule rule, bool shortestFirst)
    {
        int n = points.Length;
        _points = points;
        _keys = keys;
        _rule = rule;
        if (_next.Length < n)
        {
            int size = Math.Max(n, 2 * _next.Length);
            _next = new int[size];
            _prev = new int[size];
            _removed = new bool[size];
            _version = new int[size];
            _waitHead = new int[size];
            _waitCorner = new int[size];
            _waitVersion = new int[size];
            _waitNext = new int[size];
            _packedX = new float[size];
            _packedY = new float[size];
            _packedPoint = new int[size];
            _packedAt = new int[size];
        }
        Array.Clear(_removed, 0, n);
        Array.Clear(_version, 0, n);
        Array.Fill(_waitHead, -1, 0, n);
        _waitCount = 0;
        for (int i = 0; i < n; i++)
        {
            _next[i] = i + 1 == n ? 0 : i + 1;
            _prev[i] = i == 0 ? n - 1 : i - 1;
            _packedX[i] = points[i].X;
            _packedY[i] = points[i].Y;
            _packedPoint[i] = i;
            _packedAt[i] = i;
        }
        _size = n;
        _earsByDiagonal = null;
        _earsByPosition = null;
        if (shortestFirst)
        {
            _heap.Reset(n);
            _earsByDiagonal = _heap;
        }
        else
        {
            _bits.Reset(n);
            _earsByPosition = _bits;
        }

        _gridUsable = false;
        if (n > PlainScanPoints)
        {
            _grid ??= new PointGrid(0);
            _grid.Reserve(n);
            BuildGrid(0);
        }
        for (int i = 0; i < n; i++)
            Evaluate(i);
    }

    /// <summary>
    /// Walks the loop from position 0 and clips the first ear met, then goes on from the point after the clipped one,
    /// until no corner is an ear. Three positions per clipped ear, as the rule writes them.
    /// </summary>
    /// <param name="points">Flattened points, at least three.</param>
    /// <param name="keys">Per position, what a point must differ in from the triangle's corners to block it.</param>
    /// <param name="remaining">When given, receives the positions left unclipped, in loop order (none when used up).</param>
    public static List<int> ClipInLoopOrder(Vec2[] points, int[] keys, TRule rule, List<int>? remaining = null)
    {
        var clipper = Rent(points, keys, rule, shortestFirst: false);
        var triangles = new List<int>(3 * (points.Length - 2));
        int current = 0;
        while (clipper._size > 2)
        {
            int a = clipper._earsByPosition!.NextCircular(current);
            if (a < 0)
                break;
            int b = clipper._next[a];
            int c = clipper._next[b];
            rule.AddTriangle(triangles, a, b, c);
            clipper.Remove(b);
            current = c;
        }
        clipper.CollectRemaining(remaining);
        clipper.Release();
        return triangles;
    }

    /// <summary>
    /// Repeatedly clips the ear with the shortest diagonal (the squared distance between its outer corners), the
    /// lowest position among equals, until no corner is an ear.
    /// </summary>
    public static List<int> ClipShortestFirst(Vec2[] points, int[] keys, TRule rule, List<int>? remaining = null)
    {
        var clipper = Rent(points, keys, rule, shortestFirst: true);
        var triangles = new List<int>(3 * (points.Length - 2));
        var heap = clipper._earsByDiagonal!;
        while (clipper._size > 2 && heap.Count > 0)
        {
            var (e, version) = heap.Pop();
            if (clipper._removed[e] || clipper._version[e] != version)
                continue;
            int d = clipper._next[e];
            int f = clipper._next[d];
            rule.AddTriangle(triangles, e, d, f);
            clipper.Remove(d);
        }
        clipper.CollectRemaining(remaining);
        clipper.Release();
        return triangles;
    }

    /// <summary>Appends the positions still in the polygon, in loop order, when more than two are left.</summary>
    private void CollectRemaining(List<int>? remaining)
    {
        if (remaining == null || _size <= 2)
            return;
        int start = Array.IndexOf(_removed, false, 0, _points.Length);
        int p = start;
        do
        {
            remaining.Add(p);
            p = _next[p];
        }
        while (p != start);
    }

    /// <summary>Recomputes whether the corner after <paramref name="a"/> (the triangle a, next, next of next) is an ear.</summary>
    private void Evaluate(int a)
    {
        _version[a]++;
        _earsByPosition?.Clear(a);
        int b = _next[a];
        int c = _next[b];
        var pa = _points[a];
        var pb = _points[b];
        var pc = _points[c];
        if (!_rule.IsClippableCorner(pa, pb, pc))
            return;

        int blocker = FindBlocker(a, b, c, pa, pb, pc);
        if (blocker >= 0)
        {
            WaitFor(blocker, a);
            return;
        }
        if (_earsByPosition != null)
        {
            _earsByPosition.Set(a);
            return;
        }
        float diagonal = PlanarMath.SquaredDistance(pa, pc);
        if (diagonal < float.MaxValue)
            _earsByDiagonal!.Push(diagonal, a, _version[a]);
    }

    /// <summary>A remaining point that keeps the triangle a, b, c from being clipped, or -1.</summary>
    private int FindBlocker(int a, int b, int c, Vec2 pa, Vec2 pb, Vec2 pc)
    {
        // Sliver test on squares, to spare the roots: sine of the smallest angle = cross / (longest * second longest).
        double abx = (double)pb.X - pa.X, aby = (double)pb.Y - pa.Y;
        double acx = (double)pc.X - pa.X, acy = (double)pc.Y - pa.Y;
        double bcx = acx - abx, bcy = acy - aby;
        double cross = abx * acy - aby * acx;
        double ab = abx * abx + aby * aby, ac = acx * acx + acy * acy, bc = bcx * bcx + bcy * bcy;
        double longest = Math.Max(ab, Math.Max(ac, bc));
        double second = Math.Max(Math.Min(ab, ac), Math.Min(Math.Max(ab, ac), bc));
        if (!(cross * cross > SliverSine * SliverSine * longest * second))
            return ScanAll(a, b, c, pa, pb, pc);

        // The longest edge is at most the box's larger side times the square root of 2.
        double minX = Math.Min(pa.X, Math.Min(pb.X, pc.X)), maxX = Math.Max(pa.X, Math.Max(pb.X, pc.X));
        double minY = Math.Min(pa.Y, Math.Min(pb.Y, pc.Y)), maxY = Math.Max(pa.Y, Math.Max(pb.Y, pc.Y));
        double margin = BoxMargin * Math.Sqrt(2) * Math.Max(maxX - minX, maxY - minY);
        minX -= margin;
        maxX += margin;
        minY -= margin;
        maxY += margin;
        if (!_gridUsable)
            return ScanBox(a, b, c, pa, pb, pc, minX, minY, maxX, maxY);
        var grid = _grid!;
        if (!grid.TryGetCells(minX, minY, maxX, maxY, _size, out var cells))
            return ScanAll(a, b, c, pa, pb, pc);

        int ka = _keys[a], kb = _keys[b], kc = _keys[c];
        for (int cy = cells.Y0; cy <= cells.Y1; cy++)
        {
            for (int cx = cells.X0; cx <= cells.X1; cx++)
            {
                for (int p = grid.First(cx, cy); p >= 0; p = grid.Next(p))
                {
                    int k = _keys[p];
                    if (k != ka && k != kb && k != kc && _rule.IsInside(_points[p], pa, pb, pc))
                        return p;
                }
            }
        }
        return -1;
    }

    /// <summary>
    /// Tests the remaining points that lie in the widened box of the triangle (the others cannot block it, see the
    /// class notes): the plain scan of small polygons. Which blocker it finds first does not matter: a corner stays
    /// off the ears while any blocker remains (it waits on the one found, and is tested again when that one goes).
    /// </summary>
    private int ScanBox(int a, int b, int c, Vec2 pa, Vec2 pb, Vec2 pc, double minX, double minY, double maxX, double maxY)
    {
        int ka = _keys[a], kb = _keys[b], kc = _keys[c];
        float x0 = (float)minX, y0 = (float)minY, x1 = (float)maxX, y1 = (float)maxY;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var vx0 = Vector256.Create(x0);
            var vy0 = Vector256.Create(y0);
            var vx1 = Vector256.Create(x1);
            var vy1 = Vector256.Create(y1);
            ref float xs = ref MemoryMarshal.GetArrayDataReference(_packedX);
            ref float ys = ref MemoryMarshal.GetArrayDataReference(_packedY);
            for (; i + Vector256<float>.Count <= _size; i += Vector256<float>.Count)
            {
                var x = Vector256.LoadUnsafe(ref xs, (nuint)i);
                var y = Vector256.LoadUnsafe(ref ys, (nuint)i);
                // Outside as the scalar test has it, so that a point with a coordinate that is not a number is tested too.
                var outside = Vector256.LessThan(x, vx0) | Vector256.GreaterThan(x, vx1) | Vector256.LessThan(y, vy0) | Vector256.GreaterThan(y, vy1);
                uint inBox = ~outside.ExtractMostSignificantBits() & 0xFFu;
                while (inBox != 0)
                {
                    int j = i + BitOperations.TrailingZeroCount(inBox);
                    inBox &= inBox - 1;
                    int p = _packedPoint[j];
                    int k = _keys[p];
                    if (k != ka && k != kb && k != kc && _rule.IsInside(new Vec2(_packedX[j], _packedY[j]), pa, pb, pc))
                        return p;
                }
            }
        }
        for (; i < _size; i++)
        {
            float x = _packedX[i], y = _packedY[i];
            if (x < x0 || x > x1 || y < y0 || y > y1)
                continue;
            int p = _packedPoint[i];
            int k = _keys[p];
            if (k != ka && k != kb && k != kc && _rule.IsInside(new Vec2(x, y), pa, pb, pc))
                return p;
        }
        return -1;
    }

    /// <summary>
    /// Tests every remaining point but a, b and c, nearest along the loop first: a sliver is mostly blocked by a point
    /// close by, which this order finds after a few steps.
    /// </summary>
    private int ScanAll(int a, int b, int c, Vec2 pa, Vec2 pb, Vec2 pc)
    {
        int ka = _keys[a], kb = _keys[b], kc = _keys[c];
        for (int p = _next[c]; p != a; p = _next[p])
        {
            int k = _keys[p];
            if (k != ka && k != kb && k != kc && _rule.IsInside(_points[p], pa, pb, pc))
                return p;
        }
        return -1;
    }

    private void WaitFor(int blocker, int corner)
    {
        if (_waitCount == _waitCorner.Length)
        {
            Array.Resize(ref _waitCorner, _waitCount * 2);
            Array.Resize(ref _waitVersion, _waitCount * 2);
            Array.Resize(ref _waitNext, _waitCount * 2);
        }
        _waitCorner[_waitCount] = corner;
        _waitVersion[_waitCount] = _version[corner];
        _waitNext[_waitCount] = _waitHead[blocker];
        _waitHead[blocker] = _waitCount++;
    }

    /// <summary>Takes point <paramref name="b"/> out and recomputes the corners its going affects.</summary>
    private void Remove(int b)
    {
        int a = _prev[b];
        int c = _next[b];
        _next[a] = c;
        _prev[c] = a;
        _removed[b] = true;
        _size--;
        Unpack(b);
        _earsByPosition?.Clear(b);
        if (_gridUsable)
            _grid!.Remove(b);
        if (_size <= 2)
            return;

        // The grid's cells were sized for the points at build time; rebuild it as the polygon thins out.
        if (_gridUsable && 2 * _size < _gridBuiltSize)
            BuildGrid(a);

        // The two corners whose triangles contained b.
        Evaluate(_prev[a]);
        Evaluate(a);
        for (int w = _waitHead[b]; w >= 0; w = _waitNext[w])
        {
            int corner = _waitCorner[w];
            if (!_removed[corner] && _version[corner] == _waitVersion[w])
                Evaluate(corner);
        }
    }

    /// <summary>Moves the last packed point into the place of <paramref name="b"/> (the size already counts b out).</summary>
    private void Unpack(int b)
    {
        int at = _packedAt[b];
        int moved = _packedPoint[_size];
        _packedX[at] = _packedX[_size];
        _packedY[at] = _packedY[_size];
        _packedPoint[at] = moved;
        _packedAt[moved] = at;
    }

    private void BuildGrid(int start)
    {
        _gridUsable = _grid!.Build(_points, _next, start, _size);
        _gridBuiltSize = _size;
    }
}

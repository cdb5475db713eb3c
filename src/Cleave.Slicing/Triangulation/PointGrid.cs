using System.Runtime.CompilerServices;

namespace Cleave.Slicing.Triangulation;

/// <summary>
/// The remaining points of a loop being clipped, filed by square cell. Cells are hashed into a table about twice as
/// long as the point count, so a cell's chain may also hold points of other cells; callers test every point they get,
/// which is harmless. Points are removed in constant time.
/// </summary>
internal sealed class PointGrid
{
    /// <summary>Cell side in average edge lengths of the loop: a small ear's box then spans one or two cells.</summary>
    private const double CellEdges = 3;

    private int[] _nextInChain;
    private int[] _prevInChain;
    private int[] _chainOf;
    private int[] _head = [];
    private int _mask;
    private double _originX;
    private double _originY;
    private double _inverseCell;
    private int _columns;
    private int _rows;

    public PointGrid(int capacity)
    {
        _nextInChain = new int[capacity];
        _prevInChain = new int[capacity];
        _chainOf = new int[capacity];
    }

    /// <summary>Makes room for <paramref name="capacity"/> points.</summary>
    public void Reserve(int capacity)
    {
        if (_nextInChain.Length >= capacity)
            return;
        _nextInChain = new int[capacity];
        _prevInChain = new int[capacity];
        _chainOf = new int[capacity];
    }

    /// <summary>A range of cell columns and rows, both ends included.</summary>
    public readonly record struct CellRange(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// Files the <paramref name="count"/> points of the loop that runs from <paramref name="start"/> along
    /// <paramref name="next"/>. False when the points give no usable cell size (not finite, or all in one place).
    /// </summary>
    public bool Build(Vec2[] points, int[] next, int start, int count)
    {
        double minX = double.PositiveInfinity, minY = double.PositiveInfinity;
        double maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
        double perimeter = 0;
        int p = start;
        for (int i = 0; i < count; i++, p = next[p])
        {
            var a = points[p];
            var b = points[next[p]];
            minX = Math.Min(minX, a.X);
            minY = Math.Min(minY, a.Y);
            maxX = Math.Max(maxX, a.X);
            maxY = Math.Max(maxY, a.Y);
            double dx = (double)b.X - a.X, dy = (double)b.Y - a.Y;
            perimeter += Math.Sqrt(dx * dx + dy * dy);
        }
        // Three average edges suit a smooth outline; a jagged one, whose edges are long for how densely its points lie,
        // gets cells of about one point's share of its box (unless the box is flat).
        double cell = CellEdges * perimeter / count;
        double share = Math.Sqrt((maxX - minX) * (maxY - minY) / count);
        if (share > 0)
            cell = Math.Min(cell, share);
        if (!double.IsFinite(minX + minY + maxX + maxY + perimeter) || !(cell > 0))
            return false;

        _originX = minX;
        _originY = minY;
        _inverseCell = 1 / cell;
        _columns = (int)Math.Min((maxX - minX) * _inverseCell + 1, int.MaxValue / 2);
        _rows = (int)Math.Min((maxY - minY) * _inverseCell + 1, int.MaxValue / 2);

        int tableSize = 16;
        while (tableSize < 2 * count)
            tableSize <<= 1;
        if (_head.Length < tableSize)
            _head = new int[tableSize];
        _mask = tableSize - 1;
        Array.Fill(_head, -1, 0, tableSize);

        p = start;
        for (int i = 0; i < count; i++, p = next[p])
        {
            int chain = Chain(Column(points[p].X), Row(points[p].Y));
            _chainOf[p] = chain;
            _prevInChain[p] = -1;
            _nextInChain[p] = _head[chain];
            if (_head[chain] >= 0)
                _prevInChain[_head[chain]] = p;
            _head[chain] = p;
        }
        return true;
    }

    public void Remove(int p)
    {
        int prev = _prevInChain[p], next = _nextInChain[p];
        if (prev >= 0)
            _nextInChain[prev] = next;
        else
            _head[_chainOf[p]] = next;
        if (next >= 0)
            _prevInChain[next] = prev;
    }

    /// <summary>
    /// The cells that hold every filed point inside the box; false when that is more than <paramref name="limit"/>
    /// cells (then a plain scan is cheaper) or the box is not finite.
    /// </summary>
    public bool TryGetCells(double minX, double minY, double maxX, double maxY, int limit, out CellRange cells)
    {
        cells = default;
        if (!double.IsFinite(minX + minY + maxX + maxY))
            return false;
        int x0 = Column(minX), x1 = Column(maxX), y0 = Row(minY), y1 = Row(maxY);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > limit)
            return false;
        cells = new CellRange(x0, y0, x1, y1);
        return true;
    }

    /// <summary>The first point of the chain that holds cell (x, y), or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int First(int x, int y) => _head[Chain(x, y)];

    /// <summary>The point after <paramref name="p"/> in its chain, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int p) => _nextInChain[p];

    // Filing and looking up use the same monotone cell function, clamped to the grid, so a point inside a box always
    // falls in one of the box's cells.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Column(double x) => (int)Math.Clamp(Math.Floor((x - _originX) * _inverseCell), 0, _columns - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Row(double y) => (int)Math.Clamp(Math.Floor((y - _originY) * _inverseCell), 0, _rows - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Chain(int x, int y)
    {
        uint h = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u;
        return (int)((h ^ (h >> 15)) & (uint)_mask);
    }
}

namespace Cleave.Slicing;

/// <summary>
/// The cut optimizer's view of one submesh's cut triangles: per vertex made by the cut, a chain of the triangles that
/// use (or used) it, stale entries filtered when read; and per triangle whether it was merged away. Built once from
/// the triangles as split: every round of the optimizer starts again from those triangles, and from this state as
/// built (<see cref="Restart"/>). Instances are reused per thread (<see cref="Rent"/>), one for each submesh of each
/// piece being optimized.
/// </summary>
internal sealed class TriangleIncidence
{
    private int[] _triangle = new int[64];
    private int[] _next = new int[64];
    private int _count;
    private int[] _head = new int[64];
    private bool[] _flags = new bool[64];
    private int _first;
    private int _made;
    private int _triangleCount;

    // The chains' heads and length as built, for Restart.
    private int[] _builtHead = new int[64];
    private int _builtCount;

    // This thread's free instances, linked through _nextFree.
    [ThreadStatic]
    private static TriangleIncidence? _threadScratch;
    private TriangleIncidence? _nextFree;

    /// <param name="triangles">The cut triangles as split.</param>
    /// <param name="first">The first vertex made by the cut.</param>
    /// <param name="made">How many vertices the cut made.</param>
    public static TriangleIncidence Rent(ReadOnlySpan<MeshTriangle> triangles, int first, int made)
    {
        var incidence = _threadScratch ?? new TriangleIncidence();
        _threadScratch = incidence._nextFree;
        incidence._nextFree = null;
        incidence.Build(triangles, first, made);
        return incidence;
    }

    public void Release()
    {
        _nextFree = _threadScratch;
        _threadScratch = this;
    }

    /// <summary>Per triangle, whether the optimizer merged it away.</summary>
    public Span<bool> Flags => _flags.AsSpan(0, _triangleCount);

    /// <summary>Back to the state as built: no triangle merged away, every chain as the triangles as split give it.</summary>
    public void Restart()
    {
        _builtHead.AsSpan(0, _made).CopyTo(_head);
        _count = _builtCount;
        Flags.Clear();
    }

    private void Build(ReadOnlySpan<MeshTriangle> triangles, int first, int made)
    {
        _first = first;
        _made = made;
        _triangleCount = triangles.Length;
        _count = 0;
        if (_head.Length < made)
        {
            _head = new int[Math.Max(made, 2 * _head.Length)];
            _builtHead = new int[_head.Length];
        }
        if (_flags.Length < triangles.Length)
            _flags = new bool[Math.Max(triangles.Length, 2 * _flags.Length)];
        Flags.Clear();
        _head.AsSpan(0, made).Fill(-1);
        for (int i = 0; i < triangles.Length; i++)
            AddCorners(triangles[i], i);
        _head.AsSpan(0, made).CopyTo(_builtHead);
        _builtCount = _count;
    }

    /// <summary>Files triangle <paramref name="triangle"/>, whose corners are now <paramref name="t"/>, under its made corners.</summary>
    public void AddCorners(MeshTriangle t, int triangle)
    {
        Add(t.i1 - _first, triangle);
        Add(t.i2 - _first, triangle);
        Add(t.i3 - _first, triangle);
    }

    private void Add(int made, int triangle)
    {
        if (made < 0)
            return;
        if (_count == _triangle.Length)
        {
            Array.Resize(ref _triangle, 2 * _count);
            Array.Resize(ref _next, 2 * _count);
        }
        _triangle[_count] = triangle;
        _next[_count] = _head[made];
        _head[made] = _count++;
    }

    /// <summary>
    /// The triangles not merged away that contain made vertex <paramref name="middle"/>, each once and in list order,
    /// into <paramref name="into"/>; their count, or -1 when there are more than it holds.
    /// </summary>
    public int Gather(int middle, ReadOnlySpan<MeshTriangle> triangles, Span<int> into)
    {
        var flags = Flags;
        int count = 0;
        for (int e = _head[middle - _first]; e >= 0; e = _next[e])
        {
            int i = _triangle[e];
            var t = triangles[i];
            if (flags[i] || (t.i1 != middle && t.i2 != middle && t.i3 != middle))
                continue;
            // Insertion in list order (a vertex has a handful of triangles); an entry seen before is skipped.
            int at = count;
            while (at > 0 && into[at - 1] > i)
                at--;
            if (at > 0 && into[at - 1] == i)
                continue;
            if (count == into.Length)
                return -1;
            for (int k = count; k > at; k--)
                into[k] = into[k - 1];
            into[at] = i;
            count++;
        }
        return count;
    }
}

using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// The cut edges of one piece chained by vertex index into runs (circular lists over arrays, no node objects), for the
/// triangle optimizer: an edge goes in front of a run that starts where it ends, or behind one that ends where it starts.
/// A run that closes is a cycle without a repeated point. Built once per piece and slice; the optimizer unlinks the
/// points it takes off, and <see cref="Restart"/> links them again for its next round. Instances are reused per thread
/// (see <see cref="Rent"/>), one for each piece being optimized.
/// </summary>
internal sealed class CutChains
{
    private int[] _value = new int[64];
    private int[] _next = new int[64];
    private int[] _prev = new int[64];
    private bool[] _used = new bool[64];
    private readonly List<(int First, int Size)> _chains = [];

    // The links and runs as built, for Restart.
    private int[] _builtNext = new int[64];
    private int[] _builtPrev = new int[64];
    private readonly List<(int First, int Size)> _builtChains = [];
    // Per vertex index, the first edge that starts (ends) there, or -1; all -1 between builds.
    private int[] _firstFrom = [];
    private int[] _firstTo = [];
    private int _count;

    // This thread's free instances, linked through _nextFree.
    [ThreadStatic]
    private static CutChains? _threadScratch;
    private CutChains? _nextFree;

    public static CutChains Rent(List<IndexVector> edges)
    {
        var chains = _threadScratch ?? new CutChains();
        _threadScratch = chains._nextFree;
        chains._nextFree = null;
        chains.Build(CollectionsMarshal.AsSpan(edges));
        return chains;
    }

    public void Release()
    {
        _nextFree = _threadScratch;
        _threadScratch = this;
    }

    /// <summary>Links every node again as built: the runs are whole again, as after <see cref="Rent"/>.</summary>
    public void Restart()
    {
        _builtNext.AsSpan(0, _count).CopyTo(_next);
        _builtPrev.AsSpan(0, _count).CopyTo(_prev);
        _chains.Clear();
        _chains.AddRange(_builtChains);
    }

    public int Count => _chains.Count;

    public (int First, int Size) this[int chain] => _chains[chain];

    public int Value(int node) => _value[node];

    public int Next(int node) => _next[node];

    /// <summary>Takes a node out of its run; the run's size goes down by one and its first node moves on if it was the one.</summary>
    public void Remove(int chain, int node)
    {
        int p = _prev[node], n = _next[node];
        _next[p] = n;
        _prev[n] = p;
        var (first, size) = _chains[chain];
        _chains[chain] = (first == node ? n : first, size - 1);
    }

    private void Build(ReadOnlySpan<IndexVector> edges)
    {
        _chains.Clear();
        _count = 0;
        int m = edges.Length;
        if (_used.Length < m)
            _used = new bool[Math.Max(m, 2 * _used.Length)];
        Array.Clear(_used, 0, m);
        if (_value.Length < 2 * m + 2)
        {
            int size = Math.Max(2 * m + 2, 2 * _value.Length);
            _value = new int[size];
            _next = new int[size];
            _prev = new int[size];
        }
        int top = -1;
        foreach (var edge in edges)
            top = Math.Max(top, Math.Max(edge.From, edge.To));
        if (_firstFrom.Length <= top)
        {
            _firstFrom = new int[Math.Max(top + 1, 2 * _firstFrom.Length)];
            _firstTo = new int[_firstFrom.Length];
            Array.Fill(_firstFrom, -1);
            Array.Fill(_firstTo, -1);
        }
        try
        {
            for (int e = m - 1; e >= 0; e--)
            {
                _firstFrom[edges[e].From] = e;
                _firstTo[edges[e].To] = e;
            }

            for (int start = 0; start < m; start++)
            {
                if (_used[start])
                    continue;
                _used[start] = true;
                int head = NewNode(edges[start].From), tail = NewNode(edges[start].To);
                Link(head, tail);
                int size = 2;
                bool closed = edges[start].From == edges[start].To;
                // Behind the run while an edge starts where it ends, then in front while one ends where it starts.
                while (!closed && _firstFrom[_value[tail]] is int e and >= 0 && !_used[e])
                {
                    _used[e] = true;
                    if (edges[e].To == _value[head])
                    {
                        closed = true;
                        break;
                    }
                    int node = NewNode(edges[e].To);
                    Link(tail, node);
                    tail = node;
                    size++;
                }
                while (!closed && _firstTo[_value[head]] is int e and >= 0 && !_used[e])
                {
                    _used[e] = true;
                    if (edges[e].From == _value[tail])
                    {
                        closed = true;
                        break;
                    }
                    int node = NewNode(edges[e].From);
                    Link(node, head);
                    head = node;
                    size++;
                }
                Link(tail, head); // circular, as the optimizer walks it
                _chains.Add((head, size));
            }
        }
        finally
        {
            // Left as found for the next build, whatever happened in this one.
            foreach (var edge in edges)
            {
                _firstFrom[edge.From] = -1;
                _firstTo[edge.To] = -1;
            }
        }

        if (_builtNext.Length < _count)
        {
            _builtNext = new int[_next.Length];
            _builtPrev = new int[_prev.Length];
        }
        _next.AsSpan(0, _count).CopyTo(_builtNext);
        _prev.AsSpan(0, _count).CopyTo(_builtPrev);
        _builtChains.Clear();
        _builtChains.AddRange(_chains);
    }

    private int NewNode(int value)
    {
        if (_count == _value.Length)
        {
            Array.Resize(ref _value, 2 * _count);
            Array.Resize(ref _next, 2 * _count);
            Array.Resize(ref _prev, 2 * _count);
        }
        _value[_count] = value;
        return _count++;
    }

    private void Link(int a, int b)
    {
        _next[a] = b;
        _prev[b] = a;
    }
}

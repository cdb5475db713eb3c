namespace Cleave.Slicing.Triangulation;

/// <summary>
/// A binary min-heap of ears keyed by (diagonal, position); entries carry the corner's version when pushed. The key
/// is one 64-bit number, the diagonal's bits above the position: for diagonals that are not negative the bits order
/// as the values do, so one comparison orders by diagonal and then by position.
/// </summary>
internal sealed class EarHeap
{
    private struct Entry
    {
        public ulong Key;
        public int Version;
    }

    private Entry[] _entries;

    public EarHeap(int capacity) => _entries = new Entry[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    /// <summary>Empties the heap, with room for about <paramref name="capacity"/> entries.</summary>
    public void Reset(int capacity)
    {
        Count = 0;
        if (_entries.Length < capacity)
            _entries = new Entry[capacity];
    }

    /// <param name="diagonal">Not negative, finite.</param>
    public void Push(float diagonal, int corner, int version)
    {
        if (Count == _entries.Length)
            Array.Resize(ref _entries, Count * 2);
        var entry = new Entry { Key = (ulong)BitConverter.SingleToUInt32Bits(diagonal) << 32 | (uint)corner, Version = version };
        var entries = _entries;
        int i = Count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (entries[parent].Key <= entry.Key)
                break;
            entries[i] = entries[parent];
            i = parent;
        }
        entries[i] = entry;
    }

    public (int Corner, int Version) Pop()
    {
        var entries = _entries;
        var top = entries[0];
        int last = --Count;
        var moved = entries[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last)
                break;
            if (child + 1 < last && entries[child + 1].Key < entries[child].Key)
                child++;
            if (entries[child].Key >= moved.Key)
                break;
            entries[i] = entries[child];
            i = child;
        }
        if (last > 0)
            entries[i] = moved;
        return ((int)(uint)top.Key, top.Version);
    }
}

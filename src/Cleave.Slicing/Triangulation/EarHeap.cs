using System.Numerics;

namespace Cleave.Slicing.Triangulation;

/// <summary>A binary min-heap of ears keyed by (diagonal, position); entries carry the corner's version when pushed.</summary>
internal sealed class EarHeap
{
    private float[] _diagonal;
    private int[] _corner;
    private int[] _version;

    public EarHeap(int capacity)
    {
        capacity = Math.Max(capacity, 4);
        _diagonal = new float[capacity];
        _corner = new int[capacity];
        _version = new int[capacity];
    }

    public int Count { get; private set; }

    public void Push(float diagonal, int corner, int version)
    {
        if (Count == _diagonal.Length)
        {
            Array.Resize(ref _diagonal, Count * 2);
            Array.Resize(ref _corner, Count * 2);
            Array.Resize(ref _version, Count * 2);
        }
        int i = Count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(diagonal, corner, _diagonal[parent], _corner[parent]))
                break;
            Move(parent, i);
            i = parent;
        }
        Put(i, diagonal, corner, version);
    }

    public (int Corner, int Version) Pop()
    {
        var top = (_corner[0], _version[0]);
        int last = --Count;
        float diagonal = _diagonal[last];
        int corner = _corner[last];
        int version = _version[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last)
                break;
            if (child + 1 < last && Less(_diagonal[child + 1], _corner[child + 1], _diagonal[child], _corner[child]))
                child++;
            if (!Less(_diagonal[child], _corner[child], diagonal, corner))
                break;
            Move(child, i);
            i = child;
        }
        if (last > 0)
            Put(i, diagonal, corner, version);
        return top;
    }

    private static bool Less(float d1, int c1, float d2, int c2) => d1 < d2 || (d1 == d2 && c1 < c2);

    private void Move(int from, int to) => Put(to, _diagonal[from], _corner[from], _version[from]);

    private void Put(int i, float diagonal, int corner, int version)
    {
        _diagonal[i] = diagonal;
        _corner[i] = corner;
        _version[i] = version;
    }
}

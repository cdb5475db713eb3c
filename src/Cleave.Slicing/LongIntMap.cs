using System.Runtime.CompilerServices;

namespace Cleave.Slicing;

/// <summary>
/// A map from 64-bit keys to ints by open addressing, emptied in constant time (entries carry the generation they were
/// made in), so that one instance serves every slice of a worker thread without allocating. One thread only.
/// </summary>
internal sealed class LongIntMap
{
    private long[] _keys = new long[64];
    private int[] _values = new int[64];
    private int[] _stamps = new int[64];
    private int _generation = 1;
    private int _mask = 63;

    public int Count { get; private set; }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        Count = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamps);
            _generation = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) ^ (int)h;
    }

    public bool TryGetValue(long key, out int value)
    {
        int i = Hash(key) & _mask;
        while (_stamps[i] == _generation)
        {
            if (_keys[i] == key)
            {
                value = _values[i];
                return true;
            }
            i = (i + 1) & _mask;
        }
        value = 0;
        return false;
    }

    /// <summary>The value slot of <paramref name="key"/>, made (holding 0) when it was not there.</summary>
    public ref int GetOrAdd(long key, out bool exists)
    {
        if (2 * (Count + 1) > _keys.Length)
            Grow();
        int i = Hash(key) & _mask;
        while (_stamps[i] == _generation)
        {
            if (_keys[i] == key)
            {
                exists = true;
                return ref _values[i];
            }
            i = (i + 1) & _mask;
        }
        exists = false;
        Count++;
        _stamps[i] = _generation;
        _keys[i] = key;
        _values[i] = 0;
        return ref _values[i];
    }

    private void Grow()
    {
        var keys = _keys;
        var values = _values;
        var stamps = _stamps;
        int generation = _generation;
        int size = keys.Length * 2;
        _keys = new long[size];
        _values = new int[size];
        _stamps = new int[size];
        _mask = size - 1;
        _generation = 1;
        for (int j = 0; j < keys.Length; j++)
        {
            if (stamps[j] != generation)
                continue;
            int i = Hash(keys[j]) & _mask;
            while (_stamps[i] == 1)
                i = (i + 1) & _mask;
            _stamps[i] = 1;
            _keys[i] = keys[j];
            _values[i] = values[j];
        }
    }
}

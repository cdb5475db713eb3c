using System.Numerics;

namespace Cleave.Slicing.Triangulation;

/// <summary>A set of positions 0 to n - 1 with a fast search for the next member, in two levels of bit words.</summary>
internal sealed class EarBits
{
    private ulong[] _words;
    private ulong[] _summary;
    private int _wordCount;
    private int _summaryCount;

    public EarBits(int count)
    {
        _words = [];
        _summary = [];
        Reset(count);
    }

    /// <summary>Empties the set, for positions 0 to <paramref name="count"/> - 1.</summary>
    public void Reset(int count)
    {
        _wordCount = (count + 63) >> 6;
        _summaryCount = (_wordCount + 63) >> 6;
        if (_words.Length < _wordCount)
            _words = new ulong[_wordCount];
        if (_summary.Length < _summaryCount)
            _summary = new ulong[_summaryCount];
        Array.Clear(_words, 0, _wordCount);
        Array.Clear(_summary, 0, _summaryCount);
    }

    public void Set(int i)
    {
        _words[i >> 6] |= 1UL << i;
        _summary[i >> 12] |= 1UL << (i >> 6);
    }

    public void Clear(int i)
    {
        int w = i >> 6;
        _words[w] &= ~(1UL << i);
        if (_words[w] == 0)
            _summary[w >> 6] &= ~(1UL << w);
    }

    /// <summary>The first member at or after <paramref name="from"/>, wrapping around to 0; -1 when empty.</summary>
    public int NextCircular(int from)
    {
        int found = NextAtOrAfter(from);
        return found >= 0 || from == 0 ? found : NextAtOrAfter(0);
    }

    private int NextAtOrAfter(int i)
    {
        int w = i >> 6;
        ulong bits = _words[w] & (ulong.MaxValue << i);
        if (bits != 0)
            return (w << 6) + BitOperations.TrailingZeroCount(bits);
        int next = NextWord(w + 1);
        return next < 0 ? -1 : (next << 6) + BitOperations.TrailingZeroCount(_words[next]);
    }

    /// <summary>The first non-empty word at or after <paramref name="w"/>, or -1.</summary>
    private int NextWord(int w)
    {
        int s = w >> 6;
        if (s >= _summaryCount)
            return -1;
        ulong bits = _summary[s] & (ulong.MaxValue << w);
        while (bits == 0)
        {
            if (++s >= _summaryCount)
                return -1;
            bits = _summary[s];
        }
        return (s << 6) + BitOperations.TrailingZeroCount(bits);
    }
}

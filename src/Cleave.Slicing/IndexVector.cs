namespace Cleave.Slicing;

/// <summary>
/// A directed pair of vertex indices: a cut edge, a link between cap loops, or the key of the cut-vertex cache.
/// Equality is directed: (1, 2) and (2, 1) differ.
/// </summary>
public readonly struct IndexVector : IEquatable<IndexVector>
{
    public readonly int From;
    public readonly int To;

    public IndexVector(int from, int to)
    {
        From = from;
        To = to;
    }

    public bool Equals(IndexVector other) => From == other.From && To == other.To;

    /// <summary>The same directed test as <see cref="Equals(IndexVector)"/>.</summary>
    public bool ExactEquals(IndexVector other) => Equals(other);

    /// <summary>True when the two pairs share an index in any position.</summary>
    public bool PartialEquals(IndexVector other) =>
        From == other.To || To == other.From || From == other.From || To == other.To;

    /// <summary>Position of the first element with the same <see cref="From"/> and <see cref="To"/>; -1 when there is none.</summary>
    public int GetEqualsIndex(IReadOnlyList<IndexVector> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].From == From && list[i].To == To)
                return i;
        return -1;
    }

    public override bool Equals(object? obj) => obj is IndexVector other && Equals(other);

    // Directed: the multiplier keeps (a, b) and (b, a) apart, and mixes well for the dictionary's modulo.
    public override int GetHashCode() => unchecked(From * -1640531535 ^ To);

    public static bool operator ==(IndexVector a, IndexVector b) => a.Equals(b);
    public static bool operator !=(IndexVector a, IndexVector b) => !a.Equals(b);

    public override string ToString() => "(" + From + " -> " + To + ")";
}

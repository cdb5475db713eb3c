namespace Cleave.Slicing;

/// <summary>The outcome of cutting one mesh by a plane.</summary>
public enum SliceResult
{
    /// <summary>Only the negative side is a valid piece (the whole mesh counts as lying on the negative side).</summary>
    Neg = 0,

    /// <summary>Only the positive side counts, or neither side is valid.</summary>
    Pos = 1,

    /// <summary>Both sides are valid pieces.</summary>
    Sliced = 2,

    /// <summary>The configuration asks for duplication; no geometry was computed.</summary>
    Duplicate = 3,
}

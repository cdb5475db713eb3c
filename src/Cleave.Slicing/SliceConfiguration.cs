namespace Cleave.Slicing;

/// <summary>The slice settings of one renderer, as plain data that a worker thread may read.</summary>
public sealed class SliceConfiguration
{
    public SliceType SliceType { get; set; }

    /// <summary>Material of the cut faces; none means the sliceable's default cap material.</summary>
    public Material? SliceMaterial { get; set; }

    /// <summary>Whether the cut faces are capped.</summary>
    public bool CreateCap { get; set; } = true;

    /// <summary>Whether cap outlines whose ends do not meet are dropped rather than closed by a straight edge.</summary>
    public bool SkipIfNotClosed { get; set; }
}

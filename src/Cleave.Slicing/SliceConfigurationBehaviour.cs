namespace Cleave.Slicing;

/// <summary>How a renderer's mesh reacts to a cut.</summary>
public enum SliceType
{
    /// <summary>Cut the mesh.</summary>
    Slice = 0,

    /// <summary>Both pieces keep the whole mesh.</summary>
    Duplicate = 1,

    /// <summary>The whole mesh goes to the side of the plane on which the object's centre lies.</summary>
    KeepOne = 2,
}

/// <summary>The slice settings of one renderer, as plain data that a worker thread may read.</summary>
public sealed class SliceConfigurationBehaviour
{
    public SliceType SliceType { get; set; }

    /// <summary>Material of the cut faces; none means the sliceable's default cap material.</summary>
    public Material? SliceMaterial { get; set; }

    /// <summary>Whether the cut faces are capped.</summary>
    public bool CreateCap { get; set; } = true;

    /// <summary>Whether cap outlines whose ends do not meet are dropped rather than closed by a straight edge.</summary>
    public bool SkipIfNotClosed { get; set; }
}

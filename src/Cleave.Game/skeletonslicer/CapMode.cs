namespace Cleave.Game.SkeletonSlicer;

/// <summary>Which cut outlines of a skeleton cut get a cap.</summary>
public enum CapMode
{
    /// <summary>Every outline of three or more points, closed or not.</summary>
    FORCE_ADD = 0,

    /// <summary>No caps at all (no cap submeshes either).</summary>
    FORCE_NOT_ADD = 1,

    /// <summary>Only closed outlines.</summary>
    ONLY_ADD_LOOP = 2,
}

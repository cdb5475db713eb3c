namespace Cleave.Slicing;

/// <summary>How a mesh's surface closes, after welding (see <see cref="MeshChecks"/>).</summary>
public enum MeshClosure
{
    /// <summary>Every edge is used once in each direction.</summary>
    Closed,

    /// <summary>Watertight, but some edges are whole on one side and split by points on them on the other.</summary>
    ClosedWithTJunctions,

    /// <summary>Some boundary edges are matched by nothing: the surface has holes (possibly of no area).</summary>
    Open,
}

/// <summary>What <see cref="MeshChecks"/> found in one mesh. Lengths are in the mesh's own units.</summary>
/// <param name="SignedVolume">Positive when a closed mesh faces outward; NaN with non-finite positions.</param>
/// <param name="LargestHole">Area of the largest outline of unmatched edges; T-junction slivers measure next to nothing.</param>
/// <param name="NonFiniteValues">Positions with an infinite or NaN coordinate; the geometric figures are not measured then.</param>
/// <param name="MisusedEdges">Edges used more than once in the same direction (a fold, a flipped or repeated triangle).</param>
/// <param name="BoundaryEdges">Edge uses without a partner running the other way.</param>
/// <param name="Shells">Connected parts of the surface.</param>
/// <param name="SmallestShellVolume">The signed volume of the smallest shell: negative when one faces inward.</param>
/// <param name="Size">The diagonal of the bounds, which the tolerances scale with.</param>
public readonly record struct MeshReport(
    MeshClosure Closure,
    double SignedVolume,
    double LargestHole,
    int NonFiniteValues,
    int MisusedEdges,
    int BoundaryEdges,
    int Shells,
    double SmallestShellVolume,
    float Size)
{
    /// <summary>
    /// The first fault that makes the mesh unsound, or null: non-finite positions, misused edges, or a hole larger than
    /// <see cref="MeshChecks.HoleTolerance"/> allows. T-junctions and sliver outlines are not faults.
    /// </summary>
    public string? Fault =>
        NonFiniteValues > 0 ? $"{NonFiniteValues} positions are not finite"
        : MisusedEdges > 0 ? $"{MisusedEdges} edges are used twice in one direction"
        : LargestHole > HoleArea ? $"a hole of {LargestHole:G3} (mesh size {Size:G3})"
        : null;

    private double HoleArea => Math.Pow(MeshChecks.HoleTolerance * Size, 2);

    public override string ToString() =>
        $"{Closure}, volume {SignedVolume:G6}, largest hole {LargestHole:G3}, {BoundaryEdges} boundary edges, " +
        $"{MisusedEdges} misused edges, {NonFiniteValues} non-finite, {Shells} shells (smallest {SmallestShellVolume:G4})";
}

namespace Cleave.Slicing.Triangulation;

/// <summary>Which ear clipping a cap runs: the incremental one the game uses, or the plain scans it is checked against.</summary>
internal enum TriangulationMode
{
    Fast,
    Reference,
}


namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// Numbers the crossing edges of one cut: an edge (negative vertex, positive vertex) gets the next number the first
/// time it is asked for and the same number afterwards, so triangles sharing an edge share its cut vertex. The
/// numbers are positions in <see cref="SkinnedMeshData.slicedCrossEdges"/>. Slice thread.
/// </summary>
public sealed class EdgeNumbers
{
    private readonly Dictionary<long, int> _numbers = [];
    private readonly List<IndexVector> _edges;

    public EdgeNumbers(List<IndexVector> edges) => _edges = edges;

    public int Of(int neg, int pos)
    {
        long key = ((long)neg << 32) | (uint)pos;
        if (_numbers.TryGetValue(key, out int number)) return number;
        number = _edges.Count;
        _edges.Add(new IndexVector(neg, pos));
        _numbers.Add(key, number);
        return number;
    }
}

namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// A part of a divided triangle waiting for its cut vertices: positions in <see cref="dynamicIndexes"/> of
/// <see cref="indexes"/> hold a cut number (to be replaced by that cut's vertex), those in <see cref="fixedIndexes"/>
/// an ordinary vertex index. Slice thread.
/// </summary>
public sealed class SectionTriangle
{
    public readonly int[] indexes;
    public readonly int[] dynamicIndexes;
    public readonly int[] fixedIndexes;

    public SectionTriangle(int i0, int i1, int i2, int[] dynamicIndexes, int[] fixedIndexes)
    {
        indexes = [i0, i1, i2];
        this.dynamicIndexes = dynamicIndexes;
        this.fixedIndexes = fixedIndexes;
    }
}

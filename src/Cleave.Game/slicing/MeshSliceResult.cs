namespace Cleave.Game.Slicing;

/// <summary>The two halves of one cut renderer, with their cap polygons (when caps were made).</summary>
public sealed class MeshSliceResult
{
    public SliceEdgeResult[]? sliceEdgesNeg;
    public Renderer rendererNeg;
    public SliceEdgeResult[]? sliceEdgesPos;
    public Renderer rendererPos;

    public MeshSliceResult(Renderer rendererNeg, Renderer rendererPos)
    {
        this.rendererNeg = rendererNeg;
        this.rendererPos = rendererPos;
    }
}

namespace Cleave.Game.Slicing;

/// <summary>One renderer of a try: its dissector and, once the worker has run, the outcome.</summary>
public sealed class SliceTryItem
{
    public MeshDataDissector meshDissector;
    public Renderer meshRenderer;
    public SliceResult SliceResult;

    public SliceTryItem(MeshDataDissector meshDissector, Renderer meshRenderer)
    {
        this.meshDissector = meshDissector;
        this.meshRenderer = meshRenderer;
    }
}

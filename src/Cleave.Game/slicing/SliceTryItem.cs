namespace Cleave.Game.Slicing;

/// <summary>One renderer of a try: its dissector and, once the worker has run, the outcome.</summary>
public sealed class SliceTryItem
{
    public MeshDataDissector meshDissector;
    public Renderer meshRenderer;
    public SliceResult SliceResult;

    /// <summary>The engine mesh that was cut: the try applies only while the renderer still shows it.</summary>
    public readonly Mesh sourceMesh;

    public SliceTryItem(MeshDataDissector meshDissector, Renderer meshRenderer, Mesh sourceMesh)
    {
        this.meshDissector = meshDissector;
        this.meshRenderer = meshRenderer;
        this.sourceMesh = sourceMesh;
    }
}

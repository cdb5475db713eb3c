namespace Cleave.Game.Slicing;

/// <summary>A sliceable of plain objects: cuts plain mesh renderers only.</summary>
public abstract class SliceableObjectBase : SliceableBase
{
    protected override AdapterAndMesh? GetAdapterAndMesh(Renderer renderer) => MeshFilterAdapter(renderer);
}

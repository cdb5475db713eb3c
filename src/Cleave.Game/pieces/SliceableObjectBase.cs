using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>A sliceable of plain objects: cuts plain mesh renderers only, and repairs the colliders of both pieces.</summary>
public abstract class SliceableObjectBase : SliceableBase
{
    protected override AdapterAndMesh? GetAdapterAndMesh(Renderer renderer) => MeshFilterAdapter(renderer);

    /// <summary>Main thread: the request data, with a component manager over every active collider.</summary>
    protected override SliceTryData? PrepareData(Plane3 plane) =>
        new(new StaticComponentManager(GameObject, plane, CollidersToCut()), plane);
}

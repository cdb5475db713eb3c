namespace Cleave.Game.Slicing;

/// <summary>Takes care of the physics of a cut object (colliders, bodies, joints) around a slice.</summary>
public interface IComponentManager
{
    /// <summary>Whether the manager could prepare the slice.</summary>
    bool Success { get; }

    /// <summary>
    /// Main thread, before the cut is applied: whether the object still has everything the manager prepared (every
    /// collider it cut still exists), so that the prepared halves fit it.
    /// </summary>
    bool Unchanged { get; }

    /// <summary>Worker thread: called with the try's items when the try cut something on both sides.</summary>
    void OnSlicedWorkerThread(SliceTryItem?[] items);

    /// <summary>Main thread: after both pieces exist, before any renderer is rebuilt or removed.</summary>
    void OnSlicedMainThread(GameObject resultObjNeg, GameObject resultObjPos, Renderer[] renderersNeg, Renderer[] renderersPos);
}

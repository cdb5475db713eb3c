namespace Cleave.Game.Slicing;

/// <summary>Something that can be cut by a world-space plane. Main thread.</summary>
public interface ISliceable
{
    void Slice(Plane3 plane, Action<SliceTryResult?>? callBack);
}

/// <summary>A sliceable that serves each sword swing (slice id) at most once.</summary>
public interface ISliceableNoRepeat
{
    void Slice(Plane3 plane, int slicdId, Action<SliceTryResult?>? callBack);
}

/// <summary>Marks a sliceable that cuts on a worker thread.</summary>
public interface SliceableAsync : ISliceable;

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

/// <summary>Told after a cut, on the negative piece, once both pieces' meshes are rebuilt. Main thread.</summary>
public interface IObjectSlicedEvent
{
    void ObjectSliced(GameObject original, GameObject resutlNeg, GameObject resultPos);
}

namespace Cleave.Game.Slicing;

/// <summary>
/// What the pipeline knows of a cutting blade: the stroke that every blade contact it touches reads (the swing id and
/// the stroke's two directions, renewed by whatever steers the blade) and who hears of its cuts. Main thread only.
/// </summary>
public abstract class Blade : Behaviour
{
    /// <summary>Id of the current swing; changed only by <see cref="BeginNewSlice"/>.</summary>
    public int SliceID { get; private set; }

    /// <summary>Unit direction of the finger's stroke in world space, or zero for a still finger.</summary>
    [NonSerialized] public Vec3 SwipeDirection;

    /// <summary>Unit direction of the camera ray through the finger.</summary>
    [NonSerialized] public Vec3 SwipeVector;

    /// <summary>Called with the result and the plane of every cut this blade started that divided its object. Not copied.</summary>
    public Action<SliceTryResult, Plane3>? OnCut;

    /// <summary>Local point of the blade through which the cutting plane's line of sight passes.</summary>
    [Content] internal Vec3 _origin = new(0f, -1f, 0f);

    /// <summary>The world position of the blade's reference point.</summary>
    public Vec3 Origin => Transform.TransformPoint(_origin);

    /// <summary>Main thread: takes a fresh swing id of the scene, so that every sliceable may be cut again by this stroke.</summary>
    public void BeginNewSlice() => SliceID = GameObject.Scene!.GetSystem<SwingIds>().Next();

    /// <summary>Main thread: starts the cut of <paramref name="sliceable"/>'s object at an explicit world point.</summary>
    public void Slice(BladeContact sliceable, Vec3 hitPoint) => sliceable.SliceWith(this, hitPoint);
}

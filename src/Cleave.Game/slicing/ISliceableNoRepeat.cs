namespace Cleave.Game.Slicing;

/// <summary>A sliceable that serves each sword swing (slice id) at most once.</summary>
public interface ISliceableNoRepeat
{
    void Slice(Plane3 plane, int sliceId, Action<SliceTryResult?>? callBack);
}

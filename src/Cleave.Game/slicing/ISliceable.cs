namespace Cleave.Game.Slicing;

/// <summary>Something that can be cut by a world-space plane. Main thread.</summary>
public interface ISliceable
{
    void Slice(Plane3 plane, Action<SliceTryResult?>? callBack);
}

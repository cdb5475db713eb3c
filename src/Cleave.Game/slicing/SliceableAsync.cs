namespace Cleave.Game.Slicing;

/// <summary>Marks a sliceable that cuts on a worker thread.</summary>
public interface SliceableAsync : ISliceable;

namespace Cleave.Game.Slicing;

/// <summary>Hands out the ids of sword swings: 1, 2, 3... over the whole run. Main thread only.</summary>
public static class SliceIdProvider
{
    private static int _sliceId;

    public static int GetNewSliceId() => ++_sliceId;
}

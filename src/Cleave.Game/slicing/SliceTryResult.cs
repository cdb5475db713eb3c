namespace Cleave.Game.Slicing;

/// <summary>What a slice request's callback receives.</summary>
public sealed class SliceTryResult
{
    /// <summary>One slot per renderer, set only for renderers that were cut.</summary>
    public MeshSliceResult?[] meshItems = [];
    public bool sliced;
    public object? addData;
    public GameObject? outObjectNeg;
    public GameObject? outObjectPos;

    /// <summary>Diagnostics: time spent cutting, and time the main thread spent applying the cut.</summary>
    public double workMilliseconds, applyMilliseconds;

    public SliceTryResult(bool sliced, object? addData)
    {
        this.sliced = sliced;
        this.addData = addData;
    }
}

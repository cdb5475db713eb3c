namespace Cleave.Game.Slicing;

/// <summary>
/// One slice request in flight. The worker writes the items' outcomes, <see cref="sliced"/> and <see cref="failed"/>
/// before it sets <see cref="Finished"/> (a release store); the main thread reads the flag (an acquire load) before
/// anything else, so it sees every result. No locks.
/// </summary>
public sealed class SliceTry : IQueuedWork
{
    public SliceTryItem?[] items;
    private bool _finished;
    public SliceTryData sliceData;
    public Action<SliceTryResult?>? callBack;
    public bool sliced;

    /// <summary>The worker run failed with an error; the try is then reported as not sliced.</summary>
    public bool failed;

    /// <summary>Time spent cutting (on the worker in asynchronous mode).</summary>
    public double workMilliseconds;

    /// <summary>The cut object's name, taken on the main thread for the worker's log lines.</summary>
    public readonly string objectName;

    public SliceTry(SliceTryItem?[] items, SliceTryData sliceData, Action<SliceTryResult?>? callBack, string objectName)
    {
        this.items = items;
        this.sliceData = sliceData;
        this.callBack = callBack;
        this.objectName = objectName;
    }

    public bool Finished
    {
        get => Volatile.Read(ref _finished);
        set => Volatile.Write(ref _finished, value);
    }

    bool IQueuedWork.IsFinished => Finished;
}

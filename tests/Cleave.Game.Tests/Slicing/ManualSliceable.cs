using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

/// <summary>A plain sliceable whose worker hand-off the test controls: work is queued, not run, until released.</summary>
public sealed class ManualSliceable : SliceableObjectBase
{
    [NonSerialized] public readonly List<(Action<object?> method, object state)> Queued = [];
    [NonSerialized] public int failNextWorkerRuns;

    protected override void StartWorker(Action<object?> method, SliceTry state) => Queued.Add((method, state));

    protected override void OnSliceFinishedWorkerThread(bool sliced, object? addData)
    {
        if (failNextWorkerRuns > 0)
        {
            failNextWorkerRuns--;
            throw new InvalidOperationException("worker broke");
        }
    }

    public void RunQueued(int index) => Queued[index].method(Queued[index].state);

    /// <summary>Prepares and starts a cut even while another is in flight, as a caller of the lower-level entry may.</summary>
    public void StartUnrefused(Plane3 plane, Action<SliceTryResult?> callBack) => StartSlice(PrepareData(plane)!, null, callBack);
}

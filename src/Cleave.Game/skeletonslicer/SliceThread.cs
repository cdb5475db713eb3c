namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// One piece of a skeleton cut's worker-side work and its hand-over: the work runs on a pool thread (or inline), and
/// <see cref="sliceFinish"/> is published with release ordering after all its results; the main thread reads it
/// with acquire ordering before it touches them. A failure is caught and kept in <see cref="Failure"/>, so the cut
/// can be undone instead of the process ending. This base class cuts a target's render mesh.
/// </summary>
public class SliceThread : IQueuedWork
{
    public SliceTarget? sliceTarget;
    private int _finished;
    private Exception? _failure;
    private Mesh? _mesh;

    /// <summary>The work is done (or failed). Any thread; acquire ordering.</summary>
    public bool sliceFinish => Volatile.Read(ref _finished) != 0;

    bool IQueuedWork.IsFinished => sliceFinish;

    /// <summary>The first exception the work raised; read it once <see cref="sliceFinish"/> is set.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Worker (or main thread when not asynchronous): runs the work and keeps its first failure.</summary>
    protected void Run(Action work)
    {
        try { work(); }
        catch (Exception ex) { Interlocked.CompareExchange(ref _failure, ex, null); }
    }

    /// <summary>Publishes the end of the work, after all its results (release ordering).</summary>
    protected void Publish() => Volatile.Write(ref _finished, 1);

    /// <summary>
    /// Pool thread: cuts the target's working copy, moves the side that leaves the existing skeleton onto the
    /// duplicate bones, and notes which bones each side's vertices use.
    /// </summary>
    public virtual void SliceMesh(SliceTarget target)
    {
        sliceTarget = target;
        Run(() =>
        {
            var data = target.Working;
            target.DistinguishBothSideIndexes(data);
            target.SeparateVerticesWeights(target.posGoesOld ? data.negPoints : data.posPoints);
            target.MarkUsedBones(data.posPoints, target.usedPos);
            target.MarkUsedBones(data.negPoints, target.usedNeg);
        });
        Publish();
    }

    /// <summary>Main thread, after the work: builds what <see cref="OnSliceFinish"/> applies; may throw on bad results.</summary>
    public virtual void BuildResult() => _mesh = sliceTarget!.Working.GenerateMesh();

    /// <summary>Main thread: the renderer draws the cut mesh with the grown skin; the one renderer keeps both sides.</summary>
    public virtual void OnSliceFinish() => sliceTarget!.Commit(_mesh!);
}

namespace Cleave.Engine.Core;

/// <summary>
/// A piece of work handed to another thread. The worker publishes <see cref="IsFinished"/> last, with release
/// ordering (<see cref="Volatile.Write(ref bool, bool)"/>), and its reader sees it with acquire ordering, so a
/// finished piece's results are visible to whoever saw the flag.
/// </summary>
public interface IQueuedWork
{
    /// <summary>Any thread: the work is done and its results are published.</summary>
    bool IsFinished { get; }
}

/// <summary>
/// The work one frame of a scene handed to other threads. Code that starts work on a worker adds it here; when
/// <see cref="WaitAtEndOfFrame"/> is on (hosts with a fixed frame time), the frame ends only once all of it has
/// finished, so its results are taken up in the same frame on every run, however fast the workers are. Waiting is
/// a spin on the finished flags: no locks. Main thread only.
/// </summary>
public sealed class QueuedWork
{
    private readonly List<IQueuedWork> _thisFrame = [];

    /// <summary>Whether the end of each frame waits for the work queued in it.</summary>
    public bool WaitAtEndOfFrame { get; set; }

    /// <summary>Pieces queued in the current frame.</summary>
    public int Count => _thisFrame.Count;

    /// <summary>Main thread, right after handing <paramref name="work"/> to a worker.</summary>
    public void Add(IQueuedWork work) => _thisFrame.Add(work);

    /// <summary>The last phase of a frame: waits for the frame's work when asked to, then forgets it.</summary>
    internal void EndFrame()
    {
        if (WaitAtEndOfFrame)
        {
            foreach (var work in _thisFrame)
            {
                var spin = new SpinWait();
                while (!work.IsFinished) spin.SpinOnce();
            }
        }
        _thisFrame.Clear();
    }
}

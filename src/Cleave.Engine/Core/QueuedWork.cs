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
/// The work a scene's frames hand to other threads. Code that starts work on a worker adds it here and asks
/// <see cref="IsReady"/> before taking up its results. In a <see cref="Scene.Repeatable"/> scene the frame ends only
/// once all the work queued in it has finished, and work is ready from the next frame on, never in the frame that
/// queued it: its results are taken up in the same frame on every run, however fast the workers are. Otherwise work
/// is ready as soon as it has finished. Waiting is a spin on the finished flags: no locks. Main thread only.
/// </summary>
public sealed class QueuedWork
{
    private readonly Scene _scene;
    private readonly List<IQueuedWork> _thisFrame = [];

    internal QueuedWork(Scene scene) => _scene = scene;

    /// <summary>Pieces queued in the current frame.</summary>
    public int Count => _thisFrame.Count;

    /// <summary>Main thread, right after handing <paramref name="work"/> to a worker.</summary>
    public void Add(IQueuedWork work) => _thisFrame.Add(work);

    /// <summary>Main thread: whether the results of <paramref name="work"/> may be taken up now.</summary>
    public bool IsReady(IQueuedWork work) => work.IsFinished && !(_scene.Repeatable && _thisFrame.Contains(work));

    /// <summary>The last phase of a frame: in a repeatable scene, waits for the frame's work; then forgets it.</summary>
    internal void EndFrame()
    {
        if (_scene.Repeatable)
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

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
/// <see cref="IsReady"/> before taking up its results. Work is taken up at the start of a frame (its input phase),
/// never in the frame that queued it, so that every callback of a frame gets the same answer: in a
/// <see cref="Scene.Repeatable"/> scene each frame ends only once all the work queued in it has finished, so its
/// results are taken up in the next frame on every run, however fast the workers are; in other scenes the work that
/// has finished by then; in a scene played back (<see cref="Scene.Playback"/>) the work its record names, waited for
/// when its worker is slower than it was. Each piece is numbered in the order it was queued, from 0. Waiting is a spin
/// on the finished flags: no locks. Main thread only.
/// </summary>
public sealed class QueuedWork
{
    private readonly Scene _scene;
    private readonly List<IQueuedWork> _thisFrame = [];
    private readonly List<(IQueuedWork work, int number)> _waiting = [];
    private readonly List<int> _takenUp = [];
    private int _queued;

    internal QueuedWork(Scene scene) => _scene = scene;

    /// <summary>Pieces queued in the current frame.</summary>
    public int Count => _thisFrame.Count;

    /// <summary>Main thread, right after handing <paramref name="work"/> to a worker.</summary>
    public void Add(IQueuedWork work)
    {
        _thisFrame.Add(work);
        _waiting.Add((work, _queued++));
    }

    /// <summary>Main thread: whether the results of <paramref name="work"/> may be taken up now.</summary>
    public bool IsReady(IQueuedWork work)
    {
        foreach (var (waiting, _) in _waiting)
            if (waiting == work) return false;
        return work.IsFinished;
    }

    /// <summary>
    /// The input phase: takes up the finished work, or the work numbered in <paramref name="played"/> (waiting for
    /// each); returns the numbers taken up, in the order they were queued.
    /// </summary>
    internal int[] TakeUp(int[]? played)
    {
        _takenUp.Clear();
        if (played != null)
        {
            foreach (int number in played)
            {
                int i = _waiting.FindIndex(w => w.number == number);
                if (i < 0)
                {
                    Log.Warning($"The record takes up work {number}, which this run has not queued: it no longer follows the record.");
                    continue;
                }
                Wait(_waiting[i].work);
                _takenUp.Add(number);
                _waiting.RemoveAt(i);
            }
        }
        else
        {
            for (int i = 0; i < _waiting.Count; i++)
            {
                if (!_waiting[i].work.IsFinished) continue;
                _takenUp.Add(_waiting[i].number);
                _waiting.RemoveAt(i--);
            }
        }
        return _takenUp.Count == 0 ? [] : [.. _takenUp];
    }

    /// <summary>The last phase of a frame: in a repeatable scene, waits for the frame's work; then forgets it.</summary>
    internal void EndFrame()
    {
        if (_scene.Repeatable)
            foreach (var work in _thisFrame) Wait(work);
        _thisFrame.Clear();
    }

    private static void Wait(IQueuedWork work)
    {
        var spin = new SpinWait();
        while (!work.IsFinished) spin.SpinOnce(sleep1Threshold: -1);
    }
}

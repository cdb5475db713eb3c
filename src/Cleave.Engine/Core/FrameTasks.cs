using System.Collections;

namespace Cleave.Engine.Core;

/// <summary>What a frame task waits for between two steps.</summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, ScaledSeconds, RealSeconds, PhysicsStep }

    internal readonly Kind _kind;
    internal readonly float _seconds;

    private Wait(Kind kind, float seconds)
    {
        _kind = kind;
        _seconds = seconds;
    }

    /// <summary>Resume in the frame-task phase of the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new(Kind.NextFrame, 0f);

    /// <summary>Resume right after the next physics step (none happen while the time scale is 0).</summary>
    public static readonly Wait PhysicsStep = new(Kind.PhysicsStep, 0f);

    /// <summary>Resume once this many seconds of scaled time have passed (stretched by slow motion, stopped at scale 0).</summary>
    public static Wait Seconds(float seconds) => new(Kind.ScaledSeconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
}

/// <summary>
/// A running frame task (see <see cref="Behaviour.StartTask"/>). Main thread only.
/// </summary>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal Wait.Kind _waitKind;
    internal float _resumeAt;
    internal FrameTask? _waitingFor;
    internal int _lastStepFrame = -1;
    private readonly FrameTaskScheduler _scheduler;

    internal FrameTask(Behaviour owner, IEnumerator routine, FrameTaskScheduler scheduler)
    {
        Owner = owner;
        _stack.Push(routine);
        _scheduler = scheduler;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the routine ended or the task was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _scheduler.Forget(this);
    }

    /// <summary>Runs steps until the routine yields a wait; false when it finished.</summary>
    internal void Step()
    {
        _lastStepFrame = Time.FrameCount;
        _waitingFor = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Frame task of {Owner.GetType().Name} on '{SafeName()}'");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _waitKind = Wait.Kind.NextFrame;
                    return;
                case Wait w:
                    _waitKind = w._kind;
                    _resumeAt = w._kind switch
                    {
                        Wait.Kind.ScaledSeconds => Time.TimeSinceStart + w._seconds,
                        Wait.Kind.RealSeconds => Time.RealTimeSinceStart + w._seconds,
                        _ => 0f,
                    };
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case FrameTask other:
                    if (!other.IsRunning) continue;
                    _waitingFor = other;
                    _waitKind = Wait.Kind.NextFrame;
                    return;
                default:
                    Log.Warning($"Frame task on '{SafeName()}' yielded {top.Current.GetType().Name}; treated as next frame.");
                    _waitKind = Wait.Kind.NextFrame;
                    return;
            }
        }
        if (IsRunning) Stop();
    }

    private string SafeName() => Owner._destroyed ? "(destroyed)" : Owner.Name;

    /// <summary>Whether the task should resume in the frame-task phase of this frame.</summary>
    // Frame times such as 0.01 s do not add up exactly in floats; a wait of 1 s must end after 100 of them.
    private const float TimeTolerance = 1e-5f;

    internal bool ReadyInFramePhase()
    {
        if (_lastStepFrame == Time.FrameCount) return false;
        if (_waitingFor != null) return !_waitingFor.IsRunning;
        return _waitKind switch
        {
            Wait.Kind.NextFrame => true,
            Wait.Kind.ScaledSeconds => Time.TimeSinceStart >= _resumeAt - TimeTolerance,
            Wait.Kind.RealSeconds => Time.RealTimeSinceStart >= _resumeAt - TimeTolerance,
            _ => false,
        };
    }
}

/// <summary>Runs the frame tasks of one scene, in start order.</summary>
internal sealed class FrameTaskScheduler
{
    private readonly List<FrameTask> _tasks = [];
    private int _running;

    public int Count => _tasks.Count;

    public FrameTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine, this);
        _tasks.Add(task);
        task.Step();
        return task;
    }

    public void Forget(FrameTask task)
    {
        // Removal is deferred while the list is being walked; the walk skips stopped tasks.
        if (_running == 0) _tasks.Remove(task);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = _tasks.Count - 1; i >= 0; i--)
            if (i < _tasks.Count && _tasks[i].Owner == owner) _tasks[i].Stop();
    }

    public void StopAllOn(GameObject go)
    {
        for (int i = _tasks.Count - 1; i >= 0; i--)
            if (i < _tasks.Count && _tasks[i].Owner.GameObject == go) _tasks[i].Stop();
    }

    /// <summary>Resumes tasks waiting for the physics step.</summary>
    public void RunPhysicsPhase() => Run(physics: true);

    /// <summary>Resumes tasks waiting for the next frame or a number of seconds.</summary>
    public void RunFramePhase() => Run(physics: false);

    private void Run(bool physics)
    {
        _running++;
        try
        {
            int count = _tasks.Count; // tasks started during the walk wait for the next phase
            for (int i = 0; i < count && i < _tasks.Count; i++)
            {
                var t = _tasks[i];
                if (!t.IsRunning) continue;
                bool ready = physics
                    ? t._waitKind == Wait.Kind.PhysicsStep && t._waitingFor == null
                    : t._waitKind != Wait.Kind.PhysicsStep && t.ReadyInFramePhase();
                if (ready) t.Step();
            }
        }
        finally
        {
            _running--;
        }
        if (_running == 0) _tasks.RemoveAll(t => !t.IsRunning);
    }
}

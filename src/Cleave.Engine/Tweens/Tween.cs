namespace Cleave.Engine.Tweens;

/// <summary>How a looping tween starts each new pass.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Run backwards, then forwards again.</summary>
    Yoyo,
}

/// <summary>
/// A change over time driven by the scene's <see cref="TweenRunner"/> at the start of each frame, in scaled time
/// unless <see cref="SetUpdate"/> says otherwise. A tween waits its delay, then runs its duration once per loop
/// (loops −1: for ever), calls <see cref="OnComplete"/> when done and is then removed (killed). A tween whose target
/// object no longer exists is killed silently. Main thread only.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private int _completedLoops;
    private bool _started;

    /// <summary>Seconds of one pass, after the delay.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Passes to run; −1 runs for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool AutoKill { get; private set; } = true;

    /// <summary>Object whose destruction kills the tween.</summary>
    public EngineObject? Target { get; private set; }

    public bool IsPlaying { get; private set; } = true;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Called once when the last pass ends (also when killed with completion).</summary>
    public Action? OnComplete;

    /// <summary>Called when the tween is killed for any reason.</summary>
    public Action? OnKill;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>True: advance by real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }

    public Tween OnCompleted(Action action) { OnComplete += action; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Total seconds including the delay, or infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Seconds run so far, including the delay.</summary>
    public float Elapsed => _elapsed;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end state (the end of its last pass)
    /// and calls <see cref="OnComplete"/>; without, it stays where it is. An endless loop has no end: it just stops.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && Loops >= 0)
        {
            Goto(TotalDuration);
            Finish();
        }
        IsActive = false;
        OnKilled();
        OnKill?.Invoke();
    }

    /// <summary>The tween was just killed.</summary>
    protected virtual void OnKilled() { }

    /// <summary>Jumps to the end and completes (the tween is killed unless auto-kill is off).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Loops < 0) return;
        Goto(TotalDuration);
        Finish();
        if (AutoKill) Kill();
    }

    /// <summary>Moves the tween by <paramref name="dt"/> seconds; it kills itself when done (with auto-kill) or when its target is gone.</summary>
    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (Target != null && !Target.Exists)
        {
            Kill();
            return;
        }
        if (!IsPlaying || IsComplete) return;
        Goto(_elapsed + dt);
        if (Loops >= 0 && _elapsed >= TotalDuration)
        {
            Finish();
            if (AutoKill) Kill();
        }
    }

    /// <summary>Places the tween at a time (seconds from its start, delay included).</summary>
    internal void Goto(float time)
    {
        _elapsed = Loops < 0 ? time : MathF.Min(time, TotalDuration);
        float t = _elapsed - Delay;
        if (t < 0f) return;
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        float progress;
        if (Duration <= 0f) progress = 1f;
        else
        {
            int pass = (int)MathF.Floor(t / Duration);
            float within = t - pass * Duration;
            if (Loops >= 0 && pass >= Loops)
            {
                pass = Loops - 1;
                within = Duration;
            }
            if (pass > _completedLoops && LoopType == LoopType.Restart) OnLoop();
            _completedLoops = pass;
            progress = within / Duration;
            if (LoopType == LoopType.Yoyo && pass % 2 == 1) progress = 1f - progress;
        }
        Apply(Easing.Evaluate(Ease, progress));
    }

    internal void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        try { OnComplete?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Tween OnComplete"); }
    }

    /// <summary>The delay is over and the first pass begins: value tweens read their start value here.</summary>
    protected virtual void OnStart() { }

    /// <summary>A new pass of a restarting loop begins.</summary>
    protected virtual void OnLoop() { }

    /// <summary>Shows eased progress (0 start, 1 end; back and elastic eases go beyond).</summary>
    protected abstract void Apply(float eased);
}

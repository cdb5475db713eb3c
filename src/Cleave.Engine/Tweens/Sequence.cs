namespace Cleave.Engine.Tweens;

/// <summary>
/// Tweens placed on a time line: appended one after another, joined to start with the previous one, or inserted at a
/// time; plus waits and callbacks. The sequence drives its children itself; killing it kills them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> _items = [];
    private readonly List<(float at, Action action, bool fired)> _callbacks = [];
    private float _lastAppendStart;
    private float _cursor;

    public Sequence() => SetEase(Ease.Linear);

    /// <summary>Adds <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(Tween tween) => InsertAt(_cursor, tween, advance: true);

    /// <summary>Adds <paramref name="tween"/> starting together with the last appended or joined one.</summary>
    public Sequence Join(Tween tween) => InsertAt(_lastAppendStart, tween, advance: false);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween) => InsertAt(time, tween, advance: false);

    public Sequence AppendInterval(float seconds)
    {
        _cursor += MathF.Max(0f, seconds);
        Duration = MathF.Max(Duration, _cursor);
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(_cursor, action);

    public Sequence InsertCallback(float time, Action action)
    {
        _callbacks.Add((time, action, false));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    private Sequence InsertAt(float at, Tween tween, bool advance)
    {
        TweenRunner.Detach(tween);
        _items.Add((at, tween));
        float end = at + (float.IsFinite(tween.TotalDuration) ? tween.TotalDuration : 0f);
        if (advance)
        {
            _lastAppendStart = at;
            _cursor = end;
        }
        else _lastAppendStart = at;
        Duration = MathF.Max(Duration, end);
        return this;
    }

    protected override void OnLoop()
    {
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].at, _callbacks[i].action, false);
    }

    protected override void Apply(float eased)
    {
        float time = eased * Duration;
        foreach (var (at, tween) in _items)
        {
            if (!tween.IsActive || time < at) continue;
            tween.Goto(time - at);
            if (time - at >= tween.TotalDuration) tween.Finish();
        }
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var (at, action, fired) = _callbacks[i];
            if (fired || time < at) continue;
            _callbacks[i] = (at, action, true);
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "Sequence callback"); }
        }
    }

    protected override void OnKilled()
    {
        foreach (var (_, tween) in _items) tween.Kill();
    }
}

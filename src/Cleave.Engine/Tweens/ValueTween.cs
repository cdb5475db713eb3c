namespace Cleave.Engine.Tweens;

/// <summary>A tween of one value between its value at the start (after the delay) and an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        Duration = MathF.Max(0f, duration);
    }

    protected override void OnStart() => _start = _getter();

    protected override void Apply(float eased) => _setter(_lerp(_start, _end, eased));
}

namespace Cleave.Engine.Tweens;

/// <summary>
/// Runs a scene's tweens at the start of each frame (before any callback), each by the scaled or real frame time
/// it asked for. New tweens join the active scene's runner. Main thread only.
/// </summary>
public sealed class TweenRunner : SceneSystem
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _adding = [];

    public override int Order => -10;

    /// <summary>Tweens running (sequences count once).</summary>
    public int Count => _tweens.Count(t => t.IsActive) + _adding.Count(t => t.IsActive);

    internal static T Add<T>(T tween) where T : Tween
    {
        var scene = Scene.Active ?? throw new InvalidOperationException("Cannot start a tween: no scene is active.");
        scene.GetSystem<TweenRunner>()._adding.Add(tween);
        return tween;
    }

    /// <summary>A tween moved into a sequence is driven by it, not by the runner.</summary>
    internal static void Detach(Tween tween)
    {
        var runner = Scene.Active?.FindSystem<TweenRunner>();
        if (runner == null) return;
        runner._adding.Remove(tween);
        runner._tweens.Remove(tween);
    }

    protected internal override void FrameStart()
    {
        _tweens.AddRange(_adding);
        _adding.Clear();
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            try { t.Step(t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween");
                t.Kill();
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(EngineObject target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.Concat(_adding).ToArray())
            if (t.IsActive && t.Target == target)
            {
                t.Kill(complete);
                n++;
            }
        return n;
    }

    protected internal override void Shutdown()
    {
        _tweens.Clear();
        _adding.Clear();
    }
}

/// <summary>Starting tweens: generic values and the overlay's common moves.</summary>
public static class Tweens
{
    /// <summary>A tween of a float from its value at the start to <paramref name="end"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenRunner.Add(new ValueTween<float>(getter, setter, end, duration, MathX.LerpUnclamped));

    public static ValueTween<Vec2> To(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) =>
        TweenRunner.Add(new ValueTween<Vec2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vec3> To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) =>
        TweenRunner.Add(new ValueTween<Vec3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color4f> To(Func<Color4f> getter, Action<Color4f> setter, Color4f end, float duration) =>
        TweenRunner.Add(new ValueTween<Color4f>(getter, setter, end, duration, Color4f.Lerp));

    /// <summary>An empty sequence to fill with Append, Join and Insert; it starts on the next frame.</summary>
    public static Sequence Sequence() => TweenRunner.Add(new Sequence());

    /// <summary>Kills every tween of <paramref name="target"/> in the active scene; returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false) =>
        Scene.Active?.FindSystem<TweenRunner>()?.KillTweensOf(target, complete) ?? 0;

    /// <summary>Fades a canvas group's alpha. A zero duration sets it on the next tween update.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        To(() => group.alpha, v => group.alpha = v, alpha, duration).SetTarget(group);

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        To(() => graphic.color.a, v => graphic.color.a = v, alpha, duration).SetTarget(graphic);

    public static Tween ColorTo(this Graphic graphic, Color4f color, float duration) =>
        To(() => graphic.color, v => graphic.color = v, color, duration).SetTarget(graphic);

    /// <summary>Moves an element's anchored position (canvas units).</summary>
    public static Tween MoveAnchoredTo(this RectTransform rect, Vec2 position, float duration) =>
        To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, position, duration).SetTarget(rect);

    public static Tween MoveAnchoredYTo(this RectTransform rect, float y, float duration) =>
        To(() => rect.anchoredPosition.Y, v => rect.anchoredPosition.Y = v, y, duration).SetTarget(rect);

    public static Tween MoveAnchoredXTo(this RectTransform rect, float x, float duration) =>
        To(() => rect.anchoredPosition.X, v => rect.anchoredPosition.X = v, x, duration).SetTarget(rect);

    /// <summary>Scales the object's local scale to <paramref name="scale"/> on every axis.</summary>
    public static Tween ScaleTo(this Transform transform, float scale, float duration) => transform.ScaleTo(new Vec3(scale), duration);

    public static Tween ScaleTo(this Transform transform, Vec3 scale, float duration) =>
        To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).SetTarget(transform.GameObject);

    /// <summary>Moves the object's world position.</summary>
    public static Tween MoveTo(this Transform transform, Vec3 position, float duration) =>
        To(() => transform.Position, v => transform.Position = v, position, duration).SetTarget(transform.GameObject);

    public static Tween LocalMoveTo(this Transform transform, Vec3 position, float duration) =>
        To(() => transform.LocalPosition, v => transform.LocalPosition = v, position, duration).SetTarget(transform.GameObject);
}

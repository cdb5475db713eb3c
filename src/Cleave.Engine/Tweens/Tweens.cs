namespace Cleave.Engine.Tweens;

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

/*
 * Checks the easing curves on their own and then tweens driven by a headless host. The host
 * advances 0.1 s a frame, so a count of steps is a count of tenths of a second, and the expected
 * values follow from that. Most tests use linear easing to keep the halfway values easy to work
 * out.
 */
namespace Cleave.Engine.Tests.Tweens;

using Cleave.Engine.Tweens;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ease_StartsAtZero_EndsAtOne_AndStaysFinite(Ease ease)
    {
        // The ends are compared exactly, with no tolerance, so a tween finishes on its target
        // value and not merely near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Adding 0.01f repeatedly gathers rounding error, so the loop may not land on 1 itself;
        // the exact end is covered above.
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)));
    }

    [Fact]
    public void Ease_Shapes()
    {
        // InQuad is t squared, 0.5 * 0.5 = 0.25; OutCubic is 1 - (1 - t)^3, 1 - 0.125 = 0.875.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);      // pulls back first
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);     // overshoots
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.15f) > 1f); // springs past
    }
}

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fade_RunsOverItsDuration_AfterItsDelay_ThenCompletesOnce()
    {
        var group = new GameObject("g").AddComponent<CanvasGroup>();
        group.alpha = 0f;
        int completed = 0;
        group.FadeTo(1f, 0.4f).SetEase(Ease.Linear).SetDelay(0.2f).OnCompleted(() => completed++);
        _host.Step(2);
        Assert.Equal(0f, group.alpha, 4);
        // Now at 0.4 s: less the 0.2 s delay, that is 0.2 s into a 0.4 s fade, hence 0.5.
        _host.Step(2);
        Assert.Equal(0.5f, group.alpha, 4);
        // Runs to 0.9 s, well past the end at 0.6 s, so a second completion would show up in the
        // count.
        _host.Step(5);
        Assert.Equal(1f, group.alpha, 4);
        Assert.Equal(1, completed);
        Assert.Equal(0, _host.Scene.GetSystem<TweenRunner>().Count);
    }

    [Fact]
    public void Sequence_InsertsAtTimes_AndKillWithoutCompletingLeavesValuesWhereTheyAre()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.LocalScale = b.LocalScale = Vec3.Zero;
        var seq = Tweens.Sequence();
        seq.Insert(0.1f, a.ScaleTo(1f, 0.2f).SetEase(Ease.Linear));
        seq.Insert(0.1f, b.ScaleTo(0.5f, 0.2f).SetEase(Ease.Linear));
        _host.Step(2); // 0.2 s: halfway
        Assert.Equal(0.5f, a.LocalScale.X, 4);
        Assert.Equal(0.25f, b.LocalScale.X, 4);
        seq.Kill();
        _host.Step(3);
        Assert.Equal(0.5f, a.LocalScale.X, 4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void KillWithCompleting_JumpsToTheEnd()
    {
        var rect = new GameObject("r").AddComponent<RectTransform>();
        int completed = 0;
        var seq = Tweens.Sequence();
        seq.Append(rect.MoveAnchoredTo(new Vec2(10f, 0f), 1f));
        seq.Append(rect.MoveAnchoredYTo(400f, 1f));
        seq.OnComplete = () => completed++;
        // Only 0.3 s in, the first move is unfinished and the second has not begun; the kill must
        // still apply both, in order.
        _host.Step(3);
        seq.Kill(complete: true);
        Assert.Equal(new Vec2(10f, 400f), rect.anchoredPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void YoyoLoops_GoThereAndBack_AndDestroyingTheTargetKillsTheTween()
    {
        var t = new GameObject("t").Transform;
        var tween = t.LocalMoveTo(new Vec3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.Step(5);
        Assert.Equal(1f, t.LocalPosition.X, 3);
        // 0.3 s into the 0.5 s way back: 1 - 0.3 / 0.5 = 0.4.
        _host.Step(3);
        Assert.Equal(0.4f, t.LocalPosition.X, 3);
        // The loop count of -1 has no end of its own, so destroying the target is what stops this
        // tween.
        EngineObject.Destroy(t.GameObject);
        _host.Step(2);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void UnscaledTween_RunsWhileTheGameIsFrozen()
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
        float w = 0f;
        Tweens.To(() => w, x => w = x, 1f, 0.2f);
        Time.TimeScale = 0f;
        // 0.3 s of unscaled time outlasts the 0.2 s tween, while scaled time does not move at all.
        _host.Step(3);
        Assert.Equal(1f, v);
        Assert.Equal(0f, w);
    }
}

/*
 * Tests the money label that flies to a target icon, grows on the way, then shrinks and is
 * destroyed. Both tests build a small canvas through one helper, advance the host by frames and
 * compare anchored positions. They change the screen size or the time scale, which Dispose puts
 * back.
 */
using Cleave.Game.UI;

namespace Cleave.Game.Tests.Rewards;

public sealed class MoneyTextObjectTests : SceneTest
{
    private (MoneyTextObject label, RectTransform target) Label(Vec2 labelAt, Vec2 targetAt, float targetWidth)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        var icon = new GameObject("Icon", root.Transform).AddComponent<RectTransform>();
        // Icon and label get the same anchor, so their anchored positions share an origin and can
        // be compared directly.
        icon.SetAnchor(Vec2.Zero);
        icon.anchoredPosition = targetAt;
        icon.sizeDelta = new Vec2(targetWidth, targetWidth);
        var go = new GameObject("Label", root.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchor(Vec2.Zero);
        rect.anchoredPosition = labelAt;
        var label = go.AddComponent<MoneyTextObject>();
        label._text = go.AddComponent<Text>();
        label.Init("+10", icon);
        return (label, icon);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Label_FliesInCanvasUnits_FasterEachFrame_WhateverTheWindowSize(int width, int height)
    {
        (Screen.Width, Screen.Height) = (width, height);
        var (label, _) = Label(new Vec2(200f, 200f), new Vec2(200f, 1700f), 80f);
        Host.Step(5);

        // Frames 1..5 move by (100 + 50 k) / 60 canvas units each.
        float expected = Enumerable.Range(1, 5).Sum(k => (100f + 50f * k) / 60f);
        // The steps are 2.5, 3.33, 4.17, 5 and 5.83 units, so Y ends near 220.83 for both window
        // sizes.
        Assert.Equal(200f + expected, label.GetComponent<RectTransform>()!.anchoredPosition.Y, 2);
        Assert.Equal(200f, label.GetComponent<RectTransform>()!.anchoredPosition.X, 3);
        Assert.Equal("+10", label._text!.text);
    }

    [Fact]
    public void Label_GrowsAndFlies_OnRealTime_StartsToGoWithinTheTargetsWidth_AndIsDestroyed()
    {
        Time.TimeScale = 0f; // a hint is showing
        var (label, target) = Label(new Vec2(540f, 700f), new Vec2(540f, 1000f), 80f);
        var rect = label.GetComponent<RectTransform>()!;
        float distanceAtRemove = float.NaN;
        // The predicate stores the distance on each call, so the value left over belongs to the
        // frame in which remove turned true.
        Assert.True(Host.StepUntil(() =>
        {
            distanceAtRemove = Vec2.Distance(rect.anchoredPosition, target.anchoredPosition);
            return label.remove;
        }, 120));
        Time.TimeScale = 1f;

        // The flag may rise only inside 80 units, and one frame's travel, speed / 60, limits how
        // far inside the label can be by then.
        Assert.InRange(distanceAtRemove, 80f - label.speed / 60f, 80f);
        Assert.True(label.Transform.LocalScale.X > 0.2f, "the label grew while the game stood still");
        Host.StepSeconds(MoneyTextObject.ShrinkTime + 0.05f);
        Assert.False(label.Alive());
    }

    /// <summary>
    /// Runs after a failed assertion too, so a time scale of 0 does not outlast its test.
    /// </summary>
    public override void Dispose()
    {
        (Screen.Width, Screen.Height) = (540, 960);
        Time.TimeScale = 1f;
        base.Dispose();
    }
}

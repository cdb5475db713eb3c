/*
 * Drives the money counter, the level progress bar and the canvas frame by frame and compares what
 * they show with the values given to them. The constructor builds GameData and the GameUI overlay,
 * which the tests then share. The money tests store the new amount in _data.Money first and start
 * a count from the older amount, because a count ends on the stored record. CountTo steps the host
 * and keeps every frame's value, so that timing and order can be asserted afterwards.
 */
using Cleave.Game.Services;
using Cleave.Game.UI;

namespace Cleave.Game.Tests.UI;

/// <summary>The money counter, the progress bar and the money labels, on the overlay alone (no level).</summary>
public sealed class CounterAndBarTests : SceneTest
{
    private readonly GameData _data;
    private readonly GameUI _ui;

    public CounterAndBarTests()
    {
        Quorel.Services = PublisherServices.Local();
        _data = new GameObject("GameData").AddComponent<GameData>();
        _ui = GameUI.Build();
        Host.Step();
    }

    /// <summary>Steps until the counter rests on <paramref name="end"/>; returns what it showed after each frame.</summary>
    private List<int> CountTo(int end, int maxFrames = 600)
    {
        var shown = new List<int>();
        // The empty-list test comes before shown[^1], which would throw on an empty list. Both the
        // number and the label text must match the end. Running out of frames does not fail here,
        // so the caller's asserts have to notice it.
        while (shown.Count < maxFrames && (shown.Count == 0 || shown[^1] != end || _ui._moneyText!.text != end.ToString()))
        {
            Host.Step();
            shown.Add(_ui.ShownMoney);
        }
        return shown;
    }

    [Fact]
    public void CountingFrom100To110_StandsForASecond_ThenRisesWithinTenFrames()
    {
        _data.Money = 110;
        _ui.UpdateMoney(100, true);
        var shown = CountTo(110);

        // Adding 1 turns a list index into a frame number: a first rise at index 59 is frame 60.
        // If no value is found, the index of -1 becomes 0 and falls outside the range below.
        int firstRise = shown.FindIndex(v => v > 100) + 1;
        int end = shown.IndexOf(110) + 1;
        Assert.InRange(firstRise, 58, 61);
        Assert.InRange(end - firstRise, 8, 11);
        // The list equals its sorted copy only if the shown money never drops.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal("110", _ui._moneyText!.text);
    }

    [Fact]
    public void ASecondCount_TakesOverFromTheShownValue_AndEndsOnTheStoredMoney()
    {
        _data.Money = 110;
        _ui.UpdateMoney(100, true);
        // The previous test puts the first rise at frame 61 at the latest and the end at frame 66
        // (58 + 8) at the earliest, so frame 64 lies inside the climb.
        Host.Step(64);
        int midway = _ui.ShownMoney;
        Assert.InRange(midway, 101, 109);

        // A bar cut: the record goes up by 10 and a count starts from the money before it, as the rewards do.
        _data.Money = 120;
        _ui.StartTask(_ui.UpdateMoneyCounter(110));
        var shown = CountTo(120);

        Assert.True(shown[0] >= midway, $"jumped from {midway} to {shown[0]}");
        Assert.Equal(shown.Order(), shown);
        Host.Step(120); // the first count is over and writes nothing stale
        Assert.Equal((120, "120"), (_ui.ShownMoney, _ui._moneyText!.text));
    }

    [Fact]
    public void ACountEnds_OnMoneyStoredWhileItRan()
    {
        _data.Money = 105;
        _ui.UpdateMoney(100, true);
        // After 30 frames the counter still stands on 100, so the end has to come from the record
        // and not from a value taken at the start.
        Host.Step(30);
        _data.Money = 130;
        CountTo(130);
        Assert.Equal("130", _ui._moneyText!.text);
    }

    /// <summary>
    /// The expected x is -590 × (1 − value), with the value held to 0..1: 0.25 gives -442.5, and
    /// 1.5 counts as 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, -590f)]
    [InlineData(-0.5f, -590f)]
    [InlineData(0.25f, -442.5f)]
    public void TheProgressBar_ClampsToItsEnds_AndItsFillGrowsFromTheLeftEdge(float value, float fillX)
    {
        var bar = _ui._gameScreen!.levelProgressBar!;
        var fill = bar._barFillImage!.RectTransform;
        var area = fill.Transform.Parent!.GetComponent<RectTransform>()!;

        _ui.UpdateLevelProgress(value); // hidden: at once
        Assert.Equal(fillX, fill.anchoredPosition.X, 3);

        _ui.ShowGameScreen(true);
        Host.Step();
        // The hidden call already put the bar on the value, so it is moved to 0.5 first; otherwise
        // there would be no distance left to glide.
        _ui.UpdateLevelProgress(0.5f);
        _ui.UpdateLevelProgress(value); // shown: glides over 0.1 s of game time
        Host.StepSeconds(0.15f);
        Assert.Equal(new Vec2(fillX, 0f), fill.anchoredPosition);
        Assert.Equal(area.ScreenRect.X, fill.ScreenRect.X, 3);
        Assert.Equal(area.ScreenRect.Width * (1f + fillX / 590f), fill.ScreenRect.Width, 2);
    }

    [Fact]
    public void TheProgressBar_Glides_AndAFrozenGameAskingTheSameValuePilesUpNoGlides()
    {
        _ui.ShowGameScreen(true);
        Host.Step();
        var bar = _ui._gameScreen!.levelProgressBar!;
        _ui.UpdateLevelProgress(1f);
        Host.Step(2);
        Assert.InRange(bar.ShownValue, 0.05f, 0.95f);

        Time.TimeScale = 0f;
        int tasks = Host.Scene.TaskCount;
        // With the clock at 0 a glide cannot finish, so a new task for each request would leave
        // about a hundred running. One more than before is allowed.
        for (int i = 0; i < 100; i++)
        {
            _ui.UpdateLevelProgress(0.4f);
            Host.Step();
        }
        Assert.InRange(Host.Scene.TaskCount, 0, tasks + 1);
        Time.TimeScale = 1f;
        _ui.UpdateLevelProgress(0.4f);
        Host.StepSeconds(0.15f);
        Assert.Equal(0.4f, bar.ShownValue, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(450, 1000)]
    [InlineData(1080, 1920)]
    public void TheCanvas_HoldsTheWhole1080By1920Layout_AtAnyWindowShape(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        Host.Step();
        var canvas = _ui._canvas!.CanvasRect;
        // One side fits exactly and the other may be larger, so the smaller ratio sets the scale:
        // 1280 × 720 gives 720 / 1920 = 0.375 and a canvas about 3413 wide and 1920 high.
        Assert.True(canvas.Width >= 1080f - 0.01f && canvas.Height >= 1920f - 0.01f, $"{canvas.Width} × {canvas.Height}");
        Assert.True(MathF.Abs(canvas.Width - 1080f) < 0.01f || MathF.Abs(canvas.Height - 1920f) < 0.01f, $"{canvas.Width} × {canvas.Height}");
    }
}

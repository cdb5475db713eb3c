/*
 * Plays a short level until the golden bar has risen, cuts it, and checks the payment, the label,
 * the coins, the pieces and the delayed win. PlayToTheRisenBar is the common start and leaves the
 * money at 10, so later totals are that plus 10 for each cut. Only the first cut schedules the
 * win, and a loss during the wait cancels it. The last theory checks the angle blend of the rise
 * on its own, without playing a level.
 */
using System.Text.Json;
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.Pieces;
using Cleave.Game.Rewards;
using Cleave.Game.Tests.Game;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Rewards;

public sealed class GoldenBarTests : GameSceneTest
{
    public GoldenBarTests() => WriteLevel(3, ShortLevel);

    /// <summary>Level 3 played to the risen bar; the money then is the finish's 10.</summary>
    private GoldenBar PlayToTheRisenBar()
    {
        StartScene(3);
        Core.StartLevel();
        StepUntilTheBarHasRisen();
        Assert.Equal(10, Data.Money);
        return Bar;
    }

    [Fact]
    public void Cut_SavesTenToTheRecordFile_ShowsOneLabel_PutsOutTheGlow_AndWinsOnceThreeAndAHalfSecondsLater()
    {
        var bar = PlayToTheRisenBar();
        Cut(bar.GameObject, 1);
        float cutAt = Time.TimeSinceStart;
        Host.Step();
        // The record is read from disk next, so pending writes must be finished first. It should
        // hold 10 from the finish plus 10 from the cut.
        FlushWrites();

        using (var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "data", "USER_DATA.json"))))
            Assert.Equal(20, record.RootElement.GetProperty("money").GetInt32());
        Assert.Single(Host.Scene.FindAll<MoneyTextObject>());
        Assert.False(bar._glow!.ActiveSelf);

        // The positive piece is a copy of the bar: it drops the bar's logic and its glow, and stays cuttable.
        var piece = Pieces().Single(p => p.GameObject != bar.GameObject);
        Assert.Null(piece.GetComponent<GoldenBar>());
        Assert.False(piece.Transform.Find("Glow")!.GameObject.ActiveSelf);
        Assert.All(Pieces(), p => Assert.True(p.GetComponent<Collider>()!.Enabled));

        while (Time.TimeSinceStart < cutAt + GoldenBar.WinDelay - 0.05f) Host.Step();
        // Checked 0.05 s before the win is due, then again about 0.05 s after it, which pins the
        // delay from both sides.
        Assert.Equal(RunState.Playing, Core.State);
        Host.StepSeconds(0.1f);
        Assert.Equal(RunState.Won, Core.State);
        Host.StepSeconds(4f);
        // The 4 s before this leave room for a second win to show; one would add another round_end
        // and move the level past 4.
        Assert.Equal(1, Count(AnalyticsText(), "round_end"));
        Assert.Equal(4, Data.Level);
        Assert.Equal(GameScreen.Win, UI.Shown);
    }

    [Fact]
    public void Cut_SendsAFewCoinsToTheCounter_EachArrivingWithACoinSound_WithoutPayingMore()
    {
        var bar = PlayToTheRisenBar();
        Host.StepSeconds(3f); // the chest's coins have all arrived
        // Coins are counted by object name, inactive ones included, so the count is meaningful
        // only as a difference from an earlier one.
        int Coins() => Host.Scene.FindAll<Transform>(includeInactive: true).Count(t => t.Name == "Money(Clone)" || t.Name == "Money");
        int before = Coins();
        int sounds() => Audio.Recent.Count(s => s.Clip == Scene.Active.GameSystem<AudioManager>()!.coin);
        Cut(bar.GameObject, 1);
        // Read without a step in between: the coins exist as soon as the cut returns.
        Assert.Equal(before + GoldenBar.CoinsPerCut, Coins());
        int atCut = sounds();
        Host.StepSeconds(3f);
        Assert.Equal(atCut + GoldenBar.CoinsPerCut, sounds());
        // Still 10 + 10 after the coins have landed: the cut itself pays, their arrival adds
        // nothing.
        Assert.Equal(20, Data.Money);
    }

    [Fact]
    public void CutsOfEitherPiece_PayTenEach_WithALabel_ButScheduleNoSecondWin()
    {
        var bar = PlayToTheRisenBar();
        int deaths = 0;
        bar.OnDeath += () => deaths++;
        Cut(bar.GameObject, 1);
        Host.Step(5);
        Cut(Pieces().Single(p => p.GameObject != bar.GameObject).GameObject, 2);
        Host.Step(5);
        Cut(bar.GameObject, 3);
        Host.Step();

        // Three cuts pay 10 + 3 × 10 = 40. Each also adds one piece, so the bar ends as 1 + 3 = 4
        // pieces, of which one still carries GoldenBar.
        Assert.Equal(40, Data.Money);
        Assert.Equal(3, Host.Scene.FindAll<MoneyTextObject>().Count);
        Assert.Equal(4, Pieces().Count);
        Assert.Single(Host.Scene.FindAll<GoldenBar>());
        // Later cuts pay but do not raise OnDeath again, so the win is scheduled once.
        Assert.Equal(1, deaths);

        Host.StepSeconds(GoldenBar.WinDelay + 1f);
        Assert.Equal(RunState.Won, Core.State);
        Assert.Equal(1, Count(AnalyticsText(), "round_end"));
        Assert.Equal(4, Data.Level);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LossDuringTheWait_GivesNoWin_NorToTheRestartedRun(bool restart)
    {
        var bar = PlayToTheRisenBar();
        Cut(bar.GameObject, 1);
        Host.StepSeconds(1f);
        Core.LevelLose();
        if (restart)
        {
            Core.RestartLevel();
            StepUntil(RunState.Waiting);
            Core.StartLevel();
        }
        // The loss came 1 s into the wait; a full WinDelay more goes well past the moment the win
        // was due, in the lost run and in the restarted one alike.
        Host.StepSeconds(GoldenBar.WinDelay);

        Assert.Equal(restart ? RunState.Playing : RunState.Lost, Core.State);
        Assert.Equal(0, Count(AnalyticsText(), "round_end"));
        Assert.Equal(3, Data.Level);
        Assert.Equal(restart ? GameScreen.Game : GameScreen.Lose, UI.Shown);
    }

    [Theory]
    // From an unrotated bar there is no direction to turn: the angles are blended linearly.
    [InlineData(0f, 0f, 0f, 0.5f, 0f, 180f, 0f)]
    [InlineData(0.00001f, 0f, 0f, 0.25f, 0f, 90f, 0f)]
    // Along the same direction only the length changes.
    [InlineData(0f, 90f, 0f, 0.5f, 0f, 225f, 0f)]
    // Square to it the direction turns evenly while the length changes linearly: halfway 45° and 225 long.
    [InlineData(90f, 0f, 0f, 0.5f, 159.0990f, 159.0990f, 0f)]
    [InlineData(90f, 0f, 0f, 1.5f, 0f, 360f, 0f)]
    public void RiseAngles_TurnFromTheStartTowardAFullTurn(float x, float y, float z, float t, float ex, float ey, float ez)
    {
        // Halfway between 90 and 360 the length is 225; turned by 45° that gives 225 × 0.7071 =
        // 159.099 on both x and y. A t of 1.5 is held at 1 and ends at 360; unheld, the length
        // would reach 495.
        var v = GoldenBar.SlerpEuler(new Vec3(x, y, z), new Vec3(0f, 360f, 0f), t);
        Assert.Equal(ex, v.X, 2);
        Assert.Equal(ey, v.Y, 2);
        Assert.Equal(ez, v.Z, 2);
    }

    /// <summary>
    /// Finds pieces by name prefix, which copies of the bar keep. The bar itself is in the list, so
    /// callers wanting the other piece must exclude it.
    /// </summary>
    private List<CuttableObject> Pieces() =>
        Host.Scene.FindAll<CuttableObject>().Where(s => s.Name.StartsWith("Golden bar", StringComparison.Ordinal)).ToList();
}

/*
 * Drives the whole round from loading a level to winning or losing it, and checks what the game
 * stores, shows, logs and reports on the way. The constructor writes a few level files, a test may
 * overwrite one, and StartScene then loads the stored level until the state is Waiting. StartLevel
 * leads to Playing, a win or loss to Won or Lost, and NextLevel or RestartLevel back through
 * loading to Waiting. Calls made in the wrong state have to be ignored, so several tests repeat
 * them on purpose. Core, Data, UI and Host come from the base class and are shared by the steps of
 * a test.
 */
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Game;

public sealed class GameCoreTests : GameSceneTest
{
    public GameCoreTests()
    {
        // The gaps are deliberate: levels such as 2 and 7 have no file, which lets tests see a
        // lower level played in their place.
        foreach (int n in new[] { 1, 3, 4, 6, 15 }) WriteLevel(n, ShortLevel);
    }

    /// <summary>
    /// The resource number comes from the stored level, and the shown number from the level really
    /// played. Stored 23 asks for resource 7, which is absent, so resource 6 is played and the
    /// number drops by the same one step, to 22.
    /// </summary>
    [Theory]
    [InlineData(16, "Levels/Level_1", "LEVEL 16", "Day")]
    [InlineData(31, "Levels/Level_15", "LEVEL 31", "Night")]
    [InlineData(6, "Levels/Level_6", "LEVEL 6", "Sunset")]
    [InlineData(7, "Levels/Level_6", "LEVEL 6", "Sunset")] // absent: the nearest lower level is played in its place
    [InlineData(23, "Levels/Level_6", "LEVEL 22", "Sunset")] // the same, a round later
    [InlineData(2, "Levels/Level_1", "LEVEL 1", "Day")]
    public void StoredLevel_LoadsItsResource_ShowsItsNumber_AndTheSkyOfItsBand_NeverChangingTheStoredLevel(int stored, string path, string shown, string sky)
    {
        using var log = Log.Capture();
        StartScene(stored);

        // The logged path names the resource asked for, even when a lower one is then played:
        // stored 7 logs Level_7 and places Level_6.
        Assert.Contains("levelPath = " + string.Format(GameCore.LevelPathFormat, GameCore.LevelResourceNumber(stored)), log.Messages(LogLevel.Info));
        Assert.Equal(RunState.Waiting, Core.State);
        Assert.Equal(path["Levels/".Length..], Core.CurrentLevel!.Name);
        Assert.Equal(shown, UI._levelNumberText!.text);
        Assert.Equal(sky, RenderSettings.Sky.Name);
        Assert.Equal(stored, Data.Level);
        // The player has to follow the waypoints of the level just placed, or it would run along a
        // path that is not there.
        Assert.Same(Core.CurrentLevel.WaypointController, Core.PlayerController!._waypointController);
        // A shown number other than the stored one is the sign that a lower level stands in, and
        // only then are an error and the problem panel expected.
        bool inPlace = shown != "LEVEL " + stored;
        Assert.Equal(inPlace, UI._startScreen!._problemPanel!.ActiveSelf);
        if (!inPlace)
        {
            Assert.Null(Core.LoadProblem);
            return;
        }
        int number = GameCore.LevelResourceNumber(stored);
        var line = Assert.Single(log.Messages(LogLevel.Error));
        // The two numbers differ in kind: the file carries the resource number, the rest the level
        // number. For stored 23 the line names Level_7.json and level 22.
        Assert.Equal($"Level_{number}.json: not found; level {shown["LEVEL ".Length..]} is played in its place", line);
        Assert.Equal(line, Core.LoadProblem);
        // The panel breaks the message over several lines, so the breaks are turned back into
        // spaces before comparing.
        Assert.Equal(line, UI._startScreen._problemText!.text.Replace('\n', ' '));
    }

    [Fact]
    public void BrokenFile_GivesOneLineNamingIt_OffersTheLevelBelow_AndAWinThereNeverLowersTheStoredLevel()
    {
        // The only waypoint is not marked as the finish, which makes the file invalid, while level
        // 3 below it stays intact.
        WriteLevel(4, """{"sky": "day", "path": [{"position": [0, 0, 6]}], "chest": {"position": [0, 0, 10]}}""");
        using var log = Log.Capture();
        StartScene(4);

        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Equal("Level_4.json: path[0]: the last waypoint must be the finish (isFinish true); level 3 is played in its place", line);
        Assert.Equal("Level_3", Core.CurrentLevel!.Name);
        Assert.Equal((4, 3), (Data.Level, Core.PlayedLevel));
        Core.StartLevel();
        Assert.Equal(RunState.Playing, Core.State);
        Core.LevelWin();
        Assert.Equal(4, Data.Level); // the larger of the stored 4 and 3 + 1
        // The stored level is still 4, so this loads the broken file again and falls back to level
        // 3 once more.
        Core.NextLevel();
        Assert.True(Host.StepUntil(() => Core.State == RunState.Waiting, 120));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == line)); // said again at each load of it
        Assert.Equal(4, Data.Level);
    }

    [Fact]
    public void NoLevelThatLoads_PlacesNothing_SaysSoOnTheStartScreen_AndKeepsTheStoredLevel()
    {
        // The sky name is not a known one, and below level 1 there is no level to fall back to, so
        // the load has to give up.
        WriteLevel(1, """{"sky": "mars", "path": [{"position": [0, 0, 6], "isFinish": true}], "chest": {"position": [0, 0, 10]}}""");
        using var log = Log.Capture();
        StartScene(1);

        var errors = log.Messages(LogLevel.Error).ToList();
        // Two errors are expected in this order: the reason the file was refused, then the failure
        // of the whole load.
        Assert.Equal(["Level_1.json: sky: 'mars' is not one of day, sunset, night", "LoadLevel() - Error! Level at Levels/Level_1 - Not found!"], errors);
        Assert.Equal(RunState.NoLevel, Core.State);
        Assert.Null(Core.CurrentLevel);
        Assert.True(UI._startScreen!._problemPanel!.ActiveSelf);
        // Without a level the start is ignored, and the state stays NoLevel.
        Core.StartLevel();
        Assert.Equal(RunState.NoLevel, Core.State);
        Assert.Equal(1, Data.Level);
    }

    [Fact]
    public void Start_RaisesTheAttemptByTwo_ReportsTheFirstRise_AndStartsOnlyFromWaiting()
    {
        StartScene(3);
        Core.StartLevel();
        // The second call finds the state Playing and must do nothing; otherwise the attempt would
        // reach 4 and a second round_start would be reported.
        Core.StartLevel();

        Assert.Equal(RunState.Playing, Core.State);
        // One start adds one, reports that value, then adds one more: the event carries attempt 1
        // while 2 is stored.
        Assert.Equal(2, Data.Attempt);
        Assert.Equal([new RoundEvent("round_start", 3, 1)], RoundEvents());
        Assert.Equal(GameScreen.Game, UI.Shown);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void AKey_PressesTheShownScreensButton(Key key)
    {
        StartScene(3);
        // The key is set for the coming frame, the one that the next step runs.
        Host.KeyAt(Host.Frame + 1, key);
        Host.Step();
        Assert.Equal(RunState.Playing, Core.State);
    }

    [Fact]
    public void Run_ReachesTheFinish_OpensTheChest_TheBarsCutWinsOnce_RaisingTheLevelByOne()
    {
        StartScene(3);
        Core.StartLevel();
        StepUntilTheBarHasRisen();
        // The run alone does not win: the chest's bar has to be up before it can be cut, and the
        // cut is what leads to Won.
        Cut(Bar.GameObject, 1);
        StepUntil(RunState.Won);
        // The round is already decided, so a further win or loss must change neither the level,
        // the money nor the reported events.
        Core.LevelWin();
        Core.LevelLose();

        Assert.Equal(4, Data.Level);
        Assert.Equal(20, Data.Money);
        // The end is reported with the level just finished and the attempt after the start's second rise.
        Assert.Equal([new RoundEvent("round_start", 3, 1), new RoundEvent("round_end", 3, 2)], RoundEvents());
        Assert.Equal(GameScreen.Win, UI.Shown);
        Assert.True(Core.LevelCase!.IsOpen);
        Assert.False(Core.PlayerController!.isMove);
    }

    [Fact]
    public void Loss_ShakesReportsAndPulsesOnce_EvenForTwoBullets_AndTheChestsWaitDoesNotTurnItIntoAWin()
    {
        StartScene(3);
        Core.StartLevel();
        // The loss comes once the chest is open, so the wait that the chest has begun is still
        // running and could later end the round a second time.
        Assert.True(Host.StepUntil(() => Core.LevelCase is { IsOpen: true }, 300));
        using var log = Log.Capture();
        Core.LevelLose();
        Assert.True(Scene.Active.GameSystem<GameCamera>()!.IsShaking);
        Host.Step(3);
        // This stands for a second bullet hitting while the first shake still runs; the log line,
        // the event and the haptic pulse must not be repeated.
        Core.LevelLose();
        Assert.True(Scene.Active.GameSystem<GameCamera>()!.IsShaking);
        // Five seconds leave time for the chest's wait and the shake to end before the result is
        // read.
        Host.StepSeconds(5f);

        Assert.Equal(RunState.Lost, Core.State);
        Assert.Single(log.Messages(LogLevel.Info), m => m == "LevelLose");
        Assert.Equal([new RoundEvent("round_start", 3, 1), new RoundEvent("round_fail", 3, 2)], RoundEvents());
        Assert.Single(Haptics.Recorded, p => p == HapticPulse.MediumImpact);
        Assert.Equal(3, Data.Level);
        Assert.Equal(GameScreen.Lose, UI.Shown);
        Assert.Equal(0f, Scene.Active.GameSystem<GameCamera>()!.Transform.LocalPosition.X); // the shake is over, the camera back at rest
        Assert.Equal(0f, Scene.Active.GameSystem<GameCamera>()!.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void LossThenRestart_ReloadsTheSameLevel_AndTheNextRunCountsTwoMoreAttempts()
    {
        StartScene(3);
        Core.StartLevel();
        Host.Step(5);
        Core.LevelLose();
        Core.RestartLevel();
        StepUntil(RunState.Waiting);
        Core.StartLevel();
        Host.Step(5);
        Core.LevelLose();

        Assert.Equal("Level_3", Core.CurrentLevel!.Name);
        Assert.Equal(3, Data.Level);
        Assert.Equal(4, Data.Attempt);
        // Each start uses two attempt numbers, the first for round_start and the second for the
        // event that ends the round: 1 and 2, then 3 and 4.
        Assert.Equal(
            [new RoundEvent("round_start", 3, 1), new RoundEvent("round_fail", 3, 2), new RoundEvent("round_start", 3, 3), new RoundEvent("round_fail", 3, 4)],
            RoundEvents());
    }

    [Fact]
    public void LevelFinishOfTheContent_PaysAHundred_CountsTheDisplayUp_AndWinsTheLevel()
    {
        StartScene(3);
        Data.Money = 40;
        // Passing false sets the display to 40 at once, which gives the later count a known
        // starting amount.
        UI.UpdateMoney(40, false);
        Core.StartLevel();
        Core.CurrentLevel!.OnLevelFinish();

        // The stored money rises at once, 40 + 100, while the display follows over the next
        // frames.
        Assert.Equal(140, Data.Money);
        Assert.Equal(RunState.Won, Core.State);
        Assert.Equal(4, Data.Level);
        Assert.Equal(GameScreen.Win, UI.Shown);
        Assert.Equal([new RoundEvent("round_start", 3, 1), new RoundEvent("round_end", 3, 2)], RoundEvents());
        Assert.Equal(40, UI.ShownMoney); // counted up from the old amount, not set at once
        Assert.True(Host.StepUntil(() => UI.ShownMoney == 140, 600), $"the counter shows {UI.ShownMoney}");
    }

    [Fact]
    public void InitLevel_LoadsTheStoredLevelAgain_AsTheNewCurrentLevel()
    {
        StartScene(3);
        var first = Core.CurrentLevel!;
        // Changing the stored level loads nothing by itself; InitLevel reads it and goes through
        // Loading again.
        Data.Level = 6;
        Core.InitLevel();
        Assert.Equal(RunState.Loading, Core.State);
        StepUntil(RunState.Waiting);

        Assert.NotSame(first, Core.CurrentLevel);
        Assert.Equal("Level_6", Core.CurrentLevel!.Name);
        Assert.Equal("LEVEL 6", UI._levelNumberText!.text);
        Assert.Equal("Sunset", RenderSettings.Sky.Name);
        Assert.Same(Core.CurrentLevel.WaypointController, Core.PlayerController!._waypointController);
    }

    [Theory]
    [InlineData(3, "Day")]
    [InlineData(7, "Sunset")] // no resource of its own: the template is placed all the same, the stored level kept
    [InlineData(12, "Night")]
    public void LevelPrefab_IsPlacedInsteadOfTheResource_WithTheSkyAndNumberOfTheStoredLevel(int stored, string sky)
    {
        StartScene(1);
        var template = (GameObject)Resources.Load("Levels/Level_15")!;
        // The template has to be set before ChangeLevel, because the level of StartScene(1) has
        // already been placed from its resource.
        Core.LevelPrefab = template;
        Core.ChangeLevel(stored);
        StepUntil(RunState.Waiting);

        Assert.Equal("Level_15", Core.CurrentLevel!.Name);
        Assert.Equal(stored, Data.Level);
        // The template is Level_15, yet the number and the sky follow the stored level, so 7 shows
        // LEVEL 7 under the Sunset sky.
        Assert.Equal("LEVEL " + stored, UI._levelNumberText!.text);
        Assert.Equal(sky, RenderSettings.Sky.Name);
        Assert.Same(Core.CurrentLevel.WaypointController, Core.PlayerController!._waypointController);
        // A single controller shows that the earlier level has gone and that the template was
        // placed once.
        Assert.Single(Host.Scene.FindAll<LevelController>());
    }

    [Fact]
    public void NextPressedTwice_LoadsOnce_AndLeavesOneLevel()
    {
        StartScene(3);
        Core.StartLevel();
        StepUntilTheBarHasRisen();
        Cut(Bar.GameObject, 1);
        StepUntil(RunState.Won);
        Core.NextLevel();
        // The first call has already begun a load, so this one and the restart after it must be
        // ignored, or two levels would end up in the scene.
        Core.NextLevel();
        Core.RestartLevel();
        StepUntil(RunState.Waiting);
        Host.Step(3);

        Assert.Single(Host.Scene.FindAll<LevelController>());
        // The win raised the level from 3 to 4; pressing for the next level twice must not raise
        // it again.
        Assert.Equal(4, Data.Level);
        Assert.True(Core.LevelCase.Alive());
    }

    [Fact]
    public void TwentyRestarts_KeepTheObjectAndTaskCountsSteady_EvenWithMoneyInFlight()
    {
        StartScene(3);
        (int objects, int tasks) Counts() => (Host.Scene.RootObjects.Sum(r => r.GetComponentsInChildren<Transform>(true).Count), Host.Scene.TaskCount);
        (int, int)? first = null;
        for (int i = 0; i < 20; i++)
        {
            Core.StartLevel();
            Host.Step(5);
            Core.SpawnMoney(new Vec3(0f, 1f, 3f));
            // Two frames are too few for the pickups to arrive, so the restart has to clear them
            // away along with their running tasks.
            Host.Step(2);
            Core.LevelLose();
            Core.RestartLevel();
            StepUntil(RunState.Waiting);
            Host.Step(2);
            // The first full round sets the measure, so anything made once during that round is
            // not taken for a leak; later rounds must match it exactly.
            first ??= Counts();
            Assert.Equal(first, Counts());
        }
        Assert.Equal(40, Data.Attempt);
    }

    [Fact]
    public void SpawnMoney_ScattersFifteenPickupsThatFlyAway_PulseOnArrival_AndStayInTheLevel()
    {
        StartScene(3);
        var at = new Vec3(2f, 1f, 8f);
        Core.SpawnMoney(at);
        // The pickups are children of the level, so they go when it goes. The list is taken once,
        // before they move, and still holds them after they are switched off.
        var pickups = Core.CurrentLevel!.Transform.Children.Where(c => c.Name.StartsWith("Money", StringComparison.Ordinal)).ToList();

        Assert.Equal(GameCore.MoneyPickupCount, pickups.Count);
        Assert.All(pickups, p =>
        {
            // Only the horizontal distance from the spot is limited, to 1.5 units, because the
            // pickups are scattered at its height.
            Assert.InRange(MathF.Sqrt((p.Position.X - at.X) * (p.Position.X - at.X) + (p.Position.Z - at.Z) * (p.Position.Z - at.Z)), 0f, 1.5f + 1e-4f);
            Assert.Equal(at.Y, p.Position.Y, 4);
            Assert.Equal(new Vec3(0.8f), p.LocalScale);
        });
        Assert.True(Host.StepUntil(() => pickups.All(p => !p.GameObject.ActiveSelf), 600));
        // Each pickup gives one light pulse on arrival, so the pulses match the number of pickups.
        Assert.Equal(GameCore.MoneyPickupCount, Haptics.Recorded.Count(p => p == HapticPulse.LightImpact));
    }

    [Fact]
    public void MoneyPickups_WaitUpToThreeQuartersOfASecond_ThenGainSpeedEachFrame_AndShrinkAtOneUnitPerSecond()
    {
        StartScene(3);
        Core.SpawnMoney(new Vec3(2f, 1f, 8f));
        var pickups = Core.CurrentLevel!.Transform.Children.Where(c => c.Name.StartsWith("Money", StringComparison.Ordinal)).ToList();
        // Entry 0 of a track is the state at the spawn and entry n the state after n frames, so an
        // index can be read as a frame number.
        var tracks = pickups.Select(p => new List<(Vec3 position, Vec3 scale)> { (p.Position, p.LocalScale) }).ToList();
        for (int frame = 0; frame < 60; frame++)
        {
            Host.Step();
            for (int i = 0; i < pickups.Count; i++) tracks[i].Add((pickups[i].Position, pickups[i].LocalScale));
        }

        const float dt = 1f / 60f;
        var starts = new List<int>();
        foreach (var track in tracks)
        {
            // Finds the first frame at which the pickup has left its place. One that never moves
            // gives -1, which the range check rejects.
            int start = track.FindIndex(s => s.position != track[0].position);
            // The longest wait is 0.75 × 60 = 45 frames, and the first move shows one frame later.
            Assert.InRange(start, 1, 46); // a wait drawn from 0 to 0.75 s
            starts.Add(start);
            for (int k = 0; k < 8; k++)
            {
                float step = Vec3.Distance(track[start + k - 1].position, track[start + k].position);
                // The speed starts at 1 unit per second and gains 0.35 each frame: the first step
                // is 1/60 ≈ 0.017 units, the eighth (k = 7) 3.45/60 ≈ 0.058.
                Assert.Equal((1f + 0.35f * k) * dt, step, 5);
                // The scale, one vector, shrinks toward zero by one unit of length a second: gone after 0.8√3 s.
                Assert.Equal(0.8f - (k + 1) * dt / MathF.Sqrt(3f), track[start + k].scale.X, 5);
            }
        }
        // If the pickups shared one wait there would be a single start frame; more than five
        // different ones show that each draws its own.
        Assert.True(starts.Distinct().Count() > 5, "the waits are drawn apart");
    }

    /// <summary>
    /// The rows fit the remainder of the stored level by 16, with 0 read as 1: 18 gives 2 and 31
    /// gives 15, while 16 and 32 give 0 and so play resource 1. That resource therefore comes twice
    /// in a row, at 16 and 17.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(15, 15)]
    [InlineData(16, 1)]
    [InlineData(17, 1)]
    [InlineData(18, 2)]
    [InlineData(31, 15)]
    [InlineData(32, 1)]
    public void StoredLevels_MapOntoTheFifteenResources(int stored, int resource) =>
        Assert.Equal(resource, GameCore.LevelResourceNumber(stored));
}

using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Game;

[Collection(SceneCollection.Name)]
public sealed class GameCoreTests : GameSceneTest
{
    public GameCoreTests()
    {
        foreach (int n in new[] { 1, 3, 4, 6, 15 }) WriteLevel(n, ShortLevel);
    }

    [Theory]
    [InlineData(16, "Levels/Level_1", "LEVEL 16", "Day")]
    [InlineData(31, "Levels/Level_15", "LEVEL 31", "Night")]
    [InlineData(6, "Levels/Level_6", "LEVEL 6", "Sunset")]
    [InlineData(7, "Levels/Level_1", "LEVEL 1", "Sunset")] // absent: back to level 1, the sky of 7 stays
    public void StoredLevel_LoadsItsResource_ShowsTheStoredNumber_AndTheSkyOfItsBand(int stored, string path, string shown, string sky)
    {
        using var log = Log.Capture();
        StartScene(stored);

        Assert.Contains("levelPath = " + string.Format(GameCore.LevelPathFormat, GameCore.LevelResourceNumber(stored)), log.Messages(LogLevel.Info));
        Assert.Equal(RunState.Waiting, Core.State);
        Assert.Equal(path["Levels/".Length..], Core.CurrentLevel!.Name);
        Assert.Equal(shown, UI._levelNumberText!.text);
        Assert.Equal(sky, RenderSettings.Sky.Name);
        Assert.Equal(stored == 7 ? 1 : stored, Data.Level);
        Assert.Same(Core.CurrentLevel.WaypointController, Core.PlayerController!._waypointController);
    }

    [Fact]
    public void BrokenFile_GivesOneLineNamingIt_AndPlacesNoLevel_KeepingTheStoredLevel()
    {
        WriteLevel(2, """{"sky": "day", "path": [{"position": [0, 0, 6]}], "chest": {"position": [0, 0, 10]}}""");
        using var log = Log.Capture();
        StartScene(2);

        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("Level_2.json: path[0]: the last waypoint must be the finish (isFinish true)", errors[0]);
        Assert.Equal("LoadLevel() - Error! Level at Levels/Level_2 - Not found!", errors[1]);
        Assert.Equal(RunState.NoLevel, Core.State);
        Assert.Null(Core.CurrentLevel);
        Assert.Equal(2, Data.Level);
        Core.StartLevel();
        Assert.Equal(RunState.NoLevel, Core.State);
    }

    [Fact]
    public void Start_RaisesTheAttemptByTwo_AndReportsTheStart_OnlyFromWaiting()
    {
        StartScene(3);
        Core.StartLevel();
        Core.StartLevel();

        Assert.Equal(RunState.Playing, Core.State);
        Assert.Equal(2, Data.Attempt);
        Assert.Equal(1, Count(AnalyticsText(), "round_start"));
        Assert.Equal(GameScreen.Game, UI.Shown);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void AKey_PressesTheShownScreensButton(Key key)
    {
        StartScene(3);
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
        Cut(Bar.GameObject, 1);
        StepUntil(RunState.Won);
        Core.LevelWin();
        Core.LevelLose();

        Assert.Equal(4, Data.Level);
        Assert.Equal(20, Data.Money);
        Assert.Equal(1, Count(AnalyticsText(), "round_end"));
        Assert.Equal(0, Count(AnalyticsText(), "round_fail"));
        Assert.Equal(GameScreen.Win, UI.Shown);
        Assert.True(Core.LevelCase!.IsOpen);
        Assert.False(Core.PlayerController!.isMove);
    }

    [Fact]
    public void Loss_ShakesReportsAndPulsesOnce_EvenForTwoBullets_AndTheChestsWaitDoesNotTurnItIntoAWin()
    {
        StartScene(3);
        Core.StartLevel();
        Assert.True(Host.StepUntil(() => Core.LevelCase is { IsOpen: true }, 300));
        using var log = Log.Capture();
        Core.LevelLose();
        Assert.True(Scene.Active.GameSystem<GameCamera>()!.IsShaking);
        Host.Step(3);
        Core.LevelLose();
        Assert.True(Scene.Active.GameSystem<GameCamera>()!.IsShaking);
        Host.StepSeconds(5f);

        Assert.Equal(RunState.Lost, Core.State);
        Assert.Single(log.Messages(LogLevel.Info), m => m == "LevelLose");
        Assert.Equal(1, Count(AnalyticsText(), "round_fail"));
        Assert.Equal(0, Count(AnalyticsText(), "round_end"));
        Assert.Single(Haptics.Recorded, p => p == HapticPulse.MediumImpact);
        Assert.Equal(3, Data.Level);
        Assert.Equal(GameScreen.Lose, UI.Shown);
        Assert.Equal(0f, Scene.Active.GameSystem<GameCamera>()!.Transform.LocalPosition.X); // the shake is over, the camera back at rest
        Assert.Equal(0f, Scene.Active.GameSystem<GameCamera>()!.Transform.LocalPosition.Y, 5);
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
        Core.NextLevel();
        Core.RestartLevel();
        StepUntil(RunState.Waiting);
        Host.Step(3);

        Assert.Single(Host.Scene.FindAll<LevelController>());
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
            Host.Step(2);
            Core.LevelLose();
            Core.RestartLevel();
            StepUntil(RunState.Waiting);
            Host.Step(2);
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
        var pickups = Core.CurrentLevel!.Transform.Children.Where(c => c.Name.StartsWith("Money", StringComparison.Ordinal)).ToList();

        Assert.Equal(GameCore.MoneyPickupCount, pickups.Count);
        Assert.All(pickups, p =>
        {
            Assert.InRange(MathF.Sqrt((p.Position.X - at.X) * (p.Position.X - at.X) + (p.Position.Z - at.Z) * (p.Position.Z - at.Z)), 0f, 1.5f + 1e-4f);
            Assert.Equal(at.Y, p.Position.Y, 4);
            Assert.Equal(new Vec3(0.8f), p.LocalScale);
        });
        Assert.True(Host.StepUntil(() => pickups.All(p => !p.GameObject.ActiveSelf), 600));
        Assert.Equal(GameCore.MoneyPickupCount, Haptics.Recorded.Count(p => p == HapticPulse.LightImpact));
    }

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

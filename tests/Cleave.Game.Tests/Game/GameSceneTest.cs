using Cleave.Game.Game;
using Cleave.Game.Pieces;
using Cleave.Game.Rewards;
using Cleave.Game.Services;
using Cleave.Game.Slicing;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Game;

/// <summary>
/// The game's scene on the headless host, over a content folder of small level files written by the test (only the
/// numbers given exist). Starts at a stored level of the test's choice.
/// </summary>
public abstract class GameSceneTest : SceneTest
{
    /// <summary>A level whose finish lies 6 units ahead of the start, its chest 4 beyond.</summary>
    public const string ShortLevel =
        """{"sky": "day", "path": [{"position": [0, 0, 6], "isFinish": true}], "chest": {"position": [0, 0, 10]}, "props": [{"kind": "crate", "position": [4, 0, 8]}]}""";

    private readonly string _contentDir;

    protected GameSceneTest(float frameTime = 1f / 60f) : base(frameTime)
    {
        _contentDir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(_contentDir, "levels"));
        Host.Scene.ContentFolder = _contentDir;
        Quorel.Services = new PublisherServices(new LocalGameAnalytics(), new LocalFlurry(), Social);
    }

    /// <summary>The social stand-in, whose app events carry each run event's level and attempt.</summary>
    protected readonly LocalSocial Social = new();

    /// <summary>A run event as reported: "round_start", "round_end" or "round_fail", with its level and attempt.</summary>
    protected sealed record RoundEvent(string Name, int Level, int Attempt);

    /// <summary>Every run event reported so far, in order.</summary>
    protected List<RoundEvent> RoundEvents() =>
        Social.Calls
            .Where(c => c.Call == "app_event" && c.Args["name"] is string name && name.StartsWith("round_", StringComparison.Ordinal))
            .Select(c =>
            {
                var values = (IReadOnlyDictionary<string, object>)c.Args["params"]!;
                return new RoundEvent((string)c.Args["name"]!, (int)values["level"], (int)values["attempt"]);
            })
            .ToList();

    protected GameCore Core { get; private set; } = null!;
    protected GameData Data => Scene.Active.GameSystem<GameData>()!;
    protected GameUI UI => Scene.Active.GameSystem<GameUI>()!;

    protected void WriteLevel(int number, string json) =>
        File.WriteAllText(Path.Combine(_contentDir, "levels", $"Level_{number}.json"), json);

    /// <summary>Builds the scene with the record's level set to <paramref name="storedLevel"/> and runs until the load has ended.</summary>
    protected void StartScene(int storedLevel)
    {
        Core = GameScene.Build();
        Data.Level = storedLevel;
        Assert.True(Host.StepUntil(() => !Core.IsLoading && Core.State != RunState.Loading, 120), "the level did not load");
    }

    protected void StepUntil(RunState state, int maxFrames = 1200) =>
        Assert.True(Host.StepUntil(() => Core.State == state, maxFrames), $"the run did not reach {state}; it is {Core.State}");

    /// <summary>The level's golden bar.</summary>
    protected GoldenBar Bar => Core.LevelCase!.goldenBar!;

    /// <summary>Runs until the level's golden bar has risen (its collider is on), within <paramref name="maxFrames"/>.</summary>
    protected void StepUntilTheBarHasRisen(int maxFrames = 1200) =>
        Assert.True(Host.StepUntil(() => Core.LevelCase?.goldenBar is { _collider.Enabled: true }, maxFrames), "the bar did not rise");

    /// <summary>
    /// Cuts a piece of the bar (or the bar) through its middle as the sword's contact would, by its sliceable's slice
    /// with a swing id; the cut is made at once (not on a worker), so that the test's timing does not depend on the
    /// thread pool.
    /// </summary>
    protected static void Cut(GameObject piece, int swingId)
    {
        var sliceable = piece.GetComponent<CuttableObject>()!;
        var centre = piece.GetComponent<Renderer>()!.WorldBounds.center;
        var normal = piece.Transform.Right;
        sliceable.asynchronously = false;
        SliceTryResult? result = null;
        sliceable.Slice(new Plane3(normal, -Vec3.Dot(normal, centre)), swingId, r => result = r);
        Assert.True(result is { sliced: true }, "the cut did not divide the piece");
    }

    /// <summary>The text of every analytics line written so far.</summary>
    protected string AnalyticsText()
    {
        FlushWrites();
        var folder = Path.Combine(DataDir, "analytics");
        return Directory.Exists(folder) ? string.Concat(Directory.GetFiles(folder).Select(File.ReadAllText)) : "";
    }

    protected static int Count(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;
}

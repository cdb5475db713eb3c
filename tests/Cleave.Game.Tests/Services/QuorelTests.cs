/*
 * Checks which calls the static Quorel class makes on the game analytics, Flurry and social
 * services. Each test installs fresh local services that record their calls, then fires an event,
 * a callback or an application pause and reads the records. Log files are read only after
 * FlushWrites, because they are written in the background.
 */
using Cleave.Game.Services;

namespace Cleave.Game.Tests.Services;

public sealed class QuorelTests : SceneTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these exist before the host does;
    /// Quorel receives them in the constructor body, once the scene is up.
    /// </summary>
    private readonly LocalGameAnalytics _analytics = new();
    private readonly LocalFlurry _flurry = new();
    private readonly LocalSocial _social = new();

    public QuorelTests() => Quorel.Services = new PublisherServices(_analytics, _flurry, _social);

    [Fact]
    public void RunStart_SendsProgressionAppEventLevelEventAndLogLine()
    {
        using var log = Log.Capture();
        Quorel.FireRoundStartEvent(12, 5);

        var progression = Assert.Single(_analytics.Calls);
        Assert.Equal(("progression", "Start", "00012"), (progression.Call, progression.Args["status"], progression.Args["progression"]));
        var appEvent = Assert.Single(_social.Calls);
        Assert.Equal("round_start", appEvent.Args["name"]);
        // The attempt reaches the social event and the log line, while the Flurry event carries
        // the level alone.
        Assert.Equal(new Dictionary<string, object> { ["level"] = 12, ["attempt"] = 5 }, appEvent.Args["params"]);
        var levelEvent = Assert.Single(_flurry.Calls);
        Assert.Equal("LevelStarted", levelEvent.Args["event"]);
        Assert.Equal(new Dictionary<string, int> { ["LEVEL_NUMBER"] = 12 }, levelEvent.Args["params"]);
        Assert.Contains("round_start 12 5", log.Messages(LogLevel.Debug));

        FlushWrites();
        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics", "gameanalytics.jsonl"));
        Assert.Contains("00012", Assert.Single(lines));
    }

    /// <summary>
    /// The minus sign does not count towards the five digits, so -3 gives six characters, and a
    /// longer number is not cut.
    /// </summary>
    [Theory]
    [InlineData(7, "00007")]
    [InlineData(123456, "123456")]
    [InlineData(-3, "-00003")]
    public void ProgressionString_IsPaddedToFiveDigits(int level, string expected)
    {
        Quorel.FireRoundFailEvent(level, 1);
        Assert.Equal(expected, _analytics.Calls[0].Args["progression"]);
        Assert.Equal("Fail", _analytics.Calls[0].Args["status"]);
    }

    [Fact]
    public void Init_StartsSocialOnce_ThenOnlyActivates_AndNeverStoresTheKeyInTheClear()
    {
        Environment.SetEnvironmentVariable(Quorel.FlurryKeySetting, "ABCDEFGHIJ0123456789");
        try
        {
            Quorel.Init();
            Quorel.Init();
        }
        finally
        {
            // The variable belongs to the whole process; null deletes it, even when Init throws.
            Environment.SetEnvironmentVariable(Quorel.FlurryKeySetting, null);
        }
        // Two Init calls give three entries: init and activation from the first, activation alone
        // from the second.
        Assert.Equal(["init", "activate_app", "activate_app"], _social.Calls.Select(c => c.Call));
        Assert.Equal("ABCDEFGHIJ0123456789", _flurry.ApiKey);
        FlushWrites();
        var flurryLog = File.ReadAllText(Path.Combine(DataDir, "analytics", "flurry.jsonl"));
        Assert.DoesNotContain("ABCDEFGHIJ", flurryLog);
        Assert.Contains("\"apiKeySet\":true", flurryLog);
    }

    [Fact]
    public void HideCallback_StopsAndRestoresTime()
    {
        // Starting at 0.45 shows that true sets the scale to 1, not to the value before the stop.
        Time.TimeScale = 0.45f;
        Quorel.OnHideGame(false);
        Assert.Equal(0f, Time.TimeScale);
        Quorel.OnHideGame(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Resume_ActivatesOnTheSocialService()
    {
        new GameObject("GameData").AddComponent<GameData>();
        // Counted after GameData is added, so calls caused by adding it are not taken for the
        // pause's.
        int before = _social.Calls.Count;
        Host.Scene.SetApplicationPaused(true);
        Assert.Equal(before, _social.Calls.Count);
        Host.Scene.SetApplicationPaused(false);
        Assert.Equal("activate_app", _social.Calls[^1].Call);
    }
}

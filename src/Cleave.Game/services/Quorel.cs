using System.Text.Json.Serialization.Metadata;

namespace Cleave.Game.Services;

/// <summary>
/// The facade between the game and the publisher's services (analytics and social): it starts them and reports the
/// start, completion and failure of every run; it also forwards the storage calls of the user record. Main thread only.
/// </summary>
public sealed class Quorel : Behaviour
{
    /// <summary>Environment variable that supplies the Flurry key with the build.</summary>
    public const string FlurryKeySetting = "FLURRY_API_KEY";

    /// <summary>Settings file beside the program that may supply the key instead: {"FLURRY_API_KEY": "..."}.</summary>
    public const string SettingsFileName = "publisher.json";

    /// <summary>The services of one scene's run.</summary>
    private sealed class ServicesOfRun : SceneSystem
    {
        public PublisherServices? Services;

        /// <summary>The services that have failed in this run, each reported once.</summary>
        public readonly HashSet<string> Failed = [];
    }

    /// <summary>The services of the active scene's run; the local stand-ins unless replaced (tests record through their own).</summary>
    public static PublisherServices Services
    {
        get
        {
            var run = Scene.Current.GetSystem<ServicesOfRun>();
            return run.Services ??= PublisherServices.Local();
        }
        set
        {
            var run = Scene.Current.GetSystem<ServicesOfRun>();
            run.Services = value;
            run.Failed.Clear();
        }
    }

    /// <summary>The Flurry key, read from the build's settings (never written in the source); empty when none is supplied.</summary>
    public static string FLURRY_API_KEY => ReadFlurryKey();

    /// <summary>Starts the three services. One that throws is reported once and the others still start.</summary>
    public static void Init()
    {
        Guard(Social, () =>
        {
            var social = Services.Social;
            if (social.IsInitialized) social.ActivateApp();
            else social.Init(InitCallback, OnHideGame);
        });
        Guard(Analytics, () => Services.Analytics.Initialize());
        Guard(Flurry, () => Services.Flurry.Start(new FlurryStartOptions(
            CrashReporting: true, Logging: true, LogLevel: "VERBOSE", Messaging: true, PerformanceMetrics: "ALL",
            ApiKey: FLURRY_API_KEY)));
    }

    public static void InitCallback()
    {
        if (Services.Social.IsInitialized) Guard(Social, () => Services.Social.ActivateApp());
        else Log.Warning("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The social service's own screens hide (false) or show (true) the game: play stands still behind them.</summary>
    public static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public static void FireRoundStartEvent(int level, int attempt) =>
        FireRoundEvent(ProgressionStatus.Start, "round_start", FlurryStandardEvent.LevelStarted, level, attempt);

    public static void FireRoundEndEvent(int level, int attempt) =>
        FireRoundEvent(ProgressionStatus.Complete, "round_end", FlurryStandardEvent.LevelCompleted, level, attempt);

    public static void FireRoundFailEvent(int level, int attempt) =>
        FireRoundEvent(ProgressionStatus.Fail, "round_fail", FlurryStandardEvent.LevelFailed, level, attempt);

    private static void FireRoundEvent(ProgressionStatus status, string eventName, FlurryStandardEvent flurryEvent, int level, int attempt)
    {
        Guard(Analytics, () => Services.Analytics.ProgressionEvent(status, level.ToString("00000", System.Globalization.CultureInfo.InvariantCulture)));
        Guard(Social, () => Services.Social.LogAppEvent(eventName, null, new Dictionary<string, object> { ["level"] = level, ["attempt"] = attempt }));
        Guard(Flurry, () => Services.Flurry.LogStandardEvent(flurryEvent, new Dictionary<string, int> { ["LEVEL_NUMBER"] = level }));
        Log.Debug($"{eventName} {level} {attempt}");
    }

    public static void FireSingleEvent(string singleEvent)
    {
        Guard(Analytics, () => Services.Analytics.DesignEvent(singleEvent));
        Guard(Social, () => Services.Social.LogAppEvent(singleEvent));
        Guard(Flurry, () => Services.Flurry.LogEvent(singleEvent));
        Log.Debug(singleEvent);
    }

    public static void FireSingleEvent(string singleEvent, float eventValue)
    {
        Guard(Analytics, () => Services.Analytics.DesignEvent(singleEvent, eventValue));
        Guard(Social, () => Services.Social.LogAppEvent(singleEvent, eventValue));
        Guard(Flurry, () => Services.Flurry.LogEvent(singleEvent));
        Log.Debug(singleEvent);
    }

    public static void SaveUserData<T>(string key, T value, JsonTypeInfo<T> info, Action<Exception?>? done = null) =>
        SettingsUtils.Save(key, value, info, done);

    public static T? GetUserData<T>(string key, JsonTypeInfo<T> info) where T : class => SettingsUtils.Load(key, info);

    public static void SavePrefData(string key, int value) => SettingsUtils.SaveToPref(key, value);

    public static string GetPrefStringData(string key) => SettingsUtils.GetStringFromPrefs(key);

    public static int GetPrefIntData(string key) => SettingsUtils.GetIntFromPrefs(key);

    private const string Analytics = "analytics", Social = "social", Flurry = "flurry";

    /// <summary>
    /// Makes one call to a service. The services are outside the game: whatever one throws is reported once per
    /// service and play goes on (the record, saved by the caller, must never wait on them).
    /// </summary>
    private static void Guard(string service, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            if (Scene.Current.GetSystem<ServicesOfRun>().Failed.Add(service))
                Log.Warning($"The {service} service failed ({ex.GetType().Name}: {ex.Message}); the game goes on without it.");
        }
    }

    private static string ReadFlurryKey()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(FlurryKeySetting);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        var file = Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        if (!TextFiles.Exists(file)) return "";
        try
        {
            var settings = System.Text.Json.JsonSerializer.Deserialize(TextFiles.Read(file), ServiceJson.Default.DictionaryStringString);
            return settings != null && settings.TryGetValue(FlurryKeySetting, out var key) ? key : "";
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException || TextFiles.IsDiskFailure(ex))
        {
            Log.Warning($"{file} could not be read ({ex.Message}); the analytics key is not set.");
            return "";
        }
    }
}

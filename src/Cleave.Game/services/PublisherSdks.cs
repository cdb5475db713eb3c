namespace Cleave.Game.Services;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The analytics service's standard level events.</summary>
public enum FlurryStandardEvent
{
    LevelStarted,
    LevelCompleted,
    LevelFailed,
}

/// <summary>Start-up settings handed to the Flurry analytics service.</summary>
public sealed record FlurryStartOptions(
    bool CrashReporting, bool Logging, string LogLevel, bool Messaging, string PerformanceMetrics, string ApiKey);

/// <summary>The GameAnalytics service, as the facade uses it.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
    void DesignEvent(string name, float? value = null);
}

/// <summary>The Flurry analytics service, as the facade uses it.</summary>
public interface IFlurrySdk
{
    void Start(FlurryStartOptions options);
    void LogStandardEvent(FlurryStandardEvent standardEvent, IReadOnlyDictionary<string, int> parameters);
    void LogEvent(string name);
}

/// <summary>The Facebook social service, as the facade uses it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitialized, Action<bool> onHideGame);
    void ActivateApp();
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>The three services the facade talks to.</summary>
public sealed record PublisherServices(IGameAnalyticsSdk Analytics, IFlurrySdk Flurry, ISocialSdk Social)
{
    /// <summary>The desktop stand-ins, which record locally and send nothing.</summary>
    public static PublisherServices Local() =>
        new(new LocalGameAnalytics(), new LocalFlurry(), new LocalSocial());
}

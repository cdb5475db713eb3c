namespace Cleave.Game.Services;

/// <summary>The Flurry analytics service, as the facade uses it.</summary>
public interface IFlurrySdk
{
    void Start(FlurryStartOptions options);
    void LogStandardEvent(FlurryStandardEvent standardEvent, IReadOnlyDictionary<string, int> parameters);
    void LogEvent(string name);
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

namespace Cleave.Game.Services;

public sealed class LocalFlurry() : RecordingService("flurry"), IFlurrySdk
{
    /// <summary>The key of the last start, kept in memory only: the record says whether one was given, never its text.</summary>
    public string? ApiKey { get; private set; }

    public void Start(FlurryStartOptions options)
    {
        ApiKey = options.ApiKey;
        Record("start", ("crashReporting", options.CrashReporting), ("logging", options.Logging), ("logLevel", options.LogLevel),
            ("messaging", options.Messaging), ("performanceMetrics", options.PerformanceMetrics),
            ("apiKeySet", !string.IsNullOrEmpty(options.ApiKey)));
    }

    public void LogStandardEvent(FlurryStandardEvent standardEvent, IReadOnlyDictionary<string, int> parameters) =>
        Record("standard_event", ("event", standardEvent.ToString()), ("params", parameters));

    public void LogEvent(string name) => Record("event", ("name", name));
}

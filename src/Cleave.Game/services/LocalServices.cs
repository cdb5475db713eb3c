using System.Text.Json;

namespace Cleave.Game.Services;

/// <summary>
/// One recorded call to a stand-in service: its name and arguments. The desktop build has no outside SDKs, so each
/// stand-in keeps what it was given, in order, and appends it as one JSON line to "analytics/&lt;service&gt;.jsonl" in
/// the data folder. Nothing is sent anywhere.
/// </summary>
public sealed record ServiceCall(string Call, IReadOnlyDictionary<string, object?> Args);

public abstract class RecordingService
{
    private readonly List<ServiceCall> _calls = [];
    private bool _writeFailed; // said once

    protected RecordingService(string service) => Service = service;

    public string Service { get; }

    public IReadOnlyList<ServiceCall> Calls => _calls;

    protected void Record(string call, params (string key, object? value)[] args)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (k, v) in args) map[k] = v;
        var entry = new ServiceCall(call, map);
        _calls.Add(entry);
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["call"] = call,
                ["args"] = map,
            });
            TextFiles.Append(Path.Combine(DataFolder.Path, "analytics", Service + ".jsonl"), line + "\n");
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            if (!_writeFailed) Log.Warning($"The {Service} record could not be written ({ex.Message}); its calls are kept in memory only.");
            _writeFailed = true;
        }
    }
}

public sealed class LocalGameAnalytics() : RecordingService("gameanalytics"), IGameAnalyticsSdk
{
    public void Initialize() => Record("initialize");

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        Record("progression", ("status", status.ToString()), ("progression", progression));

    public void DesignEvent(string name, float? value = null) => Record("design", ("name", name), ("value", value));
}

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

public sealed class LocalSocial() : RecordingService("facebook"), ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public Action<bool>? HideGameCallback { get; private set; }

    public void Init(Action onInitialized, Action<bool> onHideGame)
    {
        Record("init");
        IsInitialized = true;
        HideGameCallback = onHideGame;
        onInitialized();
    }

    public void ActivateApp() => Record("activate_app");

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Record("app_event", ("name", name), ("valueToSum", valueToSum), ("params", parameters));
}

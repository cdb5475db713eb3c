using System.Text.Json;

namespace Cleave.Game.Services;

/// <summary>
/// A local stand-in for a publisher's service: every call is kept in memory and added, as one JSON line, to
/// analytics/SERVICE.jsonl in the data folder by the folder's background writer.
/// </summary>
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
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["call"] = call,
            ["args"] = map,
        }, ServiceJson.WithFallback);
        var store = DataStore.Current;
        store.Writer.Append(Path.Combine(store.Folder, "analytics", Service + ".jsonl"), line + "\n", Written);
    }

    /// <summary>How the background writer's append went (main thread); a refusal is said once.</summary>
    private void Written(Exception? failure)
    {
        if (failure == null || _writeFailed) return;
        Log.Warning($"The {Service} record could not be written ({failure.Message}); its calls are kept in memory only.");
        _writeFailed = true;
    }
}

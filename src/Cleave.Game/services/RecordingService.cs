using System.Text.Json;

namespace Cleave.Game.Services;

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
            }, ServiceJson.WithFallback);
            TextFiles.Append(Path.Combine(DataFolder.Path, "analytics", Service + ".jsonl"), line + "\n");
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            if (!_writeFailed) Log.Warning($"The {Service} record could not be written ({ex.Message}); its calls are kept in memory only.");
            _writeFailed = true;
        }
    }
}

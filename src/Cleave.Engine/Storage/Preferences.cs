using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cleave.Engine.Storage;

/// <summary>
/// A key-value preference store of one data folder: string and int values in one file ("prefs.json"), read on first
/// use and handed to the folder's writer by <see cref="Flush"/>. An unreadable file is logged and set aside, and the
/// store starts empty. Belongs to a <see cref="DataStore"/>; main thread only.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly DataStore _store;
    private Dictionary<string, JsonElement>? _values;

    internal Preferences(DataStore store) => _store = store;

    private string FilePath => Path.Combine(_store.Folder, FileName);

    private Dictionary<string, JsonElement> Values
    {
        get
        {
            if (_values != null) return _values;
            _values = [];
            var path = FilePath;
            if (!TextFiles.Exists(path)) return _values;
            try
            {
                _values = JsonSerializer.Deserialize(_store.Read(path), PreferencesJson.Default.DictionaryStringJsonElement) ?? [];
            }
            catch (JsonException ex)
            {
                var aside = path + $".unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
                File.Move(path, aside, overwrite: true);
                Log.Error($"Preferences at {path} could not be read ({Excerpt.Cut(ex.Message)}); kept as {aside}, starting empty.");
            }
            catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
            {
                Log.Error($"Preferences at {path} could not be read ({ex.Message}); starting empty.");
            }
            return _values;
        }
    }

    public void SetString(string key, string value) => Values[key] = JsonSerializer.SerializeToElement(value, PreferencesJson.Default.String);

    public void SetInt(string key, int value) => Values[key] = JsonSerializer.SerializeToElement(value, PreferencesJson.Default.Int32);

    /// <summary>The stored string, or <paramref name="fallback"/> when absent or not a string.</summary>
    public string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>The stored int, or <paramref name="fallback"/> when absent or not an int.</summary>
    public int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) => Values.Remove(key);

    /// <summary>Hands the store to the writer; the game thread does not wait for the disk.</summary>
    public void Flush() => _store.Writer.Replace(FilePath, JsonSerializer.Serialize(Values, PreferencesJson.Default.DictionaryStringJsonElement));
}

/// <summary>The preference file's JSON, generated at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
internal sealed partial class PreferencesJson : JsonSerializerContext;

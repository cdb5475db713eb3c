using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cleave.Engine.Storage;

/// <summary>
/// The key-value preference store: string and int values in one file ("prefs.json" in the data folder), loaded on
/// first use and written by <see cref="Flush"/>. An unreadable file is logged and set aside, and the store starts empty.
/// Main thread only.
/// </summary>
public static class Preferences
{
    private const string FileName = "prefs.json";
    private static Dictionary<string, JsonElement>? _values;
    private static string? _loadedFrom;

    private static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (_values != null && _loadedFrom == path) return _values;
            _loadedFrom = path;
            _values = [];
            if (File.Exists(path))
            {
                try
                {
                    _values = JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJson.Default.DictionaryStringJsonElement) ?? [];
                }
                catch (JsonException ex)
                {
                    var aside = path + $".unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
                    File.Move(path, aside, overwrite: true);
                    Log.Error($"Preferences at {path} could not be read ({ex.Message}); kept as {aside}, starting empty.");
                }
            }
            return _values;
        }
    }

    public static void SetString(string key, string value) => Values[key] = JsonSerializer.SerializeToElement(value, PreferencesJson.Default.String);

    public static void SetInt(string key, int value) => Values[key] = JsonSerializer.SerializeToElement(value, PreferencesJson.Default.Int32);

    /// <summary>The stored string, or <paramref name="fallback"/> when absent or not a string.</summary>
    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>The stored int, or <paramref name="fallback"/> when absent or not an int.</summary>
    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    /// <summary>Writes the store to disk.</summary>
    public static void Flush() => TextFiles.WriteAtomic(FilePath, JsonSerializer.Serialize(Values, PreferencesJson.Default.DictionaryStringJsonElement));
}

/// <summary>The preference file's JSON, generated at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
internal sealed partial class PreferencesJson : JsonSerializerContext;

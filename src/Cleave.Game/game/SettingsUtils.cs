using System.Text.Json;

namespace Cleave.Game.Game;

/// <summary>
/// Stores records as JSON files under the persistent data folder, and wraps the preference store. Main thread only.
/// </summary>
public static class SettingsUtils
{
    public const string storageFolder = "/data";

    /// <summary>The folder records are stored in: the persistent data folder with "/data" appended.</summary>
    public static string StoragePath => DataFolder.Path + storageFolder;

    /// <summary>Writes the record's JSON to "<paramref name="dataKey"/>.json", replacing the file in one step.</summary>
    public static void Save<T>(string dataKey, T data)
    {
        Directory.CreateDirectory(StoragePath);
        TextFiles.WriteAtomic(FilePath(dataKey), JsonRecords.ToJson(data));
    }

    /// <summary>
    /// The record stored under the key, or null when there is no file. A file that cannot be parsed is moved aside
    /// (its name gains the time) so that the next save cannot destroy it, an error naming both paths is logged, and
    /// the parse error is raised.
    /// </summary>
    public static T? Load<T>(string dataKey) where T : class
    {
        var path = FilePath(dataKey);
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        try
        {
            return JsonRecords.FromJson<T>(text);
        }
        catch (JsonException)
        {
            var aside = Path.Combine(StoragePath, $"{dataKey}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.json");
            File.Move(path, aside, overwrite: true);
            Log.Error($"The stored record {path} could not be read; it was kept as {aside} and the defaults are used.");
            throw;
        }
    }

    public static void SaveToPref(string key, string value)
    {
        Preferences.SetString(key, value);
        Preferences.Flush();
    }

    public static void SaveToPref(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Flush();
    }

    public static string GetStringFromPrefs(string key) => Preferences.GetString(key, "");

    public static int GetIntFromPrefs(string key) => Preferences.GetInt(key, 0);

    /// <summary>Inverts the source's mute flag and returns the new flag.</summary>
    public static bool ToggleSound(IMutable source)
    {
        source.Mute = !source.Mute;
        return source.Mute;
    }

    public static void EnableSound(IMutable source, bool enable) => source.Mute = !enable;

    private static string FilePath(string dataKey) => Path.Combine(StoragePath, dataKey + ".json");
}

/// <summary>Something that can be muted, such as an audio source.</summary>
public interface IMutable
{
    bool Mute { get; set; }
}

using System.Text.Json;

namespace Cleave.Game.Services;

/// <summary>
/// Stores records as JSON files under the persistent data folder, and wraps the preference store. Main thread only.
/// </summary>
public static class SettingsUtils
{
    public const string storageFolder = "/data";

    /// <summary>The folder records are stored in: the persistent data folder with "/data" appended.</summary>
    public static string StoragePath => DataFolder.Path + storageFolder;

    /// <summary>
    /// Writes the record's JSON to "<paramref name="dataKey"/>.json", replacing the file in one step. A disk failure
    /// (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>) is raised and leaves the old file as it was.
    /// </summary>
    public static void Save<T>(string dataKey, T data) => TextFiles.WriteAtomic(FilePath(dataKey), JsonRecords.ToJson(data));

    /// <summary>
    /// The record stored under the key, or null when there is no file. A file that cannot be parsed is moved aside
    /// (its name gains the time) so that the next save cannot destroy it, one error line names both paths, and a
    /// <see cref="JsonException"/> is raised. A file that cannot be read, or a damaged one that cannot be moved aside,
    /// raises a disk failure and stays where it is.
    /// </summary>
    public static T? Load<T>(string dataKey) where T : class
    {
        var path = FilePath(dataKey);
        if (!TextFiles.Exists(path)) return null;
        var text = TextFiles.Read(path);
        try
        {
            return JsonRecords.FromJson<T>(text);
        }
        catch (JsonException ex)
        {
            var aside = Path.Combine(StoragePath, $"{dataKey}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.json");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveFailure) when (TextFiles.IsDiskFailure(moveFailure))
            {
                throw new IOException($"The stored record {path} is damaged and could not be moved aside ({moveFailure.Message}).", ex);
            }
            Log.Error($"The stored record {path} could not be read; it was kept as {aside} and the defaults are used.");
            throw;
        }
    }

    /// <summary>The file a record is stored in.</summary>
    public static string FilePath(string dataKey) => Path.Combine(StoragePath, dataKey + ".json");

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
}

/// <summary>Something that can be muted, such as an audio source.</summary>
public interface IMutable
{
    bool Mute { get; set; }
}

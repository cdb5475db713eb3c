using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Cleave.Game.Services;

/// <summary>
/// Stores records as JSON files under the active scene's data folder, and wraps its preference store. Records are
/// read on the caller's thread and saved by the folder's background writer. Main thread only.
/// </summary>
public static class SettingsUtils
{
    public const string storageFolder = "/data";

    /// <summary>The folder records are stored in: the persistent data folder with "/data" appended.</summary>
    public static string StoragePath => DataStore.Current.Folder + storageFolder;

    /// <summary>
    /// Hands the record's JSON (by its generated type information <paramref name="info"/>) for
    /// "<paramref name="dataKey"/>.json" to the background writer, which replaces the file in one step; <paramref name="done"/> hears, on the main thread, how the write went (a refused write
    /// leaves the old file as it was).
    /// </summary>
    public static void Save<T>(string dataKey, T data, JsonTypeInfo<T> info, Action<Exception?>? done = null) =>
        DataStore.Current.Writer.Replace(FilePath(dataKey), JsonRecords.ToJson(data, info), done);

    /// <summary>
    /// The record stored under the key, or null when there is no file. A file that cannot be parsed is moved aside
    /// (its name gains the time) so that the next save cannot destroy it, one error line names both paths, and a
    /// <see cref="JsonException"/> is raised. A file that cannot be read (the disk refuses, or it is no regular
    /// file, or too large), or a damaged one that cannot be moved aside, raises a disk failure and stays where it is.
    /// </summary>
    public static T? Load<T>(string dataKey, JsonTypeInfo<T> info) where T : class
    {
        var path = FilePath(dataKey);
        var store = DataStore.Current;
        if (!TextFiles.Exists(path) && new FileInfo(path).LinkTarget == null) return null;
        var text = store.Read(path);
        try
        {
            return JsonRecords.FromJson(text, info);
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
        var preferences = DataStore.Current.Preferences;
        preferences.SetString(key, value);
        preferences.Flush();
    }

    public static void SaveToPref(string key, int value)
    {
        var preferences = DataStore.Current.Preferences;
        preferences.SetInt(key, value);
        preferences.Flush();
    }

    public static string GetStringFromPrefs(string key) => DataStore.Current.Preferences.GetString(key, "");

    public static int GetIntFromPrefs(string key) => DataStore.Current.Preferences.GetInt(key, 0);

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

namespace Cleave.Engine.Storage;

/// <summary>
/// The application's persistent data folder: <c>$XDG_DATA_HOME/cleave</c>, else <c>~/.local/share/cleave</c>;
/// <c>CLEAVE_DATA_DIR</c> or <see cref="Override"/> (tests) replace it. Created when first asked for.
/// </summary>
public static class DataFolder
{
    private static string? _override;

    public static string Path
    {
        get
        {
            var path = _override ?? Environment.GetEnvironmentVariable("CLEAVE_DATA_DIR") ?? DefaultPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Uses another folder from now on (null: back to the default).</summary>
    public static void Override(string? path) => _override = path;

    private static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "cleave");
    }
}

/// <summary>Whole-file text reads and writes.</summary>
public static class TextFiles
{
    public static bool Exists(string path) => File.Exists(path);

    public static string Read(string path) => File.ReadAllText(path);

    /// <summary>
    /// Replaces a file's text so that a crash or a full disk never leaves a half-written file: the text goes to a
    /// temporary file in the same folder, is flushed to disk, and then takes the old file's place in one rename.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}

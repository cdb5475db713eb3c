namespace Cleave.Engine;

/// <summary>
/// The application's persistent data folder: <c>$XDG_DATA_HOME/cleave</c>, else <c>~/.local/share/cleave</c>;
/// <c>CLEAVE_DATA_DIR</c> or <see cref="Override"/> (tests) replace it. Created when first asked for.
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that replaces the default folder.</summary>
    public const string Setting = "CLEAVE_DATA_DIR";

    private static string? _override;

    public static string Path
    {
        get
        {
            var path = Resolve();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Uses another folder from now on (null: back to the default).</summary>
    public static void Override(string? path) => _override = path;

    /// <summary>
    /// Whether the folder can be used, checked once at start-up before anything reads or writes it: null when it
    /// can (it exists afterwards), else one line naming the path and what to do. A folder that exists but cannot be
    /// written is usable: the game then runs on in memory.
    /// </summary>
    public static string? Check()
    {
        var path = Resolve();
        if (path.Length == 0)
            return $"{Setting} is set but empty: set it to a folder the game may write to, or unset it.";
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The data folder '{path}' is not a usable path ({ex.Message}): set {Setting} to a folder.";
        }
        if (File.Exists(full))
            return $"The data folder {full} is a file: move it away, or set {Setting} to a folder.";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            return $"The data folder {full} cannot be made ({ex.Message}): set {Setting} to a folder that can be written.";
        }
        return null;
    }

    private static string Resolve() => _override ?? Environment.GetEnvironmentVariable(Setting) ?? DefaultPath();

    private static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "cleave");
    }
}

/// <summary>Whole-file text reads and writes. Main thread only.</summary>
public static class TextFiles
{
    /// <summary>
    /// Failure injection for tests: when set, it is called with the path and the kind of access before every read
    /// and write made here, and an exception it throws is that operation's failure. File permissions cannot make a
    /// disk fail for a test that runs as root; this can.
    /// </summary>
    public static Action<string, FileAccess>? Fault { get; set; }

    /// <summary>Whether an exception is the disk refusing (permissions, I/O, no space) rather than a fault of the code.</summary>
    public static bool IsDiskFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;

    public static bool Exists(string path) => File.Exists(path);

    public static string Read(string path)
    {
        Fault?.Invoke(path, FileAccess.Read);
        return File.ReadAllText(path);
    }

    /// <summary>Adds text to the end of a file, making the file and its folder when missing.</summary>
    public static void Append(string path, string text)
    {
        Fault?.Invoke(path, FileAccess.Write);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        File.AppendAllText(path, text);
    }

    /// <summary>
    /// Replaces a file's text so that a crash or a full disk never leaves a half-written file: the text goes to a
    /// temporary file in the same folder, is flushed to disk, and then takes the old file's place in one rename.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        Fault?.Invoke(path, FileAccess.Write);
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

namespace Cleave.Engine.Storage;

/// <summary>
/// The application's persistent data folder: <c>$XDG_DATA_HOME/cleave</c>, else <c>~/.local/share/cleave</c>;
/// <c>CLEAVE_DATA_DIR</c> replaces it, and the active scene's <see cref="Scene.DataFolderOverride"/> (tests) replaces
/// both for that scene's run. Created when first asked for.
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that replaces the default folder.</summary>
    public const string Setting = "CLEAVE_DATA_DIR";

    /// <summary>The folder of the active scene's run.</summary>
    /// <exception cref="InvalidOperationException">No scene is active.</exception>
    public static string Path
    {
        get
        {
            var path = Scene.ActiveFor(nameof(DataFolder), nameof(Path)).DataFolderOverride ?? UsualPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>
    /// Whether the usual folder can be used, checked once at start-up before any scene exists (so no scene's override
    /// applies) and before anything reads or writes it: null when it can (it exists afterwards), else one line naming
    /// the path and what to do. A folder that exists but cannot be written is usable: the game then runs on in memory.
    /// </summary>
    public static string? Check()
    {
        var path = UsualPath();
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

    private static string UsualPath() => Environment.GetEnvironmentVariable(Setting) ?? DefaultPath();

    private static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "cleave");
    }
}

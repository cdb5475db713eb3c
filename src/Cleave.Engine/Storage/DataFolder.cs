namespace Cleave.Engine.Storage;

/// <summary>
/// Where the persistent data folder is: the folder the program was told (<c>--data DIR</c>, a scene's
/// <see cref="Scene.DataFolderOverride"/>), else <c>CLEAVE_DATA_DIR</c>, else <c>$XDG_DATA_HOME/cleave</c> when
/// that is an absolute path, else <c>$HOME/.local/share/cleave</c>. The folder is always an absolute path: a
/// relative or missing home folder is refused rather than taken relative to the current directory.
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that replaces the default folder.</summary>
    public const string Setting = "CLEAVE_DATA_DIR";

    /// <summary>
    /// The absolute data folder for <paramref name="given"/> (a folder the program was told, or null for the usual
    /// one), or null with one line saying why there is none. <paramref name="environment"/> reads the environment
    /// variables (the process's own when null).
    /// </summary>
    public static string? Resolve(string? given, out string? problem, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        problem = null;
        string path;
        string source;
        if (given != null)
        {
            (path, source) = (given, "--data");
        }
        else if (environment(Setting) is { } fromSetting)
        {
            if (fromSetting.Length == 0)
            {
                problem = $"{Setting} is set but empty: set it to a folder the game may write to, or unset it.";
                return null;
            }
            (path, source) = (fromSetting, Setting);
        }
        else
        {
            // Relative values of these are not meant to be used (the base directory rules say so).
            var xdg = environment("XDG_DATA_HOME");
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) && OperatingSystem.IsWindows()) home = environment("USERPROFILE");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
                return Path.Combine(xdg, "cleave");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            {
                problem = $"HOME is {(string.IsNullOrEmpty(home) ? "not set" : $"not an absolute path ({Excerpt.Quote(home)})")}, " +
                          "so there is no data folder: set HOME, or name one with --data DIR.";
                return null;
            }
            return Path.Combine(home, ".local", "share", "cleave");
        }
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"The data folder {Excerpt.Quote(path)} ({source}) is not a usable path ({ex.Message}).";
            return null;
        }
    }

    /// <summary>
    /// Whether a data folder can be used, checked once at start-up before anything reads or writes it: null when it
    /// can (it exists afterwards), else one line naming the path and what to do. A folder that exists but cannot be
    /// written is usable: the game then runs on in memory.
    /// </summary>
    public static string? Check(string folder)
    {
        if (File.Exists(folder))
            return $"The data folder {folder} is a file: move it away, or name another folder with --data DIR.";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            return $"The data folder {folder} cannot be made ({ex.Message}): name a folder that can be written with --data DIR.";
        }
        return null;
    }
}

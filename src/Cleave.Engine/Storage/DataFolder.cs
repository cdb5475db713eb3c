namespace Cleave.Engine.Storage;

/// <summary>
/// The application's persistent data folder: <c>$XDG_DATA_HOME/cleave</c>, else <c>~/.local/share/cleave</c>;
/// <c>CLEAVE_DATA_DIR</c> or the active scene's <see cref="Scene.DataFolderOverride"/> (tests) replace it. Created
/// when first asked for.
/// </summary>
public static class DataFolder
{
    public static string Path
    {
        get
        {
            var path = Scene.Current.DataFolderOverride ?? Environment.GetEnvironmentVariable("CLEAVE_DATA_DIR") ?? DefaultPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    private static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "cleave");
    }
}

namespace Cleave;

/// <summary>Checks a screenshot's target before the first frame is drawn, so that a bad one costs no run.</summary>
public static class ScreenshotTarget
{
    /// <summary>
    /// Null when a PNG can be written at <paramref name="path"/> (its folder is made if missing); else one line saying
    /// why not. The check writes nothing that stays: a probe file is made and removed where the target does not exist.
    /// </summary>
    public static string? Check(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes a PNG: the name must end in .png, not '{path}'.";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot: '{path}' is not a usable path ({ex.Message}).";
        }
        if (Directory.Exists(full)) return $"--screenshot: {full} is a folder; name a file ending in .png.";
        var folder = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            return $"--screenshot: the folder {folder} cannot be made ({ex.Message}).";
        }
        try
        {
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
                File.Delete(full);
            }
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            return $"--screenshot: {full} cannot be written ({ex.Message}).";
        }
        return null;
    }
}

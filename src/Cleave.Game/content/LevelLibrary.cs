using System.Text.RegularExpressions;

namespace Cleave.Game.Content;

/// <summary>
/// Registers every level file under the content folder's "levels" (Level_N.json) as the resource "Levels/Level_N",
/// built on first load, a part a step (see <see cref="LevelBuilder.LoadInSteps"/>). A file that is present but broken, or not a regular file, or too large, loads as a
/// <see cref="LevelFileError"/>, not as a template; an absent file is not registered, so its path loads nothing.
/// Main thread.
/// </summary>
public static partial class LevelLibrary
{
    public const string Folder = "levels";

    [GeneratedRegex(@"^Level_(\d+)\.json$")]
    private static partial Regex FileNamePattern();

    /// <summary>The file name of level <paramref name="number"/>.</summary>
    public static string FileName(int number) => $"Level_{number}.json";

    /// <summary>Registers the level files; returns how many there are.</summary>
    public static int RegisterAll()
    {
        var folder = Path.Combine(Resources.ContentFolder, Folder);
        if (!Directory.Exists(folder))
        {
            Log.Warning($"No level folder at {folder}.");
            return 0;
        }
        int count = 0;
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var match = FileNamePattern().Match(Path.GetFileName(file));
            if (!match.Success || !int.TryParse(match.Groups[1].Value, out int number)) continue;
            Resources.Register($"Levels/Level_{number}", () => LoadFile(file, number));
            count++;
        }
        return count;
    }

    /// <summary>
    /// Plays the level text <paramref name="text"/> as level resource <paramref name="number"/> in place of its file
    /// (a level file from elsewhere); faults name it <paramref name="fileName"/>. Registered after <see cref="RegisterAll"/>.
    /// </summary>
    public static void Replace(int number, string fileName, string text) =>
        Resources.Register($"Levels/Level_{number}", () => LevelBuilder.LoadInSteps(fileName, text, number));

    private static IEnumerable<object?> LoadFile(string file, int number)
    {
        string text;
        try
        {
            text = TextFiles.Read(file);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            return [new LevelFileError($"{Path.GetFileName(file)}: {ex.Message}")];
        }
        return LevelBuilder.LoadInSteps(Path.GetFileName(file), text, number);
    }
}

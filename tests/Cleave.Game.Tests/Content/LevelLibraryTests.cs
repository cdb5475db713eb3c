/*
 * Puts a bad file in the place of level 2, starts the scene there and checks that level 1 is
 * loaded instead. Each case writes its own kind of file, from a pipe to an enormous list. The
 * outcome is the same for all of them: a single short log line that names the file, and a saved
 * level number that stays as it was.
 */
using Cleave.Game.Tests.Game;

namespace Cleave.Game.Tests.Content;

/// <summary>Level files that are not what they seem: each is refused in one line that starts with the file's name.</summary>
public sealed class LevelLibraryTests : GameSceneTest
{
    private string LevelPath(int n) => Path.Combine(Resources.ContentFolder, "levels", $"Level_{n}.json");

    public static TheoryData<string, string> Hostile => new()
    {
        { "named pipe", "Level_2.json: " },
        { "link to /dev/zero", "Level_2.json: " },
        { "a million enemies", "Level_2.json: " },
        { "a waypoint at x = 1e6", "Level_2.json: path[0].position: must lie within ±10000 units of the origin" },
        { "null enemies", "Level_2.json: enemies: must be a list (write [] for none), not null" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileLevelFile_IsRefusedInOneLineBeforeAnythingIsBuilt_AndTheLevelBelowIsOffered(string kind, string starts)
    {
        // A sound level 1 must exist, as it is the one to fall back to.
        WriteLevel(1, ShortLevel);
        var path = LevelPath(2);
        switch (kind)
        {
            case "named pipe":
                // Opening a pipe for reading normally waits for a writer, and none comes here, so
                // a loader that simply opened it would hang.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "link to /dev/zero":
                // This device never reaches an end, so reading it whole would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a million enemies":
                // The file is written piece by piece, and the block closes it before the scene
                // starts to read it.
                using (var file = new StreamWriter(path))
                {
                    file.Write("{\"sky\": \"day\", \"path\": [{\"position\": [0, 0, 6], \"isFinish\": true}], \"chest\": {\"position\": [0, 0, 10]}, \"enemies\": [");
                    for (int i = 0; i < 1_000_000; i++) file.Write(i == 0 ? "{\"position\": [1, 0, 1]}" : ", {\"position\": [1, 0, 1]}");
                    file.Write("]}");
                }
                break;
            case "a waypoint at x = 1e6":
                WriteLevel(2, ShortLevel.Replace("[0, 0, 6]", "[1e6, 0, 6]"));
                break;
            case "null enemies":
                WriteLevel(2, ShortLevel.Replace("\"props\"", "\"enemies\": null, \"props\""));
                break;
        }
        // The capture has to begin before the scene starts, since the warning is logged during
        // loading.
        using var log = Log.Capture();
        StartScene(2);

        var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning).Message;
        Assert.StartsWith(starts, line);
        Assert.EndsWith("; level 1 is played in its place", line);
        Assert.DoesNotContain("\n", line);
        Assert.True(line.Length < 300, line);
        // The level played is 1, but the player's progress still says 2.
        Assert.Equal(("Level_1", 2), (Core.CurrentLevel!.Name, Data.Level));
    }
}

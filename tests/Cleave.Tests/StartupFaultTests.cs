/*
 * Runs the real program through ProgramProcess.RunAsync with arguments and environment variables
 * chosen to stop it at startup, then checks its exit code and what it prints. Unusable data
 * folders, displays and screenshot targets must give exit code 1 and a single line on stderr,
 * while a bad option gives 2 and the usage line as well. Screenshot targets are also put straight
 * to ScreenshotTarget.Check, whose null result means the path is usable. Each test works in its
 * own temporary folder, deleted on dispose.
 */
namespace Cleave.Tests;

/// <summary>What the real program says and returns when the machine, a folder or a target stops it before it runs.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cleave-startup").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Empty entries are dropped, so "message\n" counts as one line, while a stack trace fails the
    /// assertion and is shown whole.
    /// </summary>
    private static string OneLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{text}");
        return lines[0];
    }

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("empty", "CLEAVE_DATA_DIR is set but empty")]
    [InlineData("under a file", "cannot be made")]
    public async Task UnusableDataFolder_IsOneLineAndExitCode1_BeforeAnythingRuns(string kind, string says)
    {
        var file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "not a folder");
        // The last case puts the folder beneath a regular file, so creating it must fail whatever
        // the user's rights.
        var folder = kind switch { "file" => file, "empty" => "", _ => Path.Combine(file, "cleave") };

        var run = await ProgramProcess.RunAsync(["--headless", "--frames", "5"], ("CLEAVE_DATA_DIR", folder));

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Stdout); // no frames ran
        var line = OneLine(run.Stderr);
        Assert.Contains(says, line);
        // Every string contains "", so the empty case looks for the variable's name instead of the
        // folder.
        Assert.Contains(kind == "empty" ? "CLEAVE_DATA_DIR" : folder, line);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("free", "no X server answers at DISPLAY=")]
    public async Task NoDisplay_IsOneLineAndExitCode1_NotACrash(string? display, string says)
    {
        // Attribute arguments must be constants, so "free" is swapped for a real display number
        // only at run time.
        if (display == "free") display = FreeDisplay();
        var run = await ProgramProcess.RunAsync(["--frames", "5"], ("DISPLAY", display), ("WAYLAND_DISPLAY", null), ("CLEAVE_DATA_DIR", _dir));

        Assert.Equal(1, run.ExitCode);
        var line = OneLine(run.Stderr);
        Assert.StartsWith("No display found", line);
        Assert.Contains(says, line);
        Assert.Contains("--headless", line);
    }

    /// <summary>A display number that no X server on this machine holds (no socket, no lock file).</summary>
    private static string FreeDisplay()
    {
        // If 170 has a socket or a lock file, 171 is tried next; the number is only looked up, not
        // reserved.
        for (int n = 170; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    public static TheoryData<string, string> BadTargets => new()
    {
        { "shot", "the name must end in .png" },
        { "shot.jpg", "the name must end in .png" },
        { "folder.png", "is a folder" },
        { "taken/shot.png", "cannot be made" },
        { "/proc/cleave-shot.png", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public async Task BadScreenshotTarget_IsFoundBeforeTheFirstFrame(string target, string says)
    {
        File.WriteAllText(Path.Combine(_dir, "taken"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        // The /proc target is rooted and stays as it is; the others land beside the "taken" file
        // and "folder.png" folder made above.
        var path = Path.IsPathRooted(target) ? target : Path.Combine(_dir, target);

        Assert.Contains(says, ScreenshotTarget.Check(path));
        // The program stops on it before it looks for a display.
        var run = await ProgramProcess.RunAsync(["--screenshot", path, "--frames", "5"], ("DISPLAY", null), ("CLEAVE_DATA_DIR", _dir));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(says, OneLine(run.Stderr));
    }

    [Fact]
    public void GoodScreenshotTarget_PassesTheCheck_AndLeavesNothingBehind()
    {
        var path = Path.Combine(_dir, "new", "shot.PNG");
        Assert.Null(ScreenshotTarget.Check(path));
        Assert.False(File.Exists(path));
        // This write would throw if "new" did not exist, so the first check must have left the
        // parent folder in place, though not the file.
        File.WriteAllText(path, "old");
        Assert.Null(ScreenshotTarget.Check(path));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public async Task BadOption_IsExitCode2_WithTheUsageLine()
    {
        var run = await ProgramProcess.RunAsync(["--frames", "abc"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal(["--frames takes a whole number from 1 to 10000000, not 'abc'.", CommandLine.Usage],
            run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

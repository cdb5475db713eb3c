using System.Diagnostics;

namespace Cleave.Tests;

/// <summary>
/// A fact that needs an X display: the one in DISPLAY, or a virtual one this test starts with Xvfb. Without either it
/// is skipped with the reason, except under CI (CI set), where it runs and fails so that a broken setup is seen.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.CanProvide || Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) return;
        Skip = "No X display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb).";
    }
}

/// <summary>The display to run the program on: DISPLAY when set, else a private Xvfb server stopped on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    public static bool CanProvide => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindXvfb() != null;

    public static VirtualDisplay Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new VirtualDisplay(current, null);
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Neither DISPLAY nor Xvfb is available.");
        // A display number of our own; Xvfb writes it to the descriptor given with -displayfd once it is ready.
        var server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1024x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int number))
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb did not start: {server.StandardError.ReadToEnd()}");
        }
        return new VirtualDisplay($":{number}", server);
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>
/// One virtual display for all the window tests: X servers started and stopped in quick succession have given the
/// next window a display that was not yet ready.
/// </summary>
public sealed class SharedDisplay : IDisposable
{
    private VirtualDisplay? _display;

    public string Name => (_display ??= VirtualDisplay.Open()).Name;

    public void Dispose() => _display?.Dispose();
}

public sealed class WindowSmokeTests(SharedDisplay display) : IClassFixture<SharedDisplay>
{
    [DisplayFact]
    public async Task Program_OpensItsWindow_OnTheStartScreenOverALevel()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"cleave-smoke-{Environment.ProcessId}.png");
        var data = Directory.CreateTempSubdirectory("cleave-smoke").FullName;
        File.Delete(shot);
        // A data folder of its own: the player's record stays untouched.
        var run = await ProgramProcess.RunAsync(["--screenshot", shot, "--frames", "120", "--verbose"], ("DISPLAY", display.Name), ("CLEAVE_DATA_DIR", data));
        Directory.Delete(data, true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(shot), $"no screenshot\n{run.Stderr}");
        Assert.Contains("levelPath = Levels/Level_1", run.Stdout + run.Stderr);

        // The level's meshes and the characters' stay on the GPU; nothing piles up over the frames.
        var held = System.Text.RegularExpressions.Regex.Match(run.Stderr, @"(\d+) meshes held on the GPU");
        Assert.True(held.Success, run.Stderr);
        Assert.InRange(int.Parse(held.Groups[1].Value), 10, 60);
        // The last frame's figures: the level's meshes, the sky, the overlay's rectangles and text, at least.
        var drawn = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"^drawn: (\d+) draw calls, (\d+) triangles, (\d+) uploads\r?$",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(drawn.Success, run.Stdout);
        Assert.True(int.Parse(drawn.Groups[1].Value) >= 10 && int.Parse(drawn.Groups[2].Value) > 1000, drawn.Value);

        var png = Png.Read(shot);
        File.Delete(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Not blank: many different colours.
        var distinct = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 7)
            for (int x = 0; x < png.Width; x += 7)
            {
                var (r, g, b, _) = png[x, y];
                distinct.Add(r << 16 | g << 8 | b);
            }
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours");

        // The day sky at the top (blue above green above red), the road running back out of sight at the bottom
        // corner (its sandy colour: red above green above blue, and light), the gold coin of the money counter at the
        // top right, and the start screen's gold title across the upper third.
        var sky = png[png.Width / 2, 4];
        Assert.True(sky.b > sky.g && sky.g > sky.r && sky.b > 150, $"top pixel {sky}");
        var ground = png[6, png.Height - 6];
        Assert.True(ground.r > ground.g && ground.g > ground.b && ground.r > 180, $"bottom pixel {ground}");
        var coin = png[397, 50];
        Assert.True(IsGold(coin), $"coin pixel {coin}");
        int titleGold = 0;
        for (int y = 150; y < 250; y++)
            for (int x = 60; x < png.Width - 60; x += 3)
                if (IsGold(png[x, y])) titleGold++;
        Assert.True(titleGold > 500, $"only {titleGold} gold pixels in the title's rows");
    }

    /// <summary>A short level the built-in player wins in a few seconds of play.</summary>
    private const string ShortLevel = """
        {
          "sky": "day",
          "path": [
            {"position": [0, 0, 10], "radius": 4, "forward": [0, 0, 1]},
            {"position": [0, 0, 20], "radius": 4, "forward": [0, 0, 1], "unskippable": true, "isFinish": true}
          ],
          "chest": {"position": [0, 0, 25.5], "facing": 180}
        }
        """;

    [DisplayFact]
    public async Task AScreenshotRunThatEndsBeforeItsFrames_PicturesTheFrameItEndedOn()
    {
        var dir = Directory.CreateTempSubdirectory("cleave-short").FullName;
        try
        {
            var level = Path.Combine(dir, "short.json");
            File.WriteAllText(level, ShortLevel);
            var shot = Path.Combine(dir, "end.png");
            // The window closes once the level is won, long before the frames asked for.
            var run = await ProgramProcess.RunAsync(["--autoplay", "--level", "2", "--level-file", level, "--screenshot", shot, "--frames", "100000"],
                ("DISPLAY", display.Name));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            Assert.Matches(@"^level 2: win in ", run.Stdout);
            Assert.True(File.Exists(shot), $"no screenshot\n{run.Stdout}\n{run.Stderr}");
            Assert.Equal((540, 960), (Png.Read(shot).Width, Png.Read(shot).Height));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public async Task ScreenshotTheDiskRefuses_IsExitCode1_LeavesNoPartialPicture_AndTheConsoleCarriesOnlyWhatMatters()
    {
        var dir = Directory.CreateTempSubdirectory("cleave-full").FullName;
        var disk = Path.Combine(dir, "disk");
        Directory.CreateDirectory(disk);
        // A disk of 16 KB: the folder can be checked, but the picture does not fit.
        if (!Command("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", disk))
        {
            Directory.Delete(dir, recursive: true);
            return; // no way to make a full disk here
        }
        var target = Path.Combine(disk, "full.png");
        ProgramProcess.Outcome run;
        string[] left;
        try
        {
            run = await ProgramProcess.RunAsync(["--sandbox", "--screenshot", target, "--frames", "3"],
                ("DISPLAY", display.Name), ("CLEAVE_DATA_DIR", dir));
            left = Directory.GetFileSystemEntries(disk);
        }
        finally
        {
            Command("umount", disk);
            Directory.Delete(dir, recursive: true);
        }
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Empty(left);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"The screenshot could not be written to {target}", lines[^1]);
        // Before it at most the one line that says the sound is off; none of the sound libraries' own noise.
        Assert.True(lines.Length <= 2 && lines[..^1].All(l => l.Contains("sounds are off")), run.Stderr);
    }

    /// <summary>Runs a system command; whether it succeeded.</summary>
    private static bool Command(string name, params string[] args)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(name, args)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool IsGold((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g is > 140 and < 225 && p.b < 110;
}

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

public sealed class WindowSmokeTests
{
    [DisplayFact]
    public async Task Program_OpensItsWindow_OnTheStartScreenOverALevel()
    {
        using var display = VirtualDisplay.Open();
        var shot = Path.Combine(Path.GetTempPath(), $"cleave-smoke-{Environment.ProcessId}.png");
        var data = Directory.CreateTempSubdirectory("cleave-smoke").FullName;
        File.Delete(shot);
        // A data folder of its own: the player's record stays untouched.
        var run = await ProgramProcess.RunAsync(["--screenshot", shot, "--frames", "120"], ("DISPLAY", display.Name), ("CLEAVE_DATA_DIR", data));
        Directory.Delete(data, true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(shot), $"no screenshot\n{run.Stderr}");
        Assert.Contains("levelPath = Levels/Level_1", run.Stdout + run.Stderr);

        // The level's meshes and the characters' stay on the GPU; nothing piles up over the frames.
        var held = System.Text.RegularExpressions.Regex.Match(run.Stderr, @"(\d+) meshes held on the GPU");
        Assert.True(held.Success, run.Stderr);
        Assert.InRange(int.Parse(held.Groups[1].Value), 10, 60);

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

        // The day sky at the top (blue above green above red), grass at the bottom corner (green first), and the
        // orange start button low in the middle.
        var sky = png[png.Width / 2, 8];
        Assert.True(sky.b > sky.g && sky.g > sky.r && sky.b > 180, $"top pixel {sky}");
        var ground = png[6, png.Height - 6];
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"bottom pixel {ground}");
        var button = png[png.Width / 2 - 150, png.Height - 165];
        Assert.True(button.r > 200 && button.g is > 90 and < 190 && button.b < 90, $"button pixel {button}");
    }
}

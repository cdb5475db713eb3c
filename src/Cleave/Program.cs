using System.Diagnostics;
using Cleave.Game.Game;

namespace Cleave;

/// <summary>
/// The program. No options opens the game's window on the start screen of the stored level; <c>--level N</c> plays
/// level N (its result is stored as usual); <c>--sandbox</c> opens the slicing sandbox (<c>--demo</c> adds its
/// scripted cuts); <c>--headless [--frames N] [--seed S]</c> runs the game's scene, or with <c>--sandbox</c> the
/// sandbox, without a window at a fixed 1/60 s per frame and prints as its last line <c>state</c> and the 16 hex
/// digits of <see cref="StateHash"/>, the same in every run with the same options; <c>--autoplay [--levels A-B]</c>
/// lets the built-in player play (headless: until level B is done, then the frames' cost), in a data folder of its
/// own that is removed afterwards; <c>--screenshot PATH --frames N</c> draws N frames at a fixed frame time, writes
/// the last one as a PNG and exits.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Cleave [--sandbox [--demo]] [--level N] [--autoplay [--levels A-B]] [--headless] [--frames N] [--seed S] [--screenshot PATH]";

    /// <summary>Frames an autoplayed level may take before the run is given up (5 minutes of play).</summary>
    private const int FramesPerLevelLimit = 5 * 60 * 60;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? autoplayData = options.Autoplay ? Path.Combine(Path.GetTempPath(), $"cleave-autoplay-{Environment.ProcessId}") : null;
        try
        {
            return options.Headless ? RunHeadless(options, autoplayData) : RunWindow(options, autoplayData);
        }
        finally
        {
            if (autoplayData != null)
                try { Directory.Delete(autoplayData, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The sandbox, or the game's scene at the level the options ask for; returns the built-in player when asked for.
    /// </summary>
    private static Autoplayer? BuildScene(Options options)
    {
        if (options.Sandbox)
        {
            Sandbox.SandboxScene.Build(options.Demo);
            return null;
        }
        GameScene.Build();
        int? first = options.Autoplay ? options.FirstLevel : options.Level;
        if (first is { } level && GameData.Instance is { } data) data.Level = level;
        if (!options.Autoplay) return null;
        var player = new GameObject("Autoplayer").AddComponent<Autoplayer>();
        player.lastLevel = options.LastLevel ?? int.MaxValue;
        return player;
    }

    /// <param name="dataFolder">The data folder of this run, or null for the usual one.</param>
    private static int RunHeadless(Options options, string? dataFolder)
    {
        using var host = new HeadlessHost(options.Seed, dataFolder: dataFolder);
        var autoplayer = BuildScene(options);
        if (autoplayer == null)
        {
            int frames = options.Frames > 0 ? options.Frames : 600;
            var clock = Stopwatch.StartNew();
            host.Step(frames);
            clock.Stop();
            Console.WriteLine($"Ran {frames} frames headless in {clock.Elapsed.TotalMilliseconds:0.0} ms " +
                              $"({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame). Data folder: {DataFolder.Path}");
            Console.WriteLine($"state {StateHash.Of(host.Scene):x16}");
            return 0;
        }
        Log.MinimumConsoleLevel = LogLevel.Warning; // the report's lines, not the game's log
        int levels = (options.LastLevel ?? options.FirstLevel ?? 1) - (options.FirstLevel ?? 1) + 1;
        int limit = options.Frames > 0 ? options.Frames : FramesPerLevelLimit * Math.Max(1, levels);
        var costs = new List<double>(limit);
        var watch = new Stopwatch();
        while (!autoplayer.Finished && costs.Count < limit)
        {
            watch.Restart();
            host.Step();
            costs.Add(watch.Elapsed.TotalMicroseconds);
        }
        costs.Sort();
        Console.WriteLine($"frames {costs.Count}, median {Percentile(costs, 0.5):0} us, p99 {Percentile(costs, 0.99):0} us, worst {costs[^1]:0} us");
        Console.WriteLine($"state {StateHash.Of(host.Scene):x16}");
        if (autoplayer.Finished) return 0;
        Console.Error.WriteLine($"The built-in player did not finish within {limit} frames.");
        return 1;
    }

    private static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static int RunWindow(Options options, string? dataFolder)
    {
        WindowHost window;
        try
        {
            // A screenshot is the same picture on every run and machine: seeded, at a fixed frame time.
            window = new WindowHost(seed: options.Screenshot != null ? options.Seed : null);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using (window)
        {
            if (options.Screenshot != null) window.FixedFrameTime = 1f / 60f;
            window.Scene.DataFolderOverride = dataFolder;
            BuildScene(options);
            window.Run(options.Frames, options.Screenshot);
        }
        return 0;
    }

    private sealed record Options(bool Headless, bool Sandbox, bool Demo, bool Autoplay, int? Level, int? FirstLevel, int? LastLevel,
        int Frames, int Seed, string? Screenshot, bool Help, string? Error)
    {
        public static Options Parse(string[] args)
        {
            bool headless = false, sandbox = false, demo = false, autoplay = false;
            int frames = 0, seed = 1;
            int? level = null, first = null, last = null;
            string? screenshot = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--headless": headless = true; break;
                    case "--sandbox": sandbox = true; break;
                    case "--demo": demo = true; break;
                    case "--autoplay": autoplay = true; break;
                    case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: level = n; i++; break;
                    case "--levels" when i + 1 < args.Length && ParseRange(args[i + 1], out int a, out int b): first = a; last = b; i++; break;
                    case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                    case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                    case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                    case "--help" or "-h": return new Options(false, false, false, false, null, null, null, 0, 1, null, true, null);
                    default: return Fail($"Unknown or incomplete option '{args[i]}'.");
                }
            }
            if (screenshot != null && frames <= 0) return Fail("--screenshot needs --frames N.");
            if (screenshot != null && headless) return Fail("--screenshot needs the window; drop --headless.");
            if (first != null && !autoplay) return Fail("--levels needs --autoplay.");
            if (level != null && first != null) return Fail("Give --level N or --levels A-B, not both.");
            if (autoplay && first == null && level != null) (first, last) = (level, level);
            return new Options(headless, sandbox, demo, autoplay, level, first, last, frames, seed, screenshot, false, null);
        }

        /// <summary>"A-B" with 1 ≤ A ≤ B, or a single level "A".</summary>
        private static bool ParseRange(string text, out int first, out int last)
        {
            var parts = text.Split('-');
            first = last = 0;
            if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], out first)) return false;
            if (parts.Length == 1) last = first;
            else if (!int.TryParse(parts[1], out last)) return false;
            return first >= 1 && last >= first;
        }

        private static Options Fail(string error) => new(false, false, false, false, null, null, null, 0, 1, null, false, error);
    }
}

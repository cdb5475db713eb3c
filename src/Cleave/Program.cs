using System.Diagnostics;
using Cleave.Game.Game;

namespace Cleave;

/// <summary>
/// The program. No options opens the window; <c>--sandbox</c> opens the slicing sandbox in it; <c>--headless [--frames N] [--seed S]</c> runs the game's scene without
/// one at a fixed 1/60 s per frame; <c>--screenshot PATH --frames N</c> draws N frames, writes the last one as a PNG
/// and exits.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Cleave [--sandbox [--demo]] [--headless] [--frames N] [--seed S] [--screenshot PATH]";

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
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(Options options)
    {
        int frames = options.Frames > 0 ? options.Frames : 600;
        using var host = new HeadlessHost(options.Seed);
        GameScene.Build();
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        Console.WriteLine($"Ran {frames} frames headless in {clock.Elapsed.TotalMilliseconds:0.0} ms " +
                          $"({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame). Data folder: {DataFolder.Path}");
        return 0;
    }

    private static int RunWindow(Options options)
    {
        WindowHost window;
        try
        {
            window = new WindowHost();
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using (window)
        {
            if (options.Screenshot != null) window.FixedFrameTime = 1f / 60f; // the same picture on every machine
            if (options.Sandbox) Sandbox.SandboxScene.Build(options.Demo);
            else TestScene.Build();
            window.Run(options.Frames, options.Screenshot);
        }
        return 0;
    }

    private sealed record Options(bool Headless, bool Sandbox, bool Demo, int Frames, int Seed, string? Screenshot, bool Help, string? Error)
    {
        public static Options Parse(string[] args)
        {
            bool headless = false, sandbox = false, demo = false;
            int frames = 0, seed = 1;
            string? screenshot = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--headless": headless = true; break;
                    case "--sandbox": sandbox = true; break;
                    case "--demo": demo = true; break;
                    case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                    case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                    case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                    case "--help" or "-h": return new Options(false, false, false, 0, 1, null, true, null);
                    default: return Fail($"Unknown or incomplete option '{args[i]}'.");
                }
            }
            if (screenshot != null && frames <= 0) return Fail("--screenshot needs --frames N.");
            if (screenshot != null && headless) return Fail("--screenshot needs the window; drop --headless.");
            return new Options(headless, sandbox, demo, frames, seed, screenshot, false, null);
        }

        private static Options Fail(string error) => new(false, false, false, 0, 1, null, false, error);
    }
}

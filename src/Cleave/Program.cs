using System.Diagnostics;
using Cleave.Game.Game;

namespace Cleave;

/// <summary>
/// The program. No options opens the window; <c>--sandbox</c> opens the slicing sandbox in it (<c>--demo</c> adds
/// its scripted cuts); <c>--headless [--frames N] [--seed S]</c> runs the game's scene, or with <c>--sandbox</c> the
/// sandbox, without one at a fixed 1/60 s per frame and prints as its last line <c>state</c> and the 16 hex digits
/// of <see cref="StateHash"/>, the same in every run with the same options; <c>--screenshot PATH --frames N</c> draws
/// N frames at a fixed frame time, writes the last one as a PNG and exits. Options are read by
/// <see cref="CommandLine"/>. Exit codes: 0 done; 1 the machine or a file stopped the run (one line says what);
/// 2 bad options (with the usage line).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Verbose) Log.MinimumConsoleLevel = LogLevel.Debug;
        var problem = DataFolder.Check() ?? (options.Screenshot is { } shot ? ScreenshotTarget.Check(shot) : null);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(CommandLine options)
    {
        int frames = options.Frames ?? 600;
        using var host = new HeadlessHost(options.Seed);
        BuildScene(options);
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        Console.WriteLine($"Ran {frames} frames headless in {clock.Elapsed.TotalMilliseconds:0.0} ms " +
                          $"({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame). Data folder: {DataFolder.Path}");
        Console.WriteLine($"state {StateHash.Of(host.Scene):x16}");
        return 0;
    }

    private static int RunWindow(CommandLine options)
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
            BuildScene(options);
            try
            {
                window.Run(options.Frames ?? 0, options.Screenshot);
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 1;
            }
        }
        return 0;
    }

    private static void BuildScene(CommandLine options)
    {
        if (options.Sandbox) Sandbox.SandboxScene.Build(options.Demo);
        else if (options.Headless) GameScene.Build();
        else TestScene.Build();
    }
}

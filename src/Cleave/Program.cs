using System.Diagnostics;
using Cleave.Game;

namespace Cleave;

/// <summary>The program: reads the command line and runs the game.</summary>
public static class Program
{
    private const string Usage = """
        Usage: Cleave [--headless] [--frames N] [--seed S]
          --headless   run without a window at a fixed 1/60 s per frame
          --frames N   stop after N frames (headless: default 600)
          --seed S     seed of the random numbers (headless: default 1)
        """;

    public static int Main(string[] args)
    {
        bool headless = false;
        int frames = 600, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.\n{Usage}");
                    return 2;
            }
        }
        if (!headless) Console.WriteLine("The game window is not built yet; running the headless host instead.");
        return RunHeadless(frames, seed);
    }

    private static int RunHeadless(int frames, int seed)
    {
        using var host = new HeadlessHost(seed);
        GameScene.Build();
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        Console.WriteLine($"Ran {frames} frames headless in {clock.Elapsed.TotalMilliseconds:0.0} ms " +
                          $"({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame). Data folder: {DataFolder.Path}");
        return 0;
    }
}

using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Cleave.Game.Content;

namespace Cleave;

/// <summary>
/// The program. No options opens the game's window on the start screen of the stored level; <c>--level N</c> plays
/// level N (its result is stored as usual); <c>--sandbox</c> opens the slicing sandbox (<c>--demo</c> adds its
/// scripted cuts); <c>--headless [--frames N] [--seed S]</c> runs the game's scene, or with <c>--sandbox</c> the
/// sandbox, without a window at a fixed 1/60 s per frame and prints as its last line <c>state</c> and the 16 hex
/// digits of <see cref="StateHash"/>, the same in every run with the same options; <c>--autoplay [--levels A-B]</c>
/// lets the built-in player play (headless: until level B is done, or without B level after level until --frames
/// runs out; then the frames' cost; in the window it closes after level B), in a data folder of its own that is removed afterwards unless <c>--data DIR</c>
/// names one; <c>--screenshot PATH --frames N</c> draws N frames at a fixed frame time, writes the last one as a PNG
/// and exits. <c>--record FILE</c> writes the run as a <see cref="Recording"/> while it plays, and <c>--replay
/// FILE</c> plays one back (headless or in the window) in a data folder of its own, to the same level lines and
/// state; <c>--level-file PATH</c> plays that file in place of level N, in a data folder of its own (F5 in the window
/// reads it again). A game holds its data folder (<see cref="RunFolder"/>): a second game on the same folder is
/// refused. Options are read by <see cref="CommandLine"/>. Exit codes: 0 done; 1 the machine or a file stopped the
/// run (one line says what: a recording refused, a level file that does not load headless), or the built-in player
/// did not finish its levels, stalled in one or stopped at a level that did not load; 2 bad options (with the usage
/// line).
/// </summary>
public static class Program
{
    /// <summary>Frames an autoplayed level may take before the run is given up (5 minutes of play).</summary>
    internal const int FramesPerLevelLimit = 5 * 60 * 60;

    public static int Main(string[] args) => Run(args, Resources.ShippedContentFolder);

    /// <summary>The program, its scene reading the content data files under <paramref name="contentFolder"/>.</summary>
    internal static int Run(string[] args, string contentFolder)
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
        if (options.Verbose) Log.SetConsoleLevel(LogLevel.Info);
        // The code of play compiles on background threads while the first screen loads; play waits for it.
        Precompiler.Start([.. Precompiler.EngineAssemblies, typeof(Cleave.Game.Game.GameScene).Assembly, typeof(MeshData).Assembly,
            typeof(WindowHost).Assembly, typeof(Program).Assembly], Math.Clamp(Environment.ProcessorCount - 1, 1, 8));
        Recording.Playback? replay = null;
        string? levelText = null;
        try
        {
            if (options.Replay is { } file) replay = Recording.Read(file);
            if (options.LevelFile is { } path) levelText = ReadLevelFile(path, mustLoad: options.Headless);
        }
        catch (Recording.Refused ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        if (options.Screenshot is { } shot && ScreenshotTarget.Check(shot) is { } badTarget)
        {
            Console.Error.WriteLine(badTarget);
            return 1;
        }
        using var folder = RunFolder.Open(options, out var problem);
        if (folder == null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        using var run = new RunEnd(folder);
        return options.Headless
            ? RunHeadless(options, run, replay, levelText, contentFolder)
            : RunWindow(options, run, replay, levelText, contentFolder);
    }

    /// <summary>
    /// How the run ends when it is told to stop (Ctrl+C, SIGTERM): the saves already handed over are written, no
    /// more are taken, and the run's folder is let go (a temporary one removed) before the process ends.
    /// </summary>
    private sealed class RunEnd : IDisposable
    {
        private readonly RunFolder _folder;
        private readonly PosixSignalRegistration[] _signals;
        private volatile DataStore? _store;

        public RunEnd(RunFolder folder)
        {
            _folder = folder;
            _signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop)];
        }

        public string Folder => _folder.Path;

        /// <summary>The store of the run's scene, written out when the run is stopped.</summary>
        public void Watch(Scene scene) => _store = scene.GetSystem<DataStore>();

        private void Stop(PosixSignalContext context)
        {
            _store?.Writer.Close();
            _folder.Dispose();
        }

        public void Dispose()
        {
            foreach (var signal in _signals) signal.Dispose();
        }
    }

    /// <summary>
    /// The text of the level file <paramref name="path"/>, checked: when it does not load, its one line is thrown as
    /// <see cref="Recording.Refused"/> (<paramref name="mustLoad"/>), or logged and the text kept for the game to show.
    /// </summary>
    internal static string? ReadLevelFile(string path, bool mustLoad)
    {
        string? text = null, fault;
        try
        {
            text = TextFiles.Read(path);
            fault = LevelBuilder.Parse(text, out var levelFault) == null ? levelFault!.For(path) : null;
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            fault = $"{path}: cannot be read ({ex.Message})";
        }
        if (fault != null && mustLoad) throw new Recording.Refused(fault);
        if (fault != null) Log.Error(fault);
        return text;
    }

    /// <summary>
    /// Main thread, once the host exists: the sandbox (null), or the game's scene as the options ask, or as the
    /// recording played back was started. The level benchmark sets its runs up here too.
    /// </summary>
    /// <param name="seed">The seed of the scene's random numbers, recorded with the run.</param>
    internal static GameRun? BuildScene(CommandLine options, int seed, Recording.Playback? replay = null, string? levelText = null)
    {
        if (options.Sandbox)
        {
            Sandbox.SandboxScene.Build(options.Demo);
            return null;
        }
        var scene = Scene.Current;
        RunStart start;
        if (replay != null)
        {
            start = replay.Start;
            if (start.Record != null) TextFiles.WriteAtomic(GameRun.RecordFile, start.Record);
            scene.Playback = replay;
        }
        else
        {
            start = new RunStart(RunStart.ThisVersion, seed, options.FirstLevel ?? 0, options.Dev, levelText, GameRun.ReadRecord());
        }
        return GameRun.Build(start, options.LevelFile ?? "the recorded level file", options.Autoplay, options.LastLevel ?? int.MaxValue, options.Counts);
    }

    private static int RunHeadless(CommandLine options, RunEnd end, Recording.Playback? replay, string? levelText, string contentFolder)
    {
        int seed = replay?.Start.Seed ?? options.Seed;
        using var host = new HeadlessHost(seed, dataFolder: end.Folder);
        host.Scene.ContentFolder = contentFolder;
        end.Watch(host.Scene);
        var run = BuildScene(options, seed, replay, levelText);
        RunRecorder? recorder;
        try
        {
            recorder = options.Record is { } file && run != null ? RunRecorder.ToFile(file, host.Scene, run.Start) : null;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using var recording = recorder;
        if (run == null || (!options.Autoplay && replay == null))
        {
            int frames = options.Frames ?? 600;
            var clock = Stopwatch.StartNew();
            host.Step(frames);
            clock.Stop();
            recorder?.Finish();
            Console.WriteLine($"Ran {frames} frames headless in {clock.Elapsed.TotalMilliseconds:0.0} ms " +
                              $"({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame). Data folder: {end.Folder}");
            Console.WriteLine($"state {StateHash.Of(host.Scene):x16}");
            return 0;
        }
        // With --levels the run ends after the last one; without, it plays on until --frames runs out. Either way one
        // level in play past the per-level limit has stalled. A replay plays its frames.
        bool endless = options.LastLevel == null;
        int levels = (options.LastLevel ?? options.FirstLevel ?? 1) - (options.FirstLevel ?? 1) + 1;
        int limit = replay?.Count ?? options.Frames ?? (endless ? int.MaxValue : FramesPerLevelLimit * Math.Max(1, levels));
        int capacity = Math.Min(limit, FramesPerLevelLimit * 16);
        var costs = new List<double>(capacity);
        // The frames of play alone: a run in progress from the frame's start to its end (loads and screens left out).
        var playCosts = new List<double>(capacity);
        var playAllocations = new List<double>(capacity);
        var watch = new Stopwatch();
        bool stalled = false;
        while (costs.Count < limit && (replay != null || !run.Finished))
        {
            bool playing = RunReport.Playing;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var counts = options.Verbose ? RuntimeCounts.Now() : default;
            watch.Restart();
            host.Step();
            double cost = watch.Elapsed.TotalMicroseconds;
            costs.Add(cost);
            if (playing && RunReport.Playing)
            {
                playCosts.Add(cost);
                playAllocations.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
                if (options.Verbose && cost > SlowPlayFrameMicroseconds)
                    Console.WriteLine($"slow play frame {costs.Count}: {cost:0} us, {RuntimeCounts.Now().Since(counts)}");
            }
            run.AfterFrame();
            if (replay != null || run.Report.FramesInState <= FramesPerLevelLimit) continue;
            stalled = true;
            break;
        }
        recorder?.Finish();
        costs.Sort();
        playCosts.Sort();
        playAllocations.Sort();
        Console.WriteLine($"frames {costs.Count}, median {Percentile(costs, 0.5):0} us, p99 {Percentile(costs, 0.99):0} us, worst {costs[^1]:0} us");
        Console.WriteLine($"play frames {playCosts.Count}, median {Percentile(playCosts, 0.5):0} us, p99 {Percentile(playCosts, 0.99):0} us, " +
                          $"worst {Percentile(playCosts, 1):0} us, alloc median {Percentile(playAllocations, 0.5):0} bytes");
        Console.WriteLine($"state {StateHash.Of(host.Scene):x16}");
        if (replay != null) return 0;
        if (run.Report.Failure is { } failure)
        {
            Console.Error.WriteLine($"The built-in player stopped: {failure}");
            return 1;
        }
        if (stalled)
        {
            Console.Error.WriteLine($"The built-in player made no progress for {FramesPerLevelLimit} frames.");
            return 1;
        }
        if (run.Finished || endless) return 0;
        Console.Error.WriteLine($"The built-in player did not finish within {limit} frames.");
        return 1;
    }

    /// <summary>A play frame slower than this is named with --verbose (half a frame at 60 frames a second).</summary>
    private const double SlowPlayFrameMicroseconds = 8000;

    /// <summary>What the runtime did beside the game's own work: collections of each generation, methods compiled.</summary>
    private readonly record struct RuntimeCounts(int Gen0, int Gen1, int Gen2, long Compiled)
    {
        public static RuntimeCounts Now() =>
            new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), JitInfo.GetCompiledMethodCount());

        public string Since(RuntimeCounts before) =>
            $"collections {Gen0 - before.Gen0}/{Gen1 - before.Gen1}/{Gen2 - before.Gen2} (gen0/1/2), methods compiled {Compiled - before.Compiled}";
    }

    /// <summary>The value at quantile <paramref name="q"/> of <paramref name="sorted"/>; 0 when it is empty.</summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static int RunWindow(CommandLine options, RunEnd end, Recording.Playback? replay, string? levelText, string contentFolder)
    {
        // Play in the window is seeded too, with a seed of its own, so that it can be recorded and replayed; a
        // screenshot is the same picture on every run and machine: seeded as asked, at a fixed frame time.
        int seed = replay?.Start.Seed ?? (options.Screenshot != null ? options.Seed : Random.Shared.Next());
        var (width, height) = replay is { Count: > 0 } played
            ? (played.Frames[0].ScreenWidth, played.Frames[0].ScreenHeight) : (options.Width, options.Height);
        WindowHost window;
        try
        {
            window = new WindowHost(width, height, seed: seed);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using (window)
        {
            if (options.Screenshot != null) window.FixedFrameTime = 1f / 60f;
            window.Scene.DataFolderOverride = end.Folder;
            window.Scene.ContentFolder = contentFolder;
            try
            {
                using var play = new WindowPlay(options, window, replay, levelText, seed, end.Watch);
                window.Run(options.Frames ?? 0, options.Screenshot, play.AfterFrame);
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 1;
            }
        }
        return 0;
    }
}

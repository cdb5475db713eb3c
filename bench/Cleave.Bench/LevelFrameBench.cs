using BenchmarkDotNet.Attributes;

namespace Cleave.Bench;

/// <summary>
/// A whole level played by the built-in player in the headless host, set up as <c>--headless --autoplay --levels L-L
/// --seed 1</c> sets it up: one operation is every frame from the level's start to its win. The run is seeded, so a
/// level takes the same frames every time; their number is printed once, so that the median divided by it is the frame
/// time. Several warm-up plays let the just-in-time compiler settle first. The headless host draws nothing: this is
/// the frames' CPU cost (game, physics, cuts), not the GPU's.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(1)]
[IterationCount(15)]
[WarmupCount(6)]
public class LevelFrameBench
{
    /// <summary>The first level, and the last one shipped.</summary>
    [Params(1, 15)]
    public int Level;

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("cleave-bench-").FullName;
    private HeadlessHost _host = null!;
    private GameRun _player = null!;

    [GlobalSetup]
    public void CountFrames()
    {
        StartLevel();
        int frames = PlayLevel();
        Console.WriteLine($"// level {Level}: {frames} frames to the win");
        EndLevel();
    }

    [IterationSetup]
    public void StartLevel()
    {
        var options = CommandLine.Parse(["--headless", "--autoplay", "--levels", $"{Level}-{Level}", "--seed", "1"]);
        _host = new HeadlessHost(options.Seed, dataFolder: _dataFolder);
        _player = Program.BuildScene(options, options.Seed)!;
    }

    /// <summary>Frames played; throws when the player does not finish within the program's limit.</summary>
    [Benchmark]
    public int PlayLevel()
    {
        int frames = 0;
        while (!_player.Finished)
        {
            if (++frames > Program.FramesPerLevelLimit)
                throw new InvalidOperationException($"The built-in player did not finish level {Level}.");
            _host.Step();
            _player.AfterFrame();
        }
        return frames;
    }

    /// <summary>
    /// Ends the run and removes its data folder, so that every play starts from no saved progress, as a run of the
    /// program does (kept, the attempts and the money counted up from play to play).
    /// </summary>
    [IterationCleanup]
    public void EndLevel()
    {
        _host.Dispose();
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }
}

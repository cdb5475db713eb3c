using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave;

/// <summary>
/// The game in the window, between frames: the report and the built-in player, the recording to <c>--record</c>'s
/// file, and a recording in memory from which a lost run is kept in the data folder's <see cref="Folder"/> (the last
/// <see cref="KeptPerLevel"/> of each level; the lose screen says where). With <c>--level-file</c>, F5 reads the file
/// again and starts the run over in a fresh scene (recorded from there). Main thread.
/// </summary>
internal sealed class WindowPlay : IDisposable
{
    /// <summary>The data folder's folder of kept lost runs.</summary>
    public const string Folder = "replays";

    public const int KeptPerLevel = 3;

    private readonly CommandLine _options;
    private readonly WindowHost _window;
    private readonly Recording.Playback? _replay;
    private readonly Action<Scene> _watch;
    private string? _levelText;
    private GameRun? _run;
    private RunRecorder? _file, _kept;

    /// <param name="watch">Told of each scene the window plays in (the first, and each one F5 starts).</param>
    public WindowPlay(CommandLine options, WindowHost window, Recording.Playback? replay, string? levelText, int seed, Action<Scene> watch)
    {
        (_options, _window, _replay, _levelText, _watch) = (options, window, replay, levelText, watch);
        Start(seed);
    }

    private void Start(int seed)
    {
        _watch(_window.Scene);
        _run = Program.BuildScene(_options, seed, _replay, _levelText);
        if (_run == null || _replay != null || _options.Screenshot != null) return;
        _file = _options.Record is { } path ? RunRecorder.ToFile(path, _window.Scene, _run.Start) : null;
        _kept = RunRecorder.InMemory(_window.Scene, _run.Start);
    }

    /// <summary>After each frame the scene ran; true (the window closes) once the built-in player has played its levels.</summary>
    public bool AfterFrame()
    {
        if (_run == null) return false;
        _run.AfterFrame();
        if (_run.Report.JustLost && _kept != null) KeepLost(_run.Report.RunLevel);
        if (_options.LevelFile is { } path && _replay == null && Input.KeyPressed(Key.F5)) Reload(path);
        return _run?.Player != null && _run.Finished;
    }

    /// <summary>Keeps the run up to its loss as a replay, removes the oldest beyond the few kept, and shows where.</summary>
    private void KeepLost(int level)
    {
        var folder = Path.Combine(DataStore.Current.Folder, Folder);
        var file = Path.Combine(folder, $"level-{level}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.replay");
        try
        {
            TextFiles.WriteAtomic(file, _kept!.Copy());
            foreach (var old in Directory.GetFiles(folder, $"level-{level}-*.replay").Order(StringComparer.Ordinal).SkipLast(KeptPerLevel))
                File.Delete(old);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            Log.Warning($"The lost run could not be kept as {file} ({ex.Message}).");
            return;
        }
        if (Scene.Current.GameSystem<GameUI>() is { } ui) ui.LoseNote = $"Replay kept: {Folder}/{Path.GetFileName(file)}";
        Console.WriteLine($"Lost run of level {level} kept as {file} ({_kept.Frames} frames, state {StateHash.Of(_window.Scene):x16})");
    }

    /// <summary>F5: the level file read again, and the run started over from nothing with it.</summary>
    private void Reload(string path)
    {
        _levelText = Program.ReadLevelFile(path, mustLoad: false) ?? _levelText;
        Finish();
        int seed = Random.Shared.Next();
        _window.RenewScene(seed);
        Start(seed);
    }

    private void Finish()
    {
        _file?.Finish();
        _file?.Dispose();
        _kept?.Dispose();
        (_file, _kept) = (null, null);
    }

    public void Dispose() => Finish();
}

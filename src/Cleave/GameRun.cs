using Cleave.Game.Content;
using Cleave.Game.Game;
using Cleave.Game.Services;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave;

/// <summary>
/// The game's scene as the program drives it from outside, between frames: built from a <see cref="RunStart"/> (so
/// that a recorded run and its replay start alike), the report of its runs, and the built-in player when it plays.
/// Nothing here is part of the scene, so a run with the built-in player replays without it. Main thread.
/// </summary>
internal sealed class GameRun
{
    private GameRun(RunStart start, RunReport report, Autoplayer? player)
    {
        Start = start;
        Report = report;
        Player = player;
    }

    /// <summary>What the run was built from.</summary>
    public RunStart Start { get; }

    public RunReport Report { get; }
    public Autoplayer? Player { get; }

    /// <summary>The built-in player (or the report) is done.</summary>
    public bool Finished => Report.Finished;

    /// <summary>
    /// Fills the active scene with the game as <paramref name="start"/> says: the developer panel, the level asked
    /// for, the level text in place of that level's file (named <paramref name="levelFileName"/> in its faults); with
    /// <paramref name="autoplay"/>, the built-in player, which plays until level <paramref name="lastLevel"/> is won.
    /// The stored record the start names must already be in the scene's data folder.
    /// </summary>
    public static GameRun Build(RunStart start, string levelFileName, bool autoplay = false, int lastLevel = int.MaxValue, bool counts = false)
    {
        GameScene.Build();
        if (Scene.Current.GameSystem<GameUI>() is { } ui) ui.DeveloperMode = start.Dev;
        if (start.Level > 0 && Scene.Current.GameSystem<GameData>() is { } data) data.Level = start.Level;
        if (start.LevelText != null)
            LevelLibrary.Replace(GameCore.LevelResourceNumber(Math.Max(1, start.Level)), levelFileName, start.LevelText);
        var report = new RunReport(lastLevel, counts);
        // The hand's numbers are drawn from a source of its own: the scene's stay as a replay without it finds them.
        var player = autoplay ? new Autoplayer(Scene.Current, unchecked(start.Seed * 31 + 17), report) : null;
        return new GameRun(start, report, player);
    }

    /// <summary>After each frame: the report takes in what the frame did, then the built-in player acts on it.</summary>
    public void AfterFrame()
    {
        Report.Observe();
        Player?.Act();
    }

    /// <summary>The stored record's file in the active scene's data folder.</summary>
    public static string RecordFile => SettingsUtils.FilePath(UserData.USER_DATA_KEY);

    /// <summary>The stored record's text as a run finds it in the active scene's data folder; null when there is none or it cannot be read.</summary>
    public static string? ReadRecord()
    {
        try
        {
            return TextFiles.Exists(RecordFile) ? TextFiles.Read(RecordFile) : null;
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            return null;
        }
    }
}

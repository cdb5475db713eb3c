using Cleave.Game.Game;
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave;

/// <summary>
/// Watches the game's runs from outside the scene, between frames, and writes one line per finished run, "level N:
/// win|lose in T s, attempt A, money M" (T in the scene's real time, so the same in a replay). It says the play is
/// <see cref="Finished"/> once a run of level <see cref="LastLevel"/> or above is won, or once a level's file did not
/// load (<see cref="Failure"/>: a level played in its place is not what was asked for).
/// Main thread, with the game's scene active.
/// </summary>
internal sealed class RunReport(int lastLevel = int.MaxValue, bool reportCounts = false)
{
    private RunState _seenState = RunState.Loading;
    private float _runStart;
    private int _runLevel;

    public int LastLevel { get; } = lastLevel;

    /// <summary>The last wanted level has been won, or a level did not load (<see cref="Failure"/>).</summary>
    public bool Finished { get; private set; }

    /// <summary>The line naming the level file that did not load, which ends the play; null while all load.</summary>
    public string? Failure { get; private set; }

    /// <summary>A run is in progress (not loading, not on a screen between runs).</summary>
    public static bool Playing => Scene.Current.GameSystem<GameCore>()?.State == RunState.Playing;

    /// <summary>The run that ended in the frame just observed was lost.</summary>
    public bool JustLost { get; private set; }

    /// <summary>Frames since the run state last changed: a level in play for too long has stalled.</summary>
    public int FramesInState { get; private set; }

    /// <summary>The level of the run under way, or of the one that ended last.</summary>
    public int RunLevel => _runLevel;

    /// <summary>
    /// After each frame. With reportCounts, also "counts: objects O, bodies B, tasks T" on the frame a load begins
    /// with no level in the scene: before the first level and after each one has gone, so that what a level leaves
    /// behind shows.
    /// </summary>
    public void Observe()
    {
        JustLost = false;
        if (Scene.Current.GameSystem<GameCore>() is not { } core || Scene.Current.GameSystem<GameData>() is not { } data) return;
        float now = Time.RealTimeSinceStart;
        if (core.State == RunState.Playing && _seenState != RunState.Playing)
        {
            _runStart = now;
            _runLevel = data.Level;
        }
        if (core.State is RunState.Won or RunState.Lost && _seenState == RunState.Playing)
        {
            string result = core.State == RunState.Won ? "win" : "lose";
            Console.WriteLine($"level {_runLevel}: {result} in {now - _runStart:0.0} s, attempt {data.Attempt}, money {data.Money}");
            if (core.State == RunState.Won && _runLevel >= LastLevel) Finished = true;
            JustLost = core.State == RunState.Lost;
        }
        if (core.State != RunState.Loading && core.LoadProblem is { } problem && Failure == null)
        {
            Failure = problem;
            Finished = true;
        }
        if (reportCounts && core.State == RunState.Loading && _seenState != RunState.Loading && !core.CurrentLevel.Alive())
        {
            var scene = Scene.Current;
            Console.WriteLine($"counts: objects {scene.FindAll<Transform>(includeInactive: true).Count}, " +
                              $"bodies {scene.FindAll<RigidBody>(includeInactive: true).Count}, tasks {scene.TaskCount}");
        }
        FramesInState = core.State == _seenState ? FramesInState + 1 : 0;
        _seenState = core.State;
    }
}

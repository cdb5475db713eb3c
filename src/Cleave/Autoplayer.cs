using Cleave.Game.Game;
using Cleave.Game.UI;

namespace Cleave;

/// <summary>
/// The built-in player: presses the shown screen's button (start, next, restart) after a short look at it, takes
/// away gesture hints, and writes one line per finished run, "level N: win|lose in T s, attempt A, money M". It
/// stops pressing once the stored level it ended a run on reaches <see cref="lastLevel"/>, or at a level whose file
/// did not load (a level played in its place is not what was asked for). Per frame, main thread.
/// </summary>
internal sealed class Autoplayer : Behaviour
{
    /// <summary>Real seconds a screen or hint is looked at before it is pressed.</summary>
    private const float LookTime = 0.4f;

    public int lastLevel = int.MaxValue;

    /// <summary>
    /// Write "counts: objects O, bodies B, tasks T" on the frame a load begins with no level in the scene: before the
    /// first level and after each one has gone, so that what a level leaves behind shows.
    /// </summary>
    public bool reportCounts;

    private RunState _seenState = RunState.Loading;
    private GameScreen _seenScreen;
    private float _screenSince, _runStart;
    private int _runLevel;
    private bool _hintSeen;

    /// <summary>The last wanted level has been run, or a level did not load (<see cref="Failure"/>).</summary>
    public bool Finished { get; private set; }

    /// <summary>A run is in progress (not loading, not on a screen between runs).</summary>
    public bool Playing => GameCore.Instance?.State == RunState.Playing;

    /// <summary>The line naming the level file that did not load, which ends the player's run; null while all load.</summary>
    public string? Failure { get; private set; }

    /// <summary>Frames since the run state last changed: a level in play for too long has stalled.</summary>
    public int FramesInState { get; private set; }

    protected override void Update()
    {
        var core = GameCore.Instance;
        var ui = GameUI.Instance;
        var data = GameData.Instance;
        if (core == null || ui == null || data == null) return;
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
            if (core.State == RunState.Won && _runLevel >= lastLevel) Finished = true;
        }
        if (core.State != RunState.Loading && core.LoadProblem is { } problem && Failure == null)
        {
            Failure = problem;
            Finished = true;
        }
        if (reportCounts && core.State == RunState.Loading && _seenState != RunState.Loading && !core.CurrentLevel.Alive())
        {
            var scene = GameObject.Scene!;
            Console.WriteLine($"counts: objects {scene.FindAll<Transform>(includeInactive: true).Count}, " +
                              $"bodies {scene.FindAll<RigidBody>(includeInactive: true).Count}, tasks {scene.TaskCount}");
        }
        FramesInState = core.State == _seenState ? FramesInState + 1 : 0;
        _seenState = core.State;

        if (ui.Shown != _seenScreen || ui.IsHintActive() != _hintSeen)
        {
            _seenScreen = ui.Shown;
            _hintSeen = ui.IsHintActive();
            _screenSince = now;
        }
        if (Finished || now - _screenSince < LookTime) return;
        if (_hintSeen)
        {
            ui.EnableHintDefence(false);
            ui.EnableHintAttack(false);
        }
        else if (ui.ShownButton is { } button && core.State is RunState.Waiting or RunState.Won or RunState.Lost)
            button.OnClick?.Invoke();
        _screenSince = now;
    }
}

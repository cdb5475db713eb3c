using Cleave.Game;
using Cleave.Game.Game;
using Cleave.Game.Rewards;
using Cleave.Game.UI;

namespace Cleave;

/// <summary>
/// The built-in player: presses the shown screen's button (start, next, restart) after a short look at it, takes
/// away gesture hints, and writes one line per finished run, "level N: win|lose in T s, attempt A, money M". It
/// stops pressing once the stored level it ended a run on reaches <see cref="lastLevel"/>. Until the sword cuts in
/// play, it also cuts the risen golden bar itself (<see cref="CutGoldenBar"/>). Per frame, main thread.
/// </summary>
internal sealed class Autoplayer : Behaviour
{
    /// <summary>Real seconds a screen or hint is looked at before it is pressed.</summary>
    private const float LookTime = 0.4f;

    public int lastLevel = int.MaxValue;

    private RunState _seenState = RunState.Loading;
    private GameScreen _seenScreen;
    private float _screenSince, _runStart;
    private int _runLevel;
    private bool _hintSeen;
    private GoldenBar? _barCut;
    private float _barCuttableSince = float.NaN;

    /// <summary>The last wanted level has been run.</summary>
    public bool Finished { get; private set; }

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
        if (core.State == RunState.NoLevel) Finished = true;
        _seenState = core.State;
        if (core.State == RunState.Playing) CutGoldenBar(core.LevelCase?.goldenBar, now);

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

    /// <summary>
    /// The stand-in for the sword's cut of the golden bar: once the bar has risen (its collider is on) and has been
    /// looked at for <see cref="LookTime"/>, it is cut once through its middle by the entry the sword's contact
    /// calls, the sliceable's no-repeat slice with a swing id, on a slanted upright plane.
    /// </summary>
    private void CutGoldenBar(GoldenBar? bar, float now)
    {
        if (!bar.Alive() || bar == _barCut || bar!._collider is not { Enabled: true } collider || bar._objectSlicer == null)
        {
            _barCuttableSince = float.NaN;
            return;
        }
        if (float.IsNaN(_barCuttableSince)) _barCuttableSince = now;
        if (now - _barCuttableSince < LookTime) return;
        _barCut = bar;
        var normal = Vec3.Normalize(bar.Transform.Right + 0.35f * bar.Transform.Up);
        bar._objectSlicer.Slice(new Plane3(normal, -Vec3.Dot(normal, collider.Bounds.center)), sliceId: 1, callBack: null);
    }
}

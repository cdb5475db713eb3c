using Cleave.Game.Game;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave;

/// <summary>
/// The built-in player. It is no part of the scene and acts only through the scene's input, as a person would:
/// after a short look at a screen it presses Enter (start, next, restart), it taps a gesture hint away, and its sword
/// hand (<see cref="AutoBlade"/>) strokes and guards with the pointer. Its random numbers are its own, seeded, so a run
/// it played repeats, and replays without it. It stops pressing once <paramref name="report"/> says the play is
/// finished. The program calls <see cref="Act"/> after each frame. Main thread, with the game's scene active.
/// </summary>
internal sealed class Autoplayer(Scene scene, int seed, RunReport report)
{
    /// <summary>Real seconds a screen or hint is looked at before it is pressed.</summary>
    private const float LookTime = 0.4f;

    private readonly AutoBlade _hand = new(scene, seed);
    private GameScreen _seenScreen;
    private float _screenSince;
    private bool _hintSeen;

    /// <summary>After each frame: the hand moves for the next frame, and the shown screen or hint is pressed.</summary>
    public void Act()
    {
        _hand.Act();
        if (Scene.Current.GameSystem<GameCore>() is not { } core || Scene.Current.GameSystem<GameUI>() is not { } ui) return;
        float now = Time.RealTimeSinceStart;
        if (ui.Shown != _seenScreen || ui.IsHintActive() != _hintSeen)
        {
            _seenScreen = ui.Shown;
            _hintSeen = ui.IsHintActive();
            _screenSince = now;
        }
        if (report.Finished || now - _screenSince < LookTime) return;
        if (_hintSeen) _hand.Tap();
        else if (ui.ShownButton != null && core.State is RunState.Waiting or RunState.Won or RunState.Lost) scene.Input.Push(InputEvent.Press(Key.Enter));
        else return;
        _screenSince = now;
    }
}

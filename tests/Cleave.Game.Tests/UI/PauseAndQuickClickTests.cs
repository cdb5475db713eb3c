/*
 * Runs the game scene at 0.1 s a frame and checks starting, pausing, resuming, settings and
 * restarting under clicks much shorter than a frame and under keys. StartRun brings the scene to a
 * playing run through the start button, and the pause tests go on from there. QuickClick waits for
 * the screen, clicks and then runs two frames, so its effect can be asserted right after it.
 */
using Cleave.Game.Game;
using Cleave.Game.Tests.Game;
using Cleave.Game.UI;

namespace Cleave.Game.Tests.UI;

/// <summary>
/// On a slow machine (10 frames a second) clicks of 5 ms, pressed and released between two frames, still count; and
/// the pause menu over the standing game, by pointer and keys.
/// </summary>
public sealed class PauseAndQuickClickTests : GameSceneTest
{
    public PauseAndQuickClickTests() : base(frameTime: 0.1f) => WriteLevel(1, ShortLevel);

    /// <summary>A 5 ms click on <paramref name="target"/> a moment after its screen came in, then two frames.</summary>
    private void QuickClick(Component target)
    {
        Host.StepSeconds(0.5f);
        // The hold is a twentieth of a frame, so the button is already up again when the next
        // frame looks. Input that only asked whether the button is down would miss the click.
        Host.Click(target.GetComponent<RectTransform>()!.ScreenRect.Center, holdSeconds: 0.005f);
        Host.Step(2);
    }

    private void StartRun()
    {
        StartScene(1);
        QuickClick(UI._startButton!);
        Assert.Equal((GameScreen.Game, RunState.Playing), (UI.Shown, Core.State));
    }

    [Fact]
    public void QuickClicks_StartTheRun_PressThePauseButton_AndResume()
    {
        StartRun();
        QuickClick(UI._pauseButton!);
        Assert.True(UI.Paused);
        Assert.True(UI._pauseScreen!.GameObject.ActiveSelf);

        QuickClick(UI._pauseScreen.items[0]!); // Resume
        Assert.False(UI.Paused);
        Assert.False(UI._pauseScreen.GameObject.ActiveSelf);
        Assert.Equal(RunState.Playing, Core.State);
    }

    [Fact]
    public void WhilePaused_TheGameStandsStill_AndAClickBesideTheMenuDoesNotReachIt()
    {
        StartRun();
        var player = Core.PlayerController!.Transform;
        Host.KeyAt(Host.Frame + 1, Key.Escape);
        Host.Step();
        Assert.True(UI.Paused);
        // Position and game time are taken after the frame that paused, so exact equality can be
        // asked for after a real second of ten frames.
        var where = player.Position;
        float gameTime = Time.TimeSinceStart;
        Host.Click(new Vec2(20f, 20f));
        Host.StepSeconds(1f);
        Assert.Equal(where, player.Position);
        Assert.Equal(gameTime, Time.TimeSinceStart);
        Assert.True(UI.Paused);

        Host.KeyAt(Host.Frame + 1, Key.Escape);
        // Three frames: the first handles the key, and the rest give the player time to move on.
        Host.StepSeconds(0.3f);
        Assert.False(UI.Paused);
        Assert.NotEqual(where, player.Position);
    }

    [Fact]
    public void Keys_PickAndPressItems_SettingsOpenOverThePause_AndEscClosesThemFirst()
    {
        StartRun();
        Host.KeyAt(Host.Frame + 1, Key.Escape);
        Host.Step();
        Host.KeyAt(Host.Frame + 1, Key.Down);
        Host.KeyAt(Host.Frame + 2, Key.Down);
        Host.KeyAt(Host.Frame + 3, Key.Enter);
        Host.Step(3);
        // The pick starts at item 0, so two Downs reach item 2, Settings, and Enter opens it.
        Assert.Equal(2, UI._pauseScreen!.picked);
        Assert.True(UI.SettingsShown);

        // Escape acts on the topmost layer only: it closes the settings here and leaves the pause
        // standing.
        Host.KeyAt(Host.Frame + 1, Key.Escape);
        Host.Step();
        Assert.False(UI.SettingsShown);
        Assert.True(UI.Paused);

        Host.KeyAt(Host.Frame + 1, Key.Up);
        Host.KeyAt(Host.Frame + 2, Key.Up);
        Host.KeyAt(Host.Frame + 3, Key.Up);
        Host.KeyAt(Host.Frame + 4, Key.Space);
        Host.Step(4);
        Assert.True(Host.Scene.QuitRequested); // up from Settings wraps round to Quit
    }

    [Fact]
    public void Restart_Unpauses_AndReturnsToTheStartOfTheSameLevel()
    {
        StartRun();
        QuickClick(UI._pauseButton!);
        QuickClick(UI._pauseScreen!.items[1]!);
        Assert.False(UI.Paused);
        // The restart takes several frames, so the test waits for the state, for at most 100
        // frames or ten seconds.
        Assert.True(Host.StepUntil(() => Core.State == RunState.Waiting, 100));
        Assert.Equal((GameScreen.Start, 1), (UI.Shown, Data.Level));
    }

    [Fact]
    public void EscOutsideARun_DoesNotPause()
    {
        // StartRun is not used here, so the run has not begun when Escape arrives.
        StartScene(1);
        Host.KeyAt(Host.Frame + 1, Key.Escape);
        Host.Step();
        Assert.False(UI.Paused);
    }
}

/*
 * Plays the real game scene through its UI, with clicks, keys and direct calls, and checks that
 * the shown screen, the run state and the stored data agree. The constructor writes the short
 * levels before a test loads one with StartScene. Keys are booked for a coming frame with
 * Host.KeyAt, so the host has to step before their effect can be asserted. StepWithOneScreen,
 * Click and Flight do the repeated driving, and Taps reads the recorded sounds to count button
 * presses.
 */
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.Player;
using Cleave.Game.Tests.Game;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Tests.UI;

/// <summary>The screens over the real game scene: their flow, keys and clicks, hints, settings and the developer panel.</summary>
public sealed class GameScreensTests : GameSceneTest
{
    public GameScreensTests()
    {
        // The levels that follow must exist too: winning level 2 loads level 3, and the developer
        // panel steps from 3 to 4.
        for (int level = 1; level <= 4; level++) WriteLevel(level, ShortLevel);
    }

    private UIScreen?[] FourScreens => [UI._startScreen, UI._gameScreen, UI._winScreen, UI._loseScreen];

    /// <summary>
    /// The pattern also rejects null, so a screen that was not built counts as not showing.
    /// </summary>
    private int ActiveScreens() => FourScreens.Count(s => s is { GameObject.ActiveSelf: true });

    /// <summary>Runs frames until the condition holds, checking after every frame that exactly one screen shows.</summary>
    private void StepWithOneScreen(Func<bool> until, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The step comes before the test of the condition, so at least one frame passes even
            // when the condition already holds.
            Host.Step();
            Assert.Equal(1, ActiveScreens());
            if (until()) return;
        }
        Assert.Fail("the condition did not come true");
    }

    /// <summary>A click as a player makes it: a moment after the screen came in, a press and a release on the button.</summary>
    private void Click(Component target)
    {
        Host.StepSeconds(0.2f);
        // The position is read after the wait, because a button may still be sliding in when its
        // screen appears. The press and the release then fall into separate frames.
        var at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.Press(at);
        Host.Step();
        Host.Release();
        Host.Step();
    }

    /// <summary>
    /// Counts plays of the tap clip only, so other sounds do not disturb the number. With sound
    /// switched off a press adds nothing.
    /// </summary>
    private int Taps => Audio.Recent.Count(s => s.Clip == Scene.Active.GameSystem<AudioManager>()!.tap);

    [Fact]
    public void ThroughAWinAndALoss_ExactlyOneScreenShows_AndEachButtonTaps()
    {
        StartScene(2);
        Assert.Equal(1, ActiveScreens());

        Click(UI._startButton!); // a click anywhere on the start screen starts the run
        Assert.Equal((GameScreen.Game, RunState.Playing), (UI.Shown, Core.State));
        // The golden bar is cut only once its collider is enabled. While there is no level case or
        // no bar the pattern is false, and the stepping goes on.
        StepWithOneScreen(() => Core.LevelCase?.goldenBar is { _collider.Enabled: true });
        Cut(Bar.GameObject, 1);
        StepWithOneScreen(() => Core.State == RunState.Won);
        Assert.True(UI._winScreen!.GameObject.ActiveSelf);

        Host.KeyAt(Host.Frame + 1, Key.Enter); // Next
        StepWithOneScreen(() => Core.State == RunState.Waiting);
        Assert.Equal((GameScreen.Start, 3), (UI.Shown, Data.Level));

        Host.KeyAt(Host.Frame + 1, Key.Space); // start
        StepWithOneScreen(() => Core.State == RunState.Playing);
        // Loses by a direct call, so the test does not depend on how a fight goes.
        Core.LevelLose();
        Assert.True(UI._loseScreen!.GameObject.ActiveSelf);
        Host.KeyAt(Host.Frame + 1, Key.Enter); // Restart
        StepWithOneScreen(() => Core.State == RunState.Waiting);
        Assert.Equal((GameScreen.Start, 3), (UI.Shown, Data.Level));
        // The start click, Enter for Next, Space for start and Enter for Restart make four.
        Assert.Equal(4, Taps);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(PlayerController.SlowMotionScale)]
    public void TheLoseScreen_ComesInOnRealTime_WhateverTheTimeScale(float timeScale)
    {
        StartScene(1);
        Core.StartLevel();
        Host.Step();
        Core.LevelLose();
        // Set after the loss, so that it replaces any scale the loss itself chose. StepSeconds
        // counts real time, so at scale 0 an animation that ran on game time would still be at its
        // beginning.
        Time.TimeScale = timeScale;
        Host.StepSeconds(0.7f);

        var anim = UI._loseScreen!.GetComponent<UIAnim>()!;
        Assert.True(anim.canvasGroup!.alpha >= 1f, $"alpha {anim.canvasGroup.alpha}");
        Assert.Equal(UIAnim.ButtonShownY, anim.button!.anchoredPosition.Y, 3);
        Assert.Equal(Vec3.One, anim.text!.Transform.LocalScale);
        Assert.Equal(new Vec3(UIAnim.Text2Scale), anim.text2!.Transform.LocalScale);
        // The scale is static and would carry over into whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void AHint_StopsTheClock_ItsPicturesMoveInRealTime_AndAClickAnywhereTakesItAway()
    {
        StartScene(1);
        Core.StartLevel();
        Host.Step();
        var hints = UI._hintScreen!;

        UI.EnableHintDefence(true);
        Assert.Equal((0f, true), (Time.TimeScale, UI.HintEnabled));
        Assert.True(hints.bg!.GameObject.ActiveSelf && hints.rotation!.GameObject.ActiveSelf);
        var dot = hints.rotation.GetComponentInChildren<UIGestureDot>()!.GetComponent<RectTransform>()!;
        // Taken before the frames below, so that the later comparison shows the dot moving while
        // the game clock stands at 0.
        var before = dot.anchoredPosition;
        Host.Step();
        var caption = hints.rotation.GetComponentInChildren<Text>()!;
        Assert.Equal(Vec3.One, caption.Transform.LocalScale); // readable from the first frame, not growing in
        Host.StepSeconds(0.5f);
        Assert.True(hints.rotation.GetComponent<CanvasGroup>()!.alpha >= 1f);
        Assert.NotEqual(before, dot.anchoredPosition);

        // Turning the other hint off restarts the clock and takes the background, but not this picture.
        UI.EnableHintAttack(false);
        Assert.Equal((1f, false), (Time.TimeScale, UI.HintEnabled));
        Assert.False(hints.bg.GameObject.ActiveSelf);
        // The two answers differ here on purpose: HintEnabled follows the last switch, while
        // IsHintActive still reports the defence picture that was left on.
        Assert.True(UI.IsHintActive());

        UI.EnableHintAttack(true);
        Assert.Equal(0f, Time.TimeScale);
        // A point near the corner, away from the middle of the screen, since the click need not
        // hit the picture.
        Host.Press(new Vec2(30f, 30f));
        Host.Step();
        Assert.False(UI.IsHintActive());
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hints.bg.GameObject.ActiveSelf);
    }

    [Fact]
    public void SettingsSwitches_SaveAtOnce_AndSilenceSoundAndShake()
    {
        StartScene(1);
        Click(UI._startScreen!.GetComponentsInChildren<Button>().Single(b => b.Name == "Settings"));
        Assert.True(UI.SettingsShown);
        var settings = UI._settingsScreen!;
        Assert.True(settings.soundSwitch!.IsOn && settings.shakeSwitch!.IsOn);
        string record = Path.Combine(DataDir, "data", "USER_DATA.json");

        Click(settings.soundSwitch);
        // The record is written in the background, so pending writes must be finished before the
        // file is read.
        FlushWrites();
        Assert.Contains("\"sound\":false", File.ReadAllText(record));
        Click(settings.shakeSwitch);
        FlushWrites();
        Assert.Contains("\"vibration\":false", File.ReadAllText(record));
        Assert.Equal(1, Taps); // the gear's; the switches tapped after the sound went off
        // Kept from after the switches went off, so the loss further down can be shown to add no
        // sound.
        int played = Audio.Recent.Count;

        // Enter closes the settings rather than starting the run under them.
        Host.KeyAt(Host.Frame + 1, Key.Enter);
        Host.Step();
        Assert.False(UI.SettingsShown);
        Assert.Equal(RunState.Waiting, Core.State);

        Core.StartLevel();
        Core.LevelLose();
        // The loss is checked on all three outputs: the shake switch must hold back both the
        // camera and the pulses, and the sound switch the clips.
        Assert.False(Scene.Active.GameSystem<GameCamera>()!.IsShaking);
        Assert.Empty(Haptics.Recorded);
        Assert.Equal(played, Audio.Recent.Count);

        // Opened again, the switches show the stored values; sound back on is heard at once.
        Core.RestartLevel();
        Host.Step(3);
        UI.ShowSettings(true);
        Host.Step();
        Assert.False(settings.soundSwitch.IsOn || settings.shakeSwitch.IsOn);
        Click(settings.soundSwitch);
        Assert.True(Data.Sound);
        // The gear gave the first tap, and the sound switch itself gives the second. It stores the
        // new value before it taps, so turning sound on is heard and turning it off is not.
        Assert.Equal(2, Taps);
    }

    /// <summary>
    /// At the ends the step has no effect: 16 + 1 stays 16 and 1 − 1 stays 1, while 3 + 1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(16, +1, 16)]
    [InlineData(1, -1, 1)]
    [InlineData(3, +1, 4)]
    public void DeveloperPanel_LevelStep_IsClampedTo1To16_StoredAndLoaded(int stored, int step, int expected)
    {
        StartScene(stored);
        UI.DeveloperMode = true;
        UI.EnableCheatPanel();
        var cheat = UI._cheatScreen!;
        Assert.Equal(stored, cheat.levelValue);

        cheat.OnLevelChange(step);
        // The step loads the new level over several frames, so the stored and shown numbers are
        // read only once the run waits again.
        Assert.True(Host.StepUntil(() => Core.State == RunState.Waiting, 120));
        Assert.Equal((expected, expected), (cheat.levelValue, Data.Level));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), cheat.levelText!.text);
        Assert.Equal("LEVEL " + expected, UI._levelNumberText!.text);
    }

    [Theory]
    [InlineData(1, -1, 1)]
    [InlineData(4, +1, 4)]
    [InlineData(2, +1, 3)]
    public void DeveloperPanel_GuardStep_IsClampedTo1To4_AndHandedToThePlayer(int start, int step, int expected)
    {
        StartScene(1);
        var cheat = UI._cheatScreen!;
        cheat.typeValue = start;
        cheat.OnDefenceTypeChange(step);
        Assert.Equal(expected, cheat.typeValue);
        // The panel's number is cast straight to AttackState, so the values 1 to 4 of that enum
        // have to keep matching the panel's guards.
        Assert.Equal((AttackState)expected, Core.PlayerController!.defenceState);
    }

    [Fact]
    public void DeveloperPanel_OpensWithTab_OnlyInDeveloperMode()
    {
        StartScene(1);
        Host.KeyAt(Host.Frame + 1, Key.Tab);
        Host.Step();
        Assert.False(UI._cheatScreen!.GameObject.ActiveSelf);
        Assert.False(UI._cheatButton!.GameObject.ActiveSelf);

        UI.DeveloperMode = true;
        Host.KeyAt(Host.Frame + 1, Key.Tab);
        Host.Step();
        Assert.True(UI._cheatScreen.GameObject.ActiveSelf);
        // The second Tab closes the panel again, so the key works as a toggle.
        Host.KeyAt(Host.Frame + 1, Key.Tab);
        Host.Step();
        Assert.False(UI._cheatScreen.GameObject.ActiveSelf);
    }

    [Fact]
    public void AMoneyLabel_FliesToTheCoinInCanvasUnits_OnRealTime_TheSameAtEverySize_AndTheStartScreenClearsLabels()
    {
        StartScene(1);
        Core.StartLevel();
        Time.TimeScale = 0f; // as while a hint shows
        var from = Core.PlayerController!.Transform.Position + new Vec3(0f, 1.5f, 3f);
        // The two sizes have the same shape at scale factors 0.5 and 1. A label that moved at a
        // fixed pixel speed would need about twice the frames on the larger one.
        var small = Flight(540, 960, from);
        var large = Flight(1080, 1920, from);
        Time.TimeScale = 1f;

        Assert.InRange(small.frames, 20, 180);
        Assert.InRange(large.frames, small.frames - 1, small.frames + 1);
        // The label may vanish up to one coin width before the centre of the coin.
        Assert.True(small.lastDistance <= UI._moneyImage!.sizeDelta.X, $"{small.lastDistance} canvas units short of the coin");
        Assert.InRange(large.lastDistance, small.lastDistance - 1f, small.lastDistance + 1f);

        UI.SpawnMoneyText(from);
        var label = UI.moneyTextObjects[^1];
        UI.ShowStartScreen(true);
        // The labels are destroyed by the screen change, and a frame is run before checking that
        // they are gone.
        Host.Step();
        Assert.False(label.Alive());
        Assert.Empty(UI.moneyTextObjects);
    }

    /// <summary>Frames a label from <paramref name="world"/> lives at a screen size, and its last distance to the coin in canvas units.</summary>
    private (int frames, float lastDistance) Flight(int width, int height, Vec3 world)
    {
        Screen.Width = width;
        Screen.Height = height;
        Host.Step();
        UI.SpawnMoneyText(world);
        var label = UI.moneyTextObjects[^1];
        var rect = label.GetComponent<RectTransform>()!;
        // If the label never lived, this value stays and fails the distance check. A label that
        // never dies stops at 600 frames and fails the frame range.
        float lastDistance = float.MaxValue;
        int frames = 0;
        for (; label.Alive() && frames < 600; frames++)
        {
            // Measured before the step, while the label is known to be alive; after the step it
            // may be destroyed.
            lastDistance = Vec2.Distance(rect.ScreenPosition, UI._moneyImage!.ScreenPosition) / UI._canvas!.ScaleFactor;
            Host.Step();
        }
        return (frames, lastDistance);
    }
}

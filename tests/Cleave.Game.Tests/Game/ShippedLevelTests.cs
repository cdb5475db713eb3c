/*
 * Plays the level file from the test's output folder from the start button to the win screen, as
 * one sequence in which each press, cut or death leaves the state that the next step waits for.
 */
using Cleave.Game.Combat;
using Cleave.Game.Game;
using Cleave.Game.UI;

namespace Cleave.Game.Tests.Game;

public sealed class ShippedLevelTests : GameSceneTest
{
    [Fact]
    public void LevelOne_RunsToItsFinish_HoldsTheAttackHintUntilAPress_ThenTheBarsCutWins()
    {
        WriteLevel(1, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "Level_1.json")));
        StartScene(1);
        Host.Press(new Vec2(270f, 160f)); // the start button
        Host.Step();
        Host.Release();
        Host.Step();
        Assert.Equal(RunState.Playing, Core.State);

        // Each fighter on the way shows the attack hint when taken; the press that ends it stands for the stroke that
        // cuts him down.
        var controller = Core.PlayerController!;
        // Each wait allows 60 * 30 = 1800 frames, 30 seconds of game time at the default 1/60
        // frame.
        for (int fighter = 0; fighter < 3; fighter++)
        {
            Assert.True(Host.StepUntil(() => UI.IsHintActive(), 60 * 30), $"no hint at fighter {fighter}");
            // The player keeps moving under a fighter's hint; at the finish the same hint comes
            // with isMove false.
            Assert.True(controller.isMove);
            Host.Press(new Vec2(270f, 600f));
            Host.Step();
            Host.Release();
            ((EnemyCharacter)controller.activeTarget!).Death();
            Host.Step();
        }
        Assert.True(Host.StepUntil(() => UI.IsHintActive(), 60 * 30), "no hint at the finish");
        Assert.False(controller.isMove);
        // With no press, 120 further frames must leave time stopped and the run still Playing, so
        // the hint cannot expire by itself.
        Host.Step(120);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(RunState.Playing, Core.State);

        Host.Press(new Vec2(270f, 600f));
        Host.Step();
        Host.Release();
        Assert.False(UI.IsHintActive());
        StepUntilTheBarHasRisen(60 * 2);
        Cut(Bar.GameObject, 1);
        StepUntil(RunState.Won, 60 * 5);
        // The win advances level 1 to 2 and leaves 20 money.
        Assert.Equal((2, 20), (Data.Level, Data.Money));
        Assert.Equal(GameScreen.Win, UI.Shown);
    }
}

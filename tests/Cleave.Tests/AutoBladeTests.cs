using Cleave.Game.Combat;
using Cleave.Game.Game;
using Cleave.Game.World;

namespace Cleave.Tests;

/// <summary>The built-in player with its sword hand on the headless host, in the shipped level 1.</summary>
[Collection(HeadlessCollection.Name)]
public sealed class AutoBladeTests
{
    [Fact]
    public void BuiltInPlayer_CutsLevelOnesMeleeFighters_AndWins()
    {
        var data = Directory.CreateTempSubdirectory("cleave-autoblade").FullName;
        using var log = Log.Capture();
        using (var host = new HeadlessHost(seed: 3, dataFolder: data))
        {
            var run = GameRun.Build(new RunStart(RunStart.ThisVersion, 3, 1, false, null, null), "", autoplay: true, lastLevel: 1);
            var core = Scene.Active.GameSystem<GameCore>()!;
            int fighters = 0;
            host.StepUntil(() =>
            {
                run.AfterFrame();
                if (core.State == RunState.Playing && fighters == 0) fighters = host.Scene.FindAll<EnemyCharacter>().Count;
                return run.Finished;
            }, 60 * 60);

            Assert.True(run.Finished, $"the run did not end; it is {core.State}");
            Assert.Equal(RunState.Won, core.State);
            Assert.True(fighters > 0);
            // Every fighter was cut: none still carries its own name, and their pieces lie about.
            for (int i = 0; i < fighters; i++)
            {
                Assert.Null(host.Scene.Find($"Enemy {i}"));
                Assert.Contains(host.Scene.FindAll<Transform>(), t => t.Name.StartsWith($"Enemy {i}_", StringComparison.Ordinal));
            }
        }
        Directory.Delete(data, true);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

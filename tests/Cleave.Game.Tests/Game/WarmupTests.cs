using Cleave.Game.Game;

namespace Cleave.Game.Tests.Game;

/// <summary>The warm-up plays on the start screen in a scene of its own and leaves the game's scene as it found it.</summary>
public sealed class WarmupTests : GameSceneTest
{
    private (int objects, int bodies, int tasks) Counts() =>
        (Host.Scene.FindAll<Transform>(includeInactive: true).Count, Host.Scene.FindAll<RigidBody>(includeInactive: true).Count, Host.Scene.TaskCount);

    [Fact]
    public void OnTheStartScreen_TheWarmupEnds_AndTheGameSceneKeepsItsObjectsBodiesAndTasks()
    {
        WriteLevel(1, ShortLevel);
        StartScene(1);
        var warmup = Core.GetComponent<Warmup>()!;
        Assert.Equal(RunState.Waiting, Core.State);
        var before = Counts();

        Assert.True(Host.StepUntil(() => warmup.Done, 600), "the warm-up did not end");

        Assert.Equal(RunState.Waiting, Core.State);
        Assert.Same(Host.Scene, Scene.Active);
        Assert.Equal(before, Counts());
        Assert.DoesNotContain(Host.Scene.RootObjects, r => r.Name.StartsWith("Warm-up", StringComparison.Ordinal));
    }
}

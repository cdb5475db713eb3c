using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Game;

namespace Cleave.Game.Tests.Combat;

[Collection(SceneCollection.Name)]
public sealed class ProjectileTests : CombatSceneTest
{
    [Fact]
    public void A_bullet_that_reaches_the_player_loses_the_level_once()
    {
        StartStill();
        var gunman = Enemy(new Vec3(0f, 0f, 14f));
        Host.Step();
        var a = ShootAtBody(gunman.weapon!);
        var b = ShootAtBody(gunman.weapon!);
        Assert.True(Host.StepUntil(() => Core.State == RunState.Lost, 240), $"no loss; bullet at {a.Transform.Position}");
        Host.StepSeconds(1f);
        Assert.Equal(RunState.Lost, Core.State);
        Assert.False(a.GameObject.ActiveSelf);
    }
}

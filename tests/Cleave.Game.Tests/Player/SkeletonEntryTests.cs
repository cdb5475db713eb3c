using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Player;
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Tests.Player;

/// <summary>The blade's skeleton entry (<see cref="SkeletonCutter"/>): it cuts the player's current enemy in place and loosens the parts.</summary>
public sealed class SkeletonEntryTests : SceneTest
{
    /// <summary>The enemy stands 3 m ahead of the swordsman; this height runs through its hips' collider.</summary>
    private static readonly Vec3 EnemyPosition = new(0f, 0f, 3f);
    private static readonly Vec3 Waist = EnemyPosition + new Vec3(0f, 0.98f, 0f);

    /// <summary>The swordsman facing a humanoid enemy (cut inline), and the blade's entry.</summary>
    private (SkeletonCutter entry, SkeletonMeshSlicer enemy) Engaged(bool target = true)
    {
        var player = SwordFixture.Swordsman(Host);
        var enemy = CharacterFactory.Create(EnemyPosition, MathX.Euler(0f, 180f, 0f), name: "Enemy").GetComponent<SkeletonMeshSlicer>()!;
        enemy.Asynchronously = false;
        if (target) player.SetTarget(enemy.Transform);
        Host.Step(3);
        return (player.GetComponentInChildren<SkeletonCutter>()!, enemy);
    }

    /// <summary>The blade lying flat through the enemy's waist: its forward points up.</summary>
    private static void AimAtWaist(SkeletonCutter entry) =>
        entry.Transform.SetPositionAndRotation(Waist, MathX.FromToRotation(Vec3.UnitZ, Vec3.UnitY));

    [Fact]
    public void TrySlice_ThroughTheEnemysWaist_SplitsItsSkeleton_LoosensTheCutOffParts_AndCallsBackOnce()
    {
        var (entry, enemy) = Engaged();
        using var log = Log.Capture();
        AimAtWaist(entry);
        entry.TrySlice();
        Host.Step(10);

        var debug = log.Messages(LogLevel.Debug);
        Assert.Single(debug, m => m == "Slice finished!");
        Assert.Single(debug, m => m == "ActiveRagdollWhenNeeded");
        Assert.True(enemy.HasCut);
        var parked = enemy.cutOffParts!;
        Assert.Contains(parked.Children, r => r.Name == "Hips");
        // The cut-off parts fall, whole: their inner joints stay, only each root lost the joint that tied it to the rest.
        foreach (var root in parked.Children)
        {
            Assert.Null(root.GetComponent<CharacterJoint>());
            Assert.All(root.GetComponentsInChildren<RigidBody>(), b => Assert.False(b.isKinematic, $"{b.Name} is still kinematic"));
            Assert.All(root.GetComponentsInChildren<Collider>(), c => Assert.False(c.IsTrigger, $"{c.Name} is still a trigger"));
        }
        Assert.Contains(parked.GetComponentsInChildren<CharacterJoint>(), j => j.connectedBody != null);
        // No leg bone was crossed: the legs keep standing on the animation.
        Assert.True(enemy.GetComponent<Animator>()!.Enabled);
        Assert.All(enemy.GetComponentsInChildren<RigidBody>(), b => Assert.True(b.isKinematic, $"{b.Name} of the standing legs fell"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Slice_CallsItsCallbackOnce_AfterLoosening()
    {
        var (entry, enemy) = Engaged();
        int calls = 0;
        Assert.True(entry.Slice(enemy, Vec3.UnitY, Waist, () => calls++));
        Assert.False(entry.Slice(enemy, Vec3.UnitY, Waist, () => calls++)); // a cut is under way
        Host.Step(5);
        Assert.Equal(1, calls);
        Assert.True(enemy.HasCut);
    }

    [Fact]
    public void DebugMode_CutsTheEnemyOnAPress_ByTheBladesUpDirection()
    {
        var (entry, enemy) = Engaged();
        entry.GetComponentInParent<PlayerCharacter>()!.EnableControls = false; // the press must not move the blade
        entry.isDebug = true;
        entry.Transform.SetPositionAndRotation(Waist, Quat.Identity);
        Host.Press(new Vec2(540f, 960f));
        Host.Step(3);
        Assert.True(enemy.HasCut);
    }

    public enum Refusal { NoTarget, DeadTarget, ZeroNormal }

    [Theory]
    [InlineData(Refusal.NoTarget, LogLevel.Info, "TrySlice: no enemy to cut.")]
    [InlineData(Refusal.DeadTarget, LogLevel.Info, "TrySlice: 'Enemy' is dead, nothing to cut.")]
    [InlineData(Refusal.ZeroNormal, LogLevel.Warning, "Skeleton cut of 'Enemy' ignored: the plane has no normal (a blade that does not move).")]
    public void NothingIsCut_WithALogLine(Refusal refusal, LogLevel level, string line)
    {
        var (entry, enemy) = Engaged(target: refusal != Refusal.NoTarget);
        if (refusal == Refusal.DeadTarget) enemy.GameObject.AddComponent<EnemyCharacter>().isDead = true;
        using var log = Log.Capture();
        AimAtWaist(entry);
        if (refusal == Refusal.ZeroNormal) Assert.False(entry.Slice(enemy, Vec3.Zero, Waist, null));
        else entry.TrySlice();
        Host.Step(5);

        Assert.Contains(line, log.Messages(level));
        Assert.DoesNotContain("Begin to try slice!", log.Messages(LogLevel.Debug));
        Assert.False(enemy.HasCut);
        Assert.Null(enemy.cutOffParts);
    }
}

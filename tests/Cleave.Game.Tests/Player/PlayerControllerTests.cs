using Cleave.Game.Player;
using Cleave.Game.UI;

namespace Cleave.Game.Tests.Player;

[Collection(SceneCollection.Name)]
public sealed class PlayerControllerTests : PlayerTest
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Waypoints_AreReachedWithinTwoUnits_ASprintAddsItsModifier_AndDecaysBackAtFourPerSecond()
    {
        var first = Point(0f, 10f);
        var sprint = Point(0f, 30f, speedModifier: 5f);
        Player.SetWaypointController(Path(true, first, sprint, Point(0f, 60f)));
        Player.EnableMove(true);

        Assert.True(Host.StepUntil(() => Player.DestinationWaypoint == sprint, 120));
        // Reached within 2 units; in that frame the player already runs on at the sprint's speed.
        float left = Vec3.Distance(Player.Transform.Position, first.Transform.Position);
        Assert.InRange(left, 2f - (10f + 15f) * Dt - 1e-4f, 2f - 15f * Dt + 1e-4f);
        Assert.InRange(Player.moveSpeed, 15f - 4f * Dt - 1e-4f, 15f);

        Host.StepSeconds(1.5f);
        Assert.InRange(Player.moveSpeed, 10f - 4f * Dt - 1e-4f, 10f);
        Assert.Equal(3f, Player._waypointController!.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaypointBehind_IsSkipped_UnlessUnskippable(bool unskippable)
    {
        var behind = Point(0f, -6f, unskippable: unskippable, radius: 1f);
        var ahead = Point(0f, 20f, radius: 1f);
        Player.SetWaypointController(Path(true, behind, ahead));
        Player.EnableMove(true);
        float lowest = 0f;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, Player.Transform.Position.Z);
        }

        // Unskippable: the player runs back to it first (to within 2 units), then on.
        Assert.Same(ahead, Player.DestinationWaypoint);
        if (unskippable) Assert.InRange(lowest, -4.01f, -3.8f);
        else Assert.Equal(0f, lowest);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(11f, 10f)]
    public void MeleeTarget_IsLeaptAt_FlatUpToTenUnits_AJumpFromEleven_EndingEightShort(float distance, float height)
    {
        var enemy = Enemy(0f, distance);
        Player.SetWaypointController(Path(true, Point(0f, 40f)));
        Player.EnableMove(true);
        Player.SetTarget(enemy);

        Assert.True(Player.isEngaged);
        Assert.Equal(height, Player.engageMidPoint.Y);
        Assert.Equal(new Vec3(0f, 0f, distance - 8f), Player.engageEndPoint);
        Assert.Equal(Player.BaseMoveSpeed * 0.2f, Player.moveSpeed, 4);
        int frames = 0;
        while (Player.engageValue < 1f && frames < 200)
        {
            Host.Step();
            frames++;
        }
        // The arc's rate falls from 5 to 1 per second: it takes ln 5 / 4 s.
        Assert.InRange(frames * Dt, MathF.Log(5f) / 4f - 0.05f, MathF.Log(5f) / 4f + 0.05f);
        Assert.True(Player.Transform.Position.Z > distance - 8f - 0.01f);
    }

    [Fact]
    public void TargetVolume_WaitsWhileThePlayerHasATarget_AndHandsOverOnceItIsFree()
    {
        var first = Enemy(0f, 15f, melee: false, radius: 20f);
        var second = Enemy(0f, 16f, melee: false, radius: 20f);
        Player.SetWaypointController(Path(true, Point(0f, 40f)));
        Player.EnableMove(true);
        Host.Step(3);

        Assert.Same(first, Player.activeTarget);
        Assert.False(first._targetTrigger!.Enabled);
        Assert.True(second._targetTrigger!.isTrigger);
        Assert.Equal(AttackState.Defence5, Player.player!.attackState);

        first.isDead = true;
        Host.Step(3);
        Assert.Same(second, Player.activeTarget);
        Assert.False(second._targetTrigger.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterATargetDies_TheReleaseRestoresSpeeds_OnlyWhileNoNewTargetWasTaken(bool newTarget)
    {
        var gunman = Enemy(0f, 30f, melee: false);
        Player.SetWaypointController(Path(true, Point(0f, 60f)));
        Player.EnableMove(true);
        Player.SetTarget(gunman);
        Player.EnterSlowMotion();
        Assert.Equal(PlayerController.SlowMotionScale, Time.TimeScale);

        gunman.isDead = true;
        Host.Step();
        Assert.Null(Player.activeTarget);
        Host.StepSeconds(0.8f);
        if (newTarget) Player.SetTarget(Enemy(0f, 40f, melee: false));
        Host.StepSeconds(0.6f);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(newTarget ? 0.2f * Player.BaseMoveSpeed : Player.BaseMoveSpeed, Player.moveSpeed, 4);
    }

    [Fact]
    public void TheSlowMotionBlend_HoldsWhileAHintShows()
    {
        var ui = GameUI.Build();
        Host.Step();
        Time.TimeScale = PlayerController.SlowMotionScale;
        Player.BlendSlowMotion(false, null, null);
        Host.StepSeconds(0.7f);
        ui.EnableHintDefence(true);
        Host.StepSeconds(2f);
        Assert.Equal(0f, Time.TimeScale);
        ui.EnableHintDefence(false);
        Host.StepSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheFinish_WithoutAChest_StopsOnce_PaysNothingWithoutARecord_AndReset_ForgetsTheLevel()
    {
        using var log = Log.Capture();
        Player.SetWaypointController(Path(true, Point(0f, 5f)));
        Player.EnableMove(true);
        Host.Step(60);

        Assert.False(Player.isMove);
        Assert.Null(Player.DestinationWaypoint);
        Assert.Empty(log.Messages(LogLevel.Error));

        Player.SetTarget(Enemy(0f, 20f, melee: false));
        Player.ResetController();
        Assert.Null(Player.activeTarget);
        Assert.Null(Player._waypointController);
        Assert.Null(Player._triggeredWaypoint);
        Assert.Equal((Vec3.Zero, Quat.Identity), (Player.Transform.Position, Player.Transform.Rotation));
    }

    [Fact]
    public void APathOfLengthZero_ShowsFullProgress_NotNaN()
    {
        var ui = GameUI.Build();
        Player.Transform.Position = new Vec3(0f, 0f, -6f);
        Player.SetWaypointController(Path(true, Point(0f, 0f, radius: 1f)));
        Player.EnableMove(true);
        Host.Step();

        Assert.Equal(0f, Player._waypointController!.Length);
        Assert.Equal(1f, ui.LevelProgress);
    }

    [Theory]
    [InlineData(0, AttackState.Defence5)]
    [InlineData(6, AttackState.Defence5)]
    [InlineData(3, AttackState.Defence3)]
    public void DefenceType_TakesOneToFive_Only(int value, AttackState expected)
    {
        Player.SetDefenceType(value);
        Assert.Equal(expected, Player.defenceState);
    }
}

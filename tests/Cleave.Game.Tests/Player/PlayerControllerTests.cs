/*
 * Runs a PlayerController along small built paths and checks its movement, its dealings with
 * enemies, slow motion, hints and the finish. Player, Point, Path and Enemy are inherited from
 * PlayerTest. A run usually starts with SetWaypointController and then EnableMove(true); a target
 * is given with SetTarget or found by its trigger volume, and Host then steps the frames. Slow
 * motion and hints both act on the static Time.TimeScale, so the tests tell real seconds from game
 * seconds. Expected values are speeds multiplied by frame time, with margins of a few frames where
 * the exact frame may vary.
 */
using Cleave.Game.Effects;
using Cleave.Game.Player;
using Cleave.Game.Services;
using Cleave.Game.UI;

namespace Cleave.Game.Tests.Player;

public sealed class PlayerControllerTests : PlayerTest
{
    /// <summary>
    /// One host frame in seconds. Bounds such as 10 × Dt mean the distance covered in a single
    /// frame at 10 units per second.
    /// </summary>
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
        // The check may come up to one frame's run late, 10/60, and the player then runs 15/60
        // further in the same frame, so between 1.583 and 1.75 units are left.
        Assert.InRange(left, 2f - (10f + 15f) * Dt - 1e-4f, 2f - 15f * Dt + 1e-4f);
        Assert.InRange(Player.moveSpeed, 15f - 4f * Dt - 1e-4f, 15f);

        // The extra 5 units per second decay at 4 per second, which takes 1.25 s.
        Host.StepSeconds(1.5f);
        Assert.InRange(Player.moveSpeed, 10f - 4f * Dt - 1e-4f, 10f);
        // Reached waypoints stay in the path, so the count is still three.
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
        // Running back 4 units at 10 per second takes 24 frames, so 30 are enough to reach the
        // point behind and make the one ahead the destination.
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, Player.Transform.Position.Z);
        }

        // Unskippable: the player runs back to it first (to within 2 units), then on.
        Assert.Same(ahead, Player.DestinationWaypoint);
        // Within 2 units of -6 means -4. The upper bound leaves room for one frame of 0.17 units,
        // about -3.83, in case the player already runs on in the frame of arrival.
        if (unskippable) Assert.InRange(lowest, -4.01f, -3.8f);
        else Assert.Equal(0f, lowest);
    }

    /// <summary>
    /// Ten units is the last distance leapt flat; at eleven the control point of the curve rises to
    /// 10. The ends are at 10 - 8 = 2 and 11 - 8 = 3.
    /// </summary>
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
        // With a rate of 5 - 4v, which is 5 at the start and 1 at the end, the leap takes ln 5 / 4
        // = 0.402 s, about 24 frames. The limit of 200 keeps a leap that does not finish from
        // looping without end.
        while (Player.engageValue < 1f && frames < 200)
        {
            Host.Step();
            frames++;
        }
        // The arc's rate falls from 5 to 1 per second: it takes ln 5 / 4 s.
        Assert.InRange(frames * Dt, MathF.Log(5f) / 4f - 0.05f, MathF.Log(5f) / 4f + 0.05f);
        Assert.True(Player.Transform.Position.Z > distance - 8f - 0.01f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(5f)]
    [InlineData(0f)]
    public void AGunman_IsNeverWalkedOnto_TheCreepStopsWhereALeapWouldEnd(float distance)
    {
        var gunman = Enemy(0f, distance, melee: false);
        Player.SetWaypointController(Path(true, Point(0f, 60f)));
        Player.EnableMove(true);
        Player.SetTarget(gunman);
        // At 2 units per second 12 s would cover 24 units, more than the 20 to the farthest
        // gunman, so a creep that did not stop would walk onto him.
        Host.StepSeconds(12f);
        if (Player.activeTarget == gunman)
        {
            // Still facing him: no nearer than the leap's end, unless he was handed over nearer than that.
            float left = Vec3.Distance(Player.Transform.Position, gunman.Transform.Position);
            // From 20 units the bound is 8; from 5 or 0 it is the starting distance, so the creep
            // may not bring the player nearer than he already was.
            Assert.True(left >= MathF.Min(distance, 8f) - 1e-3f, $"walked to {left} units");
            Player.EngageTarget();
            // A leap lasts about 0.4 s, so one second covers it.
            Host.StepSeconds(1f);
        }
        // A leap from anywhere, even from his feet, ends eight units short, or he is passed.
        if (Player.activeTarget == gunman)
            Assert.InRange(Vec3.Distance(Player.Transform.Position, gunman.Transform.Position), 7.99f, 8.01f);
        else
            Assert.NotEqual(gunman.Transform.Position, Player.Transform.Position);
    }

    [Fact]
    public void TargetVolume_WaitsWhileThePlayerHasATarget_AndHandsOverOnceItIsFree()
    {
        // Both volumes have radius 20 and already contain the player, so they compete for him from
        // the start.
        var first = Enemy(0f, 15f, melee: false, radius: 20f);
        var second = Enemy(0f, 16f, melee: false, radius: 20f);
        Player.SetWaypointController(Path(true, Point(0f, 40f)));
        Player.EnableMove(true);
        Host.Step(3);

        Assert.Same(first, Player.activeTarget);
        // The enemy that was taken has its volume switched off, while the waiting one keeps its
        // volume as a trigger and can hand itself over later.
        Assert.False(first._targetTrigger!.Enabled);
        Assert.True(second._targetTrigger!.isTrigger);
        Assert.Equal(AttackState.Defence5, Player.player!.attackState);

        // Death is noticed in a later frame, which frees the player and lets the second volume
        // hand over its enemy within the three frames.
        first.isDead = true;
        Host.Step(3);
        Assert.Same(second, Player.activeTarget);
        Assert.False(second._targetTrigger.Enabled);
    }

    [Fact]
    public void AfterATargetDies_SlowMotionHoldsHalfASecond_ThenBlendsToFullSpeedOverThreeQuartersOfASecond()
    {
        var gunman = Enemy(0f, 30f, melee: false);
        Player.SetWaypointController(Path(true, Point(0f, 60f)));
        Player.EnableMove(true);
        Player.SetTarget(gunman);
        Player.EnterSlowMotion();
        Assert.Equal(0.45f, Time.TimeScale);

        gunman.isDead = true;
        // The dead target is dropped in this frame, so the samples below count from the drop.
        Host.Step();
        Assert.Null(Player.activeTarget);
        var scales = new List<float>();
        var swordTargets = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            Host.Step();
            // Sample i is taken after i + 1 frames, so the value at 0.5 s is at index 29.
            scales.Add(Time.TimeScale);
            swordTargets.Add(Player.player!.Target != null);
        }

        // Real seconds after the drop (one frame each): 0.5 s of slow motion, the release (the sword lets go of
        // the target), then a straight blend from 0.45 to 1 over 0.75 s, then full speed and the run's speeds.
        float At(float seconds) => scales[(int)MathF.Round(seconds / Dt) - 1];
        // The first 28 samples reach 0.467 s, two frames short of the end of the hold.
        Assert.All(scales.Take(28), s => Assert.Equal(0.45f, s));
        // Index 26 is at 0.45 s and index 32 at 0.55 s, on either side of the release at 0.5 s.
        Assert.True(swordTargets[26]);
        Assert.False(swordTargets[32]);
        // The middle sample is halfway through the blend: 0.45 + 0.55 × 0.375 / 0.75 = 0.725.
        foreach (float t in (float[])[0.6f, 0.875f, 1.1f])
            Assert.InRange(At(t), 0.45f + 0.55f * (t - 0.5f) / 0.75f - 0.02f, 0.45f + 0.55f * (t - 0.5f) / 0.75f + 0.02f);
        Assert.True(At(1.2f) < 1f);
        // The blend ends at 0.5 + 0.75 = 1.25 s; these samples start at 1.35 s.
        Assert.All(scales.Skip(80), s => Assert.Equal(1f, s));
        for (int i = 1; i < scales.Count; i++) Assert.True(scales[i] >= scales[i - 1], $"the blend fell back at frame {i}");
        Assert.Equal(10f, Player.moveSpeed, 4);
        Assert.Equal(10f, Player.rotationSpeed, 4);
    }

    [Fact]
    public void ANewTargetTakenDuringTheBlend_KeepsTheCreepingSpeeds()
    {
        var gunman = Enemy(0f, 30f, melee: false);
        Player.SetWaypointController(Path(true, Point(0f, 60f)));
        Player.EnableMove(true);
        Player.SetTarget(gunman);
        Player.EnterSlowMotion();
        gunman.isDead = true;
        Host.Step();
        // 0.8 s after the drop the blend is 0.3 s in, so the new target arrives while it is
        // running.
        Host.StepSeconds(0.8f);
        Player.SetTarget(Enemy(0f, 40f, melee: false));
        // This makes 1.4 s in all, past the blend's end at 1.25 s. The time scale is back at 1,
        // but the speeds must stay at a fifth of 10, since the end of the blend may not restore
        // running speeds while a target is held.
        Host.StepSeconds(0.6f);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2f, Player.moveSpeed, 4);
        Assert.Equal(2f, Player.rotationSpeed, 4);
    }

    public sealed record HintCase(int Level, bool Melee, int Targets, int AttackHints, int DefenceHints);

    /// <summary>
    /// In level one a gunman counts toward both hints, so six of them give four attack hints and
    /// two defence hints. Six and five targets go beyond the limits, which shows that the counters
    /// stop.
    /// </summary>
    public static TheoryData<HintCase> HintCases() =>
    [
        new(1, true, 6, 4, 0),
        new(1, false, 6, 4, 2),
        new(2, false, 5, 0, 2),
        new(2, true, 5, 0, 0),
        new(3, false, 5, 0, 0),
    ];

    [Theory]
    [MemberData(nameof(HintCases))]
    public void Hints_ShowForTheFirstFourTargetsOfLevelOne_AndTheFirstTwoGunmenOfLevelsOneAndTwo(HintCase c)
    {
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.Level = c.Level;
        var ui = GameUI.Build();
        Host.Step();
        Player.SetWaypointController(Path(true, Point(0f, 60f)));
        int attackShown = 0, defenceShown = 0;
        for (int i = 0; i < c.Targets; i++)
        {
            int attackBefore = Player.hintAttackCounter, defenceBefore = Player.hintDefenceCounter;
            Player.SetTarget(Enemy(0f, 20f + i, melee: c.Melee));
            // A hint counts as shown when its counter rose for this target and the UI has a hint
            // up, so a counter that rises without a display fails the comparison at the end.
            if (Player.hintAttackCounter > attackBefore && ui.HintEnabled) attackShown++;
            if (Player.hintDefenceCounter > defenceBefore && ui.HintEnabled) defenceShown++;
            // Both hints are closed and the target is released, so what the next target shows
            // comes from that target alone.
            ui.EnableHintAttack(false);
            ui.EnableHintDefence(false);
            Player.SetTarget(null);
        }

        Assert.Equal((c.AttackHints, c.DefenceHints), (Player.hintAttackCounter, Player.hintDefenceCounter));
        Assert.Equal((c.AttackHints, c.DefenceHints), (attackShown, defenceShown));
    }

    [Fact]
    public void EnteringAWaypointsVolume_TurnsTheBodyToItsOrientation_AtASpeedGrowingFromZero()
    {
        var turn = Point(0f, 12f, radius: 3f);
        turn.forward = Vec3.Normalize(new Vec3(1f, 0f, 1f));
        Player.SetWaypointController(Path(true, Point(0f, 6f, radius: 1f), turn, Point(0f, 60f, radius: 1f)));
        Player.EnableMove(true);
        Assert.True(Host.StepUntil(() => Player._triggeredWaypoint == turn, 120));
        // The volume is switched off on entry, so it cannot start the turn a second time.
        Assert.False(turn.isTrigger);

        // In the frame of entry the turning speed starts again from 0 and grows by 100 × 10 per second: the
        // body's turn in its k-th frame is 1000 × k × dt² degrees, until it has turned the 45 degrees.
        var previous = Player.Transform.Rotation;
        float turned = MathX.Angle(Quat.Identity, previous);
        Assert.Equal(1000f * Dt * Dt, turned, 0.005f);
        // The loop stops before the step that could reach 45 degrees, since that one may be cut
        // short. After 17 frames the turn is 0.278 × 153 = 42.5 degrees, and the five frames below
        // finish it.
        for (int k = 2; turned < 45f - 1000f * k * Dt * Dt; k++)
        {
            Host.Step();
            var now = Player.Transform.Rotation;
            Assert.Equal(1000f * k * Dt * Dt, MathX.Angle(previous, now), 0.01f);
            Assert.Equal(1000f * k * Dt, Player.rotationSpeed, 2);
            previous = now;
            turned = MathX.Angle(Quat.Identity, now);
        }
        Host.Step(5);
        Assert.True(Vec3.Dot(turn.forward, Player.Transform.Forward) > 0.99999f, $"facing {Player.Transform.Forward}");
        // The turn must leave the body upright.
        Assert.True(Vec3.Dot(Vec3.UnitY, Player.Transform.Up) > 0.99999f);
    }

    [Fact]
    public void TheSlowMotionBlend_HoldsWhileAHintShows()
    {
        var ui = GameUI.Build();
        Host.Step();
        Time.TimeScale = PlayerController.SlowMotionScale;
        Player.BlendSlowMotion(false, null, null);
        // 0.7 s is inside the blend, which needs 1.25 s in all with its hold, so the hint
        // interrupts it midway.
        Host.StepSeconds(0.7f);
        ui.EnableHintDefence(true);
        // Two seconds would be more than enough to finish the blend; the scale still being 0 shows
        // that the blend waited and did not overwrite the hint's pause.
        Host.StepSeconds(2f);
        Assert.Equal(0f, Time.TimeScale);
        ui.EnableHintDefence(false);
        // At most 0.55 s of the blend is left, so it finishes within this second.
        Host.StepSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheFinish_WithoutAChest_StopsOnce_PaysNothingWithoutARecord_AndReset_ForgetsTheLevel()
    {
        using var log = Log.Capture();
        Player.SetWaypointController(Path(true, Point(0f, 5f)));
        Player.EnableMove(true);
        // One second at 10 units per second is more than the 5 units of the path.
        Host.Step(60);

        Assert.False(Player.isMove);
        Assert.Null(Player.DestinationWaypoint);
        // No GameData object is made here, and the finish has to cope with that without logging an
        // error.
        Assert.Empty(log.Messages(LogLevel.Error));

        // A target is set after the finish so that the reset has one to forget.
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
        // The player starts 6 units before the single point, yet the length is 0: the path is
        // measured from the origin, not from where the player stands. Progress is distance over
        // length, so a length of 0 needs its own answer, which is full progress.
        Player.Transform.Position = new Vec3(0f, 0f, -6f);
        Player.SetWaypointController(Path(true, Point(0f, 0f, radius: 1f)));
        Player.EnableMove(true);
        Host.Step();

        Assert.Equal(0f, Player._waypointController!.Length);
        Assert.Equal(1f, ui.LevelProgress);
    }

    [Theory]
    [InlineData(0, AttackState.Defence2)]
    [InlineData(6, AttackState.Defence2)]
    [InlineData(-1, AttackState.Defence2)]
    [InlineData(1, AttackState.Defence1)]
    [InlineData(3, AttackState.Defence3)]
    [InlineData(5, AttackState.Defence5)]
    public void DefenceType_TakesOneToFive_Only(int value, AttackState expected)
    {
        Assert.Equal(AttackState.Defence5, Player.defenceState);
        // Setting 2 first, which differs from the default, makes a refused value visible: 0, 6 and
        // -1 must leave Defence2 in place.
        Player.SetDefenceType(2);
        Player.SetDefenceType(value);
        Assert.Equal(expected, Player.defenceState);
    }

    [Fact]
    public void Running_CountsTheDistanceAgainstThePathsLength_WithWindAndCameraBobAtFullSpeed()
    {
        var ui = GameUI.Build();
        var camera = new GameObject("Camera").AddComponent<GameCamera>();
        var wind = new GameObject("Wind");
        wind.SetActive(false);
        Player._windVfx = wind;
        var path = Path(true, Point(0f, 10f, radius: 1f), Point(6f, 18f, radius: 1f), Point(6f, 40f, radius: 1f));
        Player.SetWaypointController(path);
        // The legs are 10 from the origin to the first point, 10 for the step of (6, 8), and 22
        // straight on.
        Assert.Equal(10f + 10f + 22f, path.Length, 4);

        Player.EnableMove(true);
        Assert.True(wind.ActiveSelf);
        // Half a second at 10 units per second gives 5 units, and 5 / 42 is about 0.119 of the
        // path.
        Host.Step(30);
        Assert.Equal(5f, Player.playerDistance, 3);
        Assert.Equal(5f / 42f, ui.LevelProgress, 4);
        Assert.True(camera.EnableWalkingBobbing);

        // Slow motion without a target: the run creeps at a fifth of its speeds and the bob stops.
        Player.EnterSlowMotion();
        Assert.Equal((0.45f, 2f, 2f), (Time.TimeScale, Player.moveSpeed, Player.rotationSpeed));
        Host.Step();
        Assert.False(camera.EnableWalkingBobbing);
        Time.TimeScale = 1f;

        Player.EnableMove(false);
        Assert.False(wind.ActiveSelf);
        Assert.Equal(0f, Player.moveSpeed);
    }

    [Fact]
    public void AGunman_IsCreptTowardAtAFifthOfTheSpeed_AndTheBodyTurnsToHimAt180DegreesASecondOfRealTime()
    {
        var wind = new GameObject("Wind");
        Player._windVfx = wind;
        Player.SetWaypointController(Path(true, Point(0f, 60f)));
        Player.EnableMove(true);
        var gunman = Enemy(12f, 12f, melee: false);
        Player.SetTarget(gunman);
        Assert.False(wind.ActiveSelf);
        Assert.Equal(AttackState.Defence5, Player.player!.attackState);
        // Half speed separates the two clocks: the creep follows game time and the turn follows
        // real time.
        Time.TimeScale = 0.5f;
        Host.Step(6);

        // 6 frames: 2 units a second of game time at half speed; 18 degrees of turn whatever the time scale.
        Assert.Equal(6f * Dt * 0.5f * 2f, Player.Transform.Position.Length(), 4);
        Assert.Equal(18f, MathX.Angle(Quat.Identity, Player.Transform.Rotation), 0.05f);
        var toGunman = Vec3.Normalize(gunman.Transform.Position - Player.Transform.Position);
        // The player started at the origin, so his position is also the path he took. It must
        // point at the gunman, not at the waypoint straight ahead.
        Assert.True(Vec3.Dot(toGunman, Player.Transform.Position) > 0.9999f * Player.Transform.Position.Length(), "the creep is not toward the gunman");
        Host.Step(60);
        Assert.True(Vec3.Dot(toGunman, Player.Transform.Forward) > 0.999f, $"facing {Player.Transform.Forward}");

        gunman.isDead = true;
        Host.Step();
        Assert.Equal(AttackState.Normal, Player.player.attackState);
        Time.TimeScale = 1f;
        // Longer than the 1.25 s of hold and blend after the gunman's death; the wind returns with
        // the full run.
        Host.StepSeconds(1.4f);
        Assert.True(wind.ActiveSelf);
    }

    public sealed record BezierCase(float T, Vec3 Expected);

    /// <summary>
    /// At 0.5 the weights are 0.25, 0.5 and 0.25: half of (2, 10, 5) plus a quarter of (0, 0, 10)
    /// gives (1, 5, 5). The curve is drawn toward the control point without reaching it, so a
    /// control height of 10 gives a peak of 5.
    /// </summary>
    public static TheoryData<BezierCase> BezierCases() =>
    [
        new(0f, new Vec3(0f, 0f, 0f)),
        new(0.5f, new Vec3(1f, 5f, 5f)),
        new(0.25f, new Vec3(0.75f, 3.75f, 2.5f)),
        new(1f, new Vec3(0f, 0f, 10f)),
    ];

    [Theory]
    [MemberData(nameof(BezierCases))]
    public void TheArc_IsTheQuadraticCurveThroughItsControlPoint(BezierCase c)
    {
        var point = PlayerController.CalculateQuadraticBezierPoint(c.T, Vec3.Zero, new Vec3(2f, 10f, 5f), new Vec3(0f, 0f, 10f));
        Assert.True(Vec3.Distance(c.Expected, point) < 1e-5f, $"{point}");
    }

    [Fact]
    public void AMeleeEnemyAside_IsLeaptAtAlongTheLineToIt_EndingEightShort()
    {
        Player.Transform.Position = new Vec3(-2f, 0f, -1f);
        Player.SetWaypointController(Path(true, Point(0f, 40f)));
        Player.EnableMove(true);
        Player.SetTarget(Enemy(4f, 7f)); // 10 units away along (0.6, 0.8)

        // Ten units less eight leaves 2 along (0.6, 0.8), so the end is (-2 + 1.2, -1 + 1.6) =
        // (-0.8, 0.6). The middle point is halfway there, at height 0 because ten units is still a
        // flat leap.
        Assert.True(Vec3.Distance(new Vec3(-0.8f, 0f, 0.6f), Player.engageEndPoint) < 1e-4f, $"end {Player.engageEndPoint}");
        Assert.True(Vec3.Distance(new Vec3(-1.4f, 0f, -0.2f), Player.engageMidPoint) < 1e-4f, $"mid {Player.engageMidPoint}");
        Assert.Equal(new Vec3(-2f, 0f, -1f), Player.engageStartPoint);
    }

    [Fact]
    public void TheBlendToSlowMotion_EndsAtPointFortyFive_AndANewBlendReplacesTheRunningOne()
    {
        Player.BlendSlowMotion(true, null, null);
        Host.StepSeconds(0.9f);
        // At 0.9 s the blend has begun but not ended; the second reading at 1.4 s must hit 0.45
        // exactly.
        Assert.InRange(Time.TimeScale, 0.45f, 0.99f);
        Host.StepSeconds(0.5f);
        Assert.Equal(0.45f, Time.TimeScale);

        int first = 0, second = 0;
        Player.BlendSlowMotion(false, () => first++, null);
        // The first blend is replaced before it can finish, so its callback must not run, while
        // the second one's runs once.
        Host.StepSeconds(0.3f);
        Player.BlendSlowMotion(true, () => second++, null);
        Host.StepSeconds(2f);
        Assert.Equal(0.45f, Time.TimeScale);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void Reset_StopsTheBlend_TheLeap_AndTheGuard()
    {
        Player.SetWaypointController(Path(true, Point(0f, 40f)));
        Player.EnableMove(true);
        Host.Step(10);
        // A melee enemy starts a leap, and the three frames below leave the leap, the guard and
        // the blend all under way when the reset comes.
        Player.SetTarget(Enemy(0f, 20f));
        Player.player!.SetAttackState(AttackState.Defence3);
        Player.BlendSlowMotion(true, null, null);
        Host.Step(3);

        Player.ResetController();
        Assert.Equal((0f, 0, false), (Player.playerDistance, Player.waypointIndex, Player.isEngaged));
        Assert.Equal(AttackState.Normal, Player.player.attackState);
        // Longer than a whole blend, so one that survived the reset would have pulled the scale
        // down to 0.45 by now.
        Host.StepSeconds(2f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheFinish_PaysTenCountingUpFromTheOldAmount_AndInLevelOneShowsTheAttackHint()
    {
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.Level = 1;
        data.Money = 30;
        var ui = GameUI.Build();
        Host.Step();
        // Sets the displayed amount to the old 30 without counting, so the later climb to 40 has a
        // known start.
        ui.UpdateMoney(30, false);
        Player.SetWaypointController(Path(true, Point(0f, 5f)));
        Player.EnableMove(true);
        Assert.True(Host.StepUntil(() => !Player.isMove, 120));

        Assert.Equal(40, data.Money);
        // The record holds the new amount at once, while the display still shows the old one and
        // catches up later.
        Assert.Equal(30, ui.ShownMoney);
        Assert.True(ui.HintEnabled);
        Assert.Equal(0f, Time.TimeScale);
        // The attack hint holds the time scale at 0; closing it lets the game go on before the
        // counter is awaited.
        ui.EnableHintAttack(false);
        Assert.True(Host.StepUntil(() => ui.ShownMoney == 40, 600), $"the counter shows {ui.ShownMoney}");
    }

    [Fact]
    public void PastTheEndOfThePath_ThereIsNoWaypoint()
    {
        var path = Path(false, Point(0f, 10f), Point(0f, 20f));
        // Valid indexes run from 0 to the count less one; one past the end and -1 give null, not
        // an exception.
        Assert.Null(path.GetWaypointAtIndex(2));
        Assert.Null(path.GetWaypointAtIndex(-1));
        Assert.NotNull(path.GetWaypointAtIndex(1));
    }
}

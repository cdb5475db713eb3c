/*
 * Drives a PlayerCharacter with simulated presses, finger moves and frames, and checks the control
 * circle, the guard's angle, the blade's pose and the swing ids that come out. xUnit makes a new
 * instance for each test, so the constructor gives each one its own swordsman. Most tests take the
 * same path: SetAttackState chooses how the finger is read, Host.Press and a Host.Step begin the
 * hold, and a Host.Move takes effect in the step after it. Expected poses are worked out here from
 * camera rays through screen points and then compared with the transforms.
 */
using Cleave.Game.Content;
using Cleave.Game.Player;

namespace Cleave.Game.Tests.Player;

public sealed class PlayerCharacterTests : SceneTest
{
    private readonly PlayerCharacter _player;
    private readonly SwordBlade _knife;

    public PlayerCharacterTests()
    {
        _player = SwordFixture.Swordsman(Host);
        _knife = SwordFixture.Blade(_player);
    }

    private Transform Blade => _player.GetComponentInChildren<BladeLook>()!.Transform;

    /// <summary>
    /// The centre of the control circle as a 2D screen point, read from the character at each use,
    /// so it moves along when the screen size changes.
    /// </summary>
    private Vec2 C => SwordFixture.Screen2(_player.center);

    [Fact]
    public void ControlCircle_FollowsTheScreen_AndClampsTheFinger()
    {
        Assert.Equal(new Vec3(540f, 768f, 0f), _player.center);
        Assert.Equal(459f, _player.ControlRadius, 3);

        // A finger 600 pixels right of C guards at the rim, 459 pixels right of it.
        _player.SetAttackState(AttackState.Defence5);
        Host.Press(C);
        Host.Step();
        Host.Move(C + new Vec2(600f, 0f));
        // The blade moves at a limited speed, so it gets half a second to arrive before its
        // position is compared.
        Host.StepSeconds(0.5f);
        var rim = Camera.Main!.ScreenPointToRay(new Vec2(540f + 459f, 768f)).Direction;
        var expected = _player.Transform.Position + PlayerRig.DefenceRadius * rim;
        Assert.True(Vec3.Distance(expected, Blade.Position) < 1e-3f, $"guard at {Blade.Position}, expected {expected}");

        // Made landscape (a resize or fullscreen): the circle follows on the next frame.
        Screen.Width = 1920;
        Screen.Height = 1080;
        Host.Step();
        // The centre lies at half the width and 0.4 of the height, 0.4 × 1080 = 432, and the
        // radius is 0.85 of half the width, 0.85 × 960 = 816. The test on a 540 by 960 screen fits
        // the same shares: 270, 384 and 229.5.
        Assert.Equal(new Vec3(960f, 432f, 0f), _player.center);
        Assert.Equal(816f, _player.ControlRadius, 3);
    }

    /// <summary>
    /// Defence2 keeps moveAngle on the lower half circle and Defence4 on the upper one. The range
    /// is checked after every frame, with a thousandth of a degree for rounding, and both ends must
    /// also be reached, which a guard that stuck halfway would fail.
    /// </summary>
    [Theory]
    [InlineData(AttackState.Defence2, -180f, 0f)]
    [InlineData(AttackState.Defence4, 0f, 180f)]
    public void HalfCircleGuards_StayOnTheirHalf_AndReachBothEnds(AttackState state, float minDegrees, float maxDegrees)
    {
        _player.SetAttackState(state);
        Host.Press(C);
        Host.Step();
        // Sweep right, then left, then right again: far enough each way to reach both ends.
        float x = C.X;
        // At 5 radians per second a sweep of 60 frames can turn up to 5 radians, well over the
        // 3.14 of a half circle. That leaves room for the slanted frames, which turn the guard
        // more slowly.
        var seen = new List<float>();
        foreach (float step in (float[])[12f, -12f, 12f])
            for (int i = 0; i < 60; i++)
            {
                x += step;
                // The wave moves the finger up or down by as much as 12 pixels a frame beside the
                // 12 sideways, so the limits are tested with slanted movement too.
                Host.Move(new Vec2(x, C.Y + 40f * MathF.Sin(i * 0.3f)));
                Host.Step();
                float degrees = _player.moveAngle * MathX.Rad2Deg;
                Assert.InRange(degrees, minDegrees - 1e-3f, maxDegrees + 1e-3f);
                seen.Add(degrees);
            }
        Assert.Equal(minDegrees, seen.Min(), 3);
        Assert.Equal(maxDegrees, seen.Max(), 3);
    }

    /// <summary>
    /// A pose held after a sideways sweep of the finger from C (pixels per frame, frames), the finger then moved by
    /// (FingerX, FingerY) from where the sweep ended, horizontally, and to C.y + FingerY; GuardAngle is the guard's
    /// angle on the control circle in radians that the sweep leaves (the swordsman's guard turns at 5 per second).
    /// </summary>
    public sealed record PoseCase(AttackState State, float SweepX, int Frames, float FingerX, float FingerY, float GuardAngle = 0f);

    /// <summary>
    /// The angle depends on the number of frames swept, not on the pixels: a sideways frame turns
    /// the guard by 5/60 radian, so 12 frames left give Defence2 -1 and 15 frames left give
    /// Defence4 +1.25. Sweeps that push past a half circle's end stay at 0.
    /// </summary>
    public static TheoryData<PoseCase> PoseCases() =>
    [
        new(AttackState.Normal, 0f, 0, 200f, 100f),
        new(AttackState.Normal, 0f, 0, -600f, -300f), // beyond the rim: clamped into the circle
        new(AttackState.Defence1, 0f, 0, 150f, 200f),
        new(AttackState.Defence2, -10f, 12, 0f, 0f, -1f),
        new(AttackState.Defence2, 10f, 12, 0f, 0f, 0f), // a sweep right holds the lower guard at angle 0
        new(AttackState.Defence3, 10f, 20, 0f, 50f, 20f / 60f * 5f),
        new(AttackState.Defence3, -10f, 30, 0f, -80f, -2.5f),
        new(AttackState.Defence4, -10f, 15, 0f, 0f, 1.25f), // the reversed sign: a sweep left raises the guard
        new(AttackState.Defence4, 10f, 5, 0f, 0f, 0f),
        new(AttackState.Defence5, 0f, 0, -120f, 300f),
        new(AttackState.Defence5, 0f, 0, 700f, 0f),
    ];

    /// <summary>
    /// Sweeps the finger to set the guard's angle, brings it to rest, then rebuilds the pose from
    /// camera rays and compares position and axes. In Defence2 to Defence5 the axes are read from
    /// the sword's transform, in the other two states from the blade's.
    /// </summary>
    [Theory]
    [MemberData(nameof(PoseCases))]
    public void EachStateGivesItsBladePose(PoseCase c)
    {
        _player.SetAttackState(c.State);
        Host.Press(C);
        Host.Step();
        var finger = C;
        for (int i = 0; i < c.Frames; i++)
        {
            finger += new Vec2(c.SweepX, 0f);
            Host.Move(finger);
            Host.Step();
        }
        Assert.Equal(c.GuardAngle, _player.moveAngle, 4);
        // The finger comes to rest where the row puts it, moved straight up or down only: the guard stays.
        finger = new Vec2(finger.X + c.FingerX, C.Y + c.FingerY);
        Host.Move(finger);
        // Long enough for the blade to finish moving and turning, so the comparison is with the
        // settled pose.
        Host.StepSeconds(0.6f);

        var camera = Camera.Main!;
        Vec3 Ray(float x, float y) => camera.ScreenPointToRay(new Vec2(x, y)).Direction;
        var o = _player.Transform.Position;
        var cv = new Vec2(540f, 768f);
        const float r = 459f;
        var q = finger;
        // A finger beyond the rim is pulled back along its line to the centre. For (-600, -300)
        // the distance is 670.8, so the offset shrinks by 459 / 670.8 to about (-410.5, -205.3).
        if (Vec2.Distance(q, cv) > r) q = cv + (q - cv) * (r / Vec2.Distance(q, cv));
        var dC = Ray(540f, 768f);
        var dQ = Ray(q.X, q.Y);
        float radius = _player.defenceRadius;
        // The point straight ahead through the circle's centre at guard distance. In Defence2,
        // Defence3 and Defence5 the sword's up direction points from the guard to here.
        var a0 = o + radius * dC;
        float m = _player.moveAngle;
        // The angle runs from the right-hand side upward: 0 is the screen point (999, 768) and a
        // quarter turn is (540, 1227).
        var onCircle = o + radius * Ray(540f + r * MathF.Cos(m), 768f + r * MathF.Sin(m));
        var blade = Blade;
        var sword = _knife.Transform;

        switch (c.State)
        {
            case AttackState.Normal:
            {
                // Tilted by up to 15 degrees at C.x pixels from C, away from the finger: up is dC tilted away, forward
                // points across the line of sight toward the finger.
                float tilt = 15f * MathF.Min(1f, Vec2.Distance(q, cv) / 540f) * MathX.Deg2Rad;
                // Taking away the part of dQ along dC leaves the sideways direction to the finger.
                // This needs a finger away from the centre, where the difference would be zero and
                // have no direction; both Normal rows provide that.
                var across = Vec3.Normalize(dQ - Vec3.Dot(dQ, dC) * dC);
                AssertNear(o + _player.swingRadius * dQ, blade.Position);
                // Both axes turn by the same tilt, so they stay at right angles. For the finger at
                // (200, 100) the distance is 223.6 and the tilt 15 × 223.6 / 540 = 6.2 degrees;
                // for the clamped one it is 15 × 459 / 540 = 12.75.
                AssertAxes(MathF.Cos(tilt) * across + MathF.Sin(tilt) * dC, MathF.Cos(tilt) * dC - MathF.Sin(tilt) * across, blade);
                break;
            }
            case AttackState.Defence1:
                AssertNear(o + _player.swingRadius * dQ, blade.Position);
                // This guard follows the finger in position but keeps its base rotation.
                Assert.True(MathX.Angle(_player.slicerBaseLocalRotation, blade.Rotation) < 0.05f);
                break;
            case AttackState.Defence2:
            {
                Assert.InRange(m, -MathF.PI, 0f);
                // The part along dC is kept and the part across it changes sign, so the sword
                // looks to the side opposite the finger.
                var mirrored = 2f * Vec3.Dot(dQ, dC) * dC - dQ; // dQ mirrored across dC
                AssertNear(onCircle, blade.Position);
                AssertAxes(mirrored, a0 - onCircle, sword);
                break;
            }
            case AttackState.Defence3:
                AssertNear(onCircle, blade.Position);
                AssertAxes(dQ, a0 - onCircle, sword);
                break;
            case AttackState.Defence4:
            {
                // The pivot lies below C by the circle's radius, the guard point on the upper half circle.
                Assert.InRange(m, 0f, MathF.PI);
                var pivot = o + radius * Ray(540f, 768f - 459f);
                AssertNear(pivot, blade.Position);
                AssertAxes(dQ, onCircle - pivot, sword);
                break;
            }
            case AttackState.Defence5:
            {
                // This guard takes its place from the finger's direction, not from moveAngle. A
                // finger at (-120, 300) is 323.1 pixels out, so the rim point is about (-170.5,
                // 426.2) from the centre, even though the finger itself is inside the circle.
                var rim = cv + r * Vec2.Normalize(finger - cv);
                var guard = o + radius * Ray(rim.X, rim.Y);
                AssertNear(guard, blade.Position);
                AssertAxes(dQ, a0 - guard, sword);
                break;
            }
        }
    }

    [Fact]
    public void TheGuard_TurnsAtTenRadiansPerSecondByDefault_InProportionToTheSidewaysPartOfTheMovement()
    {
        // A character made without the fixture keeps its default turning speed, which is twice the
        // swordsman's 5.
        var bare = new GameObject("Bare").AddComponent<PlayerCharacter>();
        Host.Step();
        var centre = new Vec3(540f, 768f, 0f);
        // The call both advances moveAngle and returns the point on the circle at the new angle.
        // One frame fully to the right adds 10/60 = 0.1667 radian.
        var point = bare.MoveCircleFull(Vec3.UnitX, centre, 459f, 0f);
        Assert.Equal(10f / 60f, bare.moveAngle, 5);
        Assert.True(Vec3.Distance(centre + 459f * new Vec3(MathF.Cos(10f / 60f), MathF.Sin(10f / 60f), 0f), point) < 1e-3f);
        // The horizontal part of this unit direction is -0.7071, so the angle falls by 0.1179 to
        // 0.0488. The vertical call after it has no horizontal part and must leave that value
        // alone.
        bare.MoveCircleFull(Vec3.Normalize(new Vec3(-1f, 1f, 0f)), centre, 459f, 0f);
        Assert.Equal(10f / 60f * (1f - MathF.Sqrt(0.5f)), bare.moveAngle, 5);
        bare.MoveCircleFull(Vec3.UnitY, centre, 459f, 0f);
        Assert.Equal(10f / 60f * (1f - MathF.Sqrt(0.5f)), bare.moveAngle, 5);
        // The radius and the depth offset are the caller's.
        var top = bare.MoveCircleTopHalf(Vec3.Zero, centre, 100f, 2f);
        Assert.Equal(2f, top.Z);
        Assert.Equal(100f, new Vec2(top.X - centre.X, top.Y - centre.Y).Length(), 3);
    }

    [Fact]
    public void TheBlade_MovesAtItsSwingSpeedsInRealTime_AndReturnsAtItsReturnSpeed()
    {
        // Slow motion is on while the expected steps use the full 1/60 s, so a blade moved by game
        // time would cover less than half the distance.
        Time.TimeScale = 0.45f;
        const float dt = 1f / 60f;
        Host.Press(C + new Vec2(300f, 250f));
        Host.Step();
        // Read after the pressing frame, so the differences below belong to the first held frame
        // alone. The finger is far from the centre, which keeps the goal farther away than one
        // frame's step.
        var restPosition = Blade.LocalPosition;
        var restRotation = Blade.Rotation;
        Host.Move(C + new Vec2(310f, 250f));
        Host.Step();
        Assert.Equal(_player.swingMoveSpeed * dt, Vec3.Distance(restPosition, Blade.LocalPosition), 4);
        Assert.Equal(_player.swingRotateSpeed * dt, MathX.Angle(restRotation, Blade.Rotation), 0.05f);

        Host.StepSeconds(0.5f);
        var heldPosition = Blade.LocalPosition;
        var heldRotation = Blade.LocalRotation;
        Host.Release();
        Host.Step();
        Assert.Equal(_player.normalizeSpeed * dt, Vec3.Distance(heldPosition, Blade.LocalPosition), 4);
        // The one return speed is used twice, as units per second for the position and as degrees
        // per second for the rotation.
        Assert.Equal(_player.normalizeSpeed * dt, MathX.Angle(heldRotation, Blade.LocalRotation), 0.05f);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void WithoutATarget_TheCharacterTurnsBackToRestAtTenDegreesASecondOfGameTime()
    {
        var bare = new GameObject("Bare").AddComponent<PlayerCharacter>();
        bare.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        Time.TimeScale = 0.5f;
        // 30 frames are 0.5 s of real time and 0.25 s of game time at half speed, so the turn is
        // 2.5 degrees and 87.5 remain.
        Host.Step(30);
        Time.TimeScale = 1f;
        Assert.Equal(90f - 10f * 0.5f * 0.5f, MathX.Angle(Quat.Identity, bare.Transform.LocalRotation), 0.05f);
    }

    [Fact]
    public void GuardRing_ShowsInTheFirstGuardToo_AndIsDrawnInCanvasUnitsOnASmallScreen()
    {
        var ring = _player.GetComponentInChildren<GuardRing>()!._ring!;
        _player.SetAttackState(AttackState.Defence1);
        Screen.Width = 540;
        Screen.Height = 960;
        Host.Step();
        Assert.True(ring.GameObject.ActiveSelf);
        // On this screen the radius is 0.85 × 270 = 229.5 pixels, and the width of the ring must
        // be twice that.
        var rect = ring.RectTransform.ScreenRect;
        Assert.Equal(270f, rect.Center.X, 1);
        Assert.Equal(384f, rect.Center.Y, 1);
        Assert.Equal(2f * 229.5f, rect.Width, 1);
    }

    [Fact]
    public void EachStateChange_RecoloursTheBlade_AttackOnTheFirstFrame()
    {
        var slicer = _player.GetComponentInChildren<BladeLook>()!;
        var glow = slicer._bladeGlow!.SharedMaterial!;
        (Color4f, Color4f) Tint() => (glow.Color, glow.EmissionColor);
        // Read before any state is set in this test, so it is the tint the sword is built with. It
        // serves as the reference for the attack tint, first by calling the blade directly and
        // then through the character.
        var first = Tint();
        slicer.SetBladeColor(AttackState.Normal);
        Assert.Equal(first, Tint());
        slicer.SetBladeColor(AttackState.Defence2);
        var guard = Tint();
        Assert.NotEqual(first, guard);

        _player.SetAttackState(AttackState.Normal);
        Assert.Equal(first, Tint());
        _player.SetAttackState(AttackState.Defence4);
        Assert.Equal(guard, Tint());
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"at {actual}, expected {expected}");

    /// <summary>The transform looks along <paramref name="forward"/> with <paramref name="up"/> as its up direction.</summary>
    private static void AssertAxes(Vec3 forward, Vec3 up, Transform t)
    {
        var f = Vec3.Normalize(forward);
        // The caller's up may lean toward forward; that part is removed before comparing. Up must
        // not be parallel to forward, or nothing is left to normalise. The bound 0.9999 lets an
        // axis be off by about 0.8 degrees.
        var u = Vec3.Normalize(up - Vec3.Dot(up, f) * f);
        Assert.True(Vec3.Dot(f, t.Forward) > 0.9999f, $"forward {t.Forward}, expected {f}");
        Assert.True(Vec3.Dot(u, t.Up) > 0.9999f, $"up {t.Up}, expected {u}");
    }

    [Fact]
    public void StillOrVerticalFinger_LeavesTheGuardWhereItIs()
    {
        _player.SetAttackState(AttackState.Defence3);
        Host.Press(C);
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Host.Move(C + new Vec2(10f * i, 0f));
            Host.Step();
        }
        float angle = _player.moveAngle;
        // Without a turn to begin with, the equalities below would hold for a guard that never
        // moves.
        Assert.NotEqual(0f, angle);
        Host.Step(20); // still
        Assert.Equal(angle, _player.moveAngle);
        for (int i = 1; i <= 10; i++) // straight up
        {
            // The x offset stays at 100, where the sweep ended, so the movement is purely
            // vertical.
            Host.Move(C + new Vec2(100f, 15f * i));
            Host.Step();
        }
        Assert.Equal(angle, _player.moveAngle);
    }

    [Fact]
    public void PressThenRelease_ArmsNothing_AndEachHeldFrameTakesTheNextSwingId()
    {
        int before = _knife.SliceID;
        Host.Press(C);
        Host.Step();
        Host.Release();
        Host.Step();
        Assert.Equal(before, _knife.SliceID);
        Assert.False(_player.isSlicing);

        Host.Press(C);
        Host.Step();
        Assert.Equal(before, _knife.SliceID); // not on the pressing frame
        int first = 0;
        for (int i = 0; i < 10; i++)
        {
            Host.Move(C + new Vec2(8f * i, 0f));
            Host.Step();
            // At i = 0 the finger stays on the centre, yet the id has already risen: holding takes
            // a new id each frame, whether or not the finger moves.
            if (i == 0) first = _knife.SliceID;
            else Assert.Equal(first + i, _knife.SliceID);
        }
        Assert.True(first > before);
        Assert.True(_player.isSlicing);
    }

    [Fact]
    public void ControlsOff_IgnorePresses_AndAfterASwitchOffTheBladeHoldsItsLastPose()
    {
        var trail = _player.GetComponentInChildren<BladeLook>()!.trails!;
        var rest = Blade.LocalPosition;
        // With controls off the press must leave no trace: no swing id, no trail and no blade
        // movement.
        _player.EnableControls = false;
        Host.Press(C);
        Host.Step();
        for (int i = 0; i < 10; i++)
        {
            Host.Move(C + new Vec2(20f * i, 30f));
            Host.Step();
        }
        Assert.Equal(0, _knife.SliceID);
        Assert.False(trail.ActiveSelf);
        Assert.Equal(rest, Blade.LocalPosition);
        Host.Release();
        Host.Step();

        // Switched off mid-stroke (a win or a loss): no further cuts; the blade settles at its last pose until released.
        _player.EnableControls = true;
        Host.Press(C);
        Host.Step();
        Host.Move(C + new Vec2(200f, 100f));
        Host.Step();
        int id = _knife.SliceID;
        _player.EnableControls = false;
        Host.Move(C + new Vec2(-200f, -100f));
        // Half a second lets the blade come to rest, so that two readings five frames apart can be
        // compared for equality.
        Host.StepSeconds(0.5f);
        Assert.Equal(id, _knife.SliceID);
        var held = Blade.LocalPosition;
        Host.Step(5);
        Assert.Equal(held, Blade.LocalPosition);
        Assert.NotEqual(rest, held);
        // The trail belongs to the hold, so it stays on after the controls go off and ends with
        // the release.
        Assert.True(trail.ActiveSelf);

        Host.Release();
        Host.StepSeconds(1f);
        Assert.False(trail.ActiveSelf);
        Assert.True(Vec3.Distance(rest, Blade.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void AStillFinger_GivesExactlyNoSwipe_AndAMovingOneAUnitSwipeAcrossTheLineOfSight()
    {
        Host.Press(C + new Vec2(100f, 0f));
        Host.Step();
        Host.Move(C + new Vec2(140f, 0f));
        Host.Step();
        Assert.Equal(1f, _knife.SwipeDirection.Length(), 4);
        Assert.Equal(0f, Vec3.Dot(_knife.SwipeDirection, Vec3.UnitY), 4); // a sideways stroke stays level
        // A frame without a move must give a swipe of exactly zero, with no tolerance, so no
        // rounding may leak into it.
        Host.Step();
        Assert.Equal(Vec3.Zero, _knife.SwipeDirection);

        // Outside the control circle a resting finger is still too.
        Host.Move(C + new Vec2(900f, 0f));
        Host.Step();
        Host.Step();
        Assert.Equal(Vec3.Zero, _knife.SwipeDirection);
        // SwipeVector keeps its unit length while SwipeDirection is zero, so the two cannot be
        // swapped for one another.
        Assert.Equal(1f, _knife.SwipeVector.Length(), 4);
    }

    [Fact]
    public void PressTakenByAnOverlayButton_DoesNotArmTheBlade()
    {
        var canvas = new GameObject("Overlay");
        canvas.AddComponent<Canvas>();
        var buttonObject = new GameObject("Button", canvas.Transform);
        var rect = buttonObject.AddComponent<RectTransform>();
        // The button covers the canvas, so the press at the centre lands on it.
        rect.Stretch();
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>();
        Host.Step();

        Host.Press(C);
        Host.Step();
        // The moves follow a press the button took, so even a held, moving finger must not start a
        // swing.
        for (int i = 0; i < 5; i++)
        {
            Host.Move(C + new Vec2(30f * i, 0f));
            Host.Step();
        }
        Assert.Equal(0, _knife.SliceID);
        Assert.False(_player.isSlicing);
    }

    [Fact]
    public void GuardRing_ShowsTheControlCircleInGuardStatesOnly_AndFollowsAResize()
    {
        var ring = _player.GetComponentInChildren<GuardRing>()!._ring!;
        Host.Step();
        Assert.False(ring.GameObject.ActiveSelf);

        _player.SetAttackState(AttackState.Defence5);
        Host.Step();
        Assert.True(ring.GameObject.ActiveSelf);
        var rect = ring.RectTransform.ScreenRect;
        Assert.Equal(540f, rect.Center.X, 1);
        Assert.Equal(768f, rect.Center.Y, 1);
        Assert.Equal(2f * 459f, rect.Width, 1);

        Screen.Width = 1920;
        Screen.Height = 1080;
        Host.Step();
        rect = ring.RectTransform.ScreenRect;
        Assert.Equal(960f, rect.Center.X, 1);
        // The height is now 1632, more than the screen's 1080, because the radius follows the
        // width.
        Assert.Equal(2f * 816f, rect.Height, 1);

        _player.SetAttackState(AttackState.Normal);
        Host.Step();
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void Facing_TurnsTowardTheTargetAtFullSpeedInSlowMotion()
    {
        var target = new GameObject("Target");
        // About 45 degrees to the side, so the 24 degrees of the first tenth of a second are not
        // cut short by arriving.
        target.Transform.Position = new Vec3(8f, 0f, 8f);
        _player.SetTarget(target.Transform);
        Time.TimeScale = 0.45f;
        Host.StepSeconds(0.1f);
        // 240 degrees per second of real time: 24 degrees after 0.1 s, whatever the time scale.
        float turned = MathX.Angle(Quat.Identity, _player.Transform.Rotation);
        Assert.InRange(turned, 23f, 25f);
        Host.StepSeconds(1f);
        // The character looks at a point two units above the target's position.
        var look = Vec3.Normalize(target.Transform.Position + new Vec3(0f, 2f, 0f) - _player.Transform.Position);
        Assert.True(Vec3.Dot(look, _player.Transform.Forward) > 0.9999f);

        _player.SetTarget(null);
        Time.TimeScale = 1f;
        // One second at normal speed must undo the whole turn of some 45 degrees, so the swordsman
        // turns back faster than the 10 degrees per second of a bare character.
        Host.StepSeconds(1f);
        Assert.True(MathX.Angle(Quat.Identity, _player.Transform.LocalRotation) < 1e-2f);
    }
}

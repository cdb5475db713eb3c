using Cleave.Game.Content;
using Cleave.Game.Player;

namespace Cleave.Game.Tests.Player;

[Collection(SceneCollection.Name)]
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
        Host.StepSeconds(0.5f);
        var rim = Camera.Main!.ScreenPointToRay(new Vec2(540f + 459f, 768f)).Direction;
        var expected = _player.Transform.Position + PlayerRig.DefenceRadius * rim;
        Assert.True(Vec3.Distance(expected, Blade.Position) < 1e-3f, $"guard at {Blade.Position}, expected {expected}");

        // Made landscape (a resize or fullscreen): the circle follows on the next frame.
        Screen.Width = 1920;
        Screen.Height = 1080;
        Host.Step();
        Assert.Equal(new Vec3(960f, 432f, 0f), _player.center);
        Assert.Equal(816f, _player.ControlRadius, 3);
    }

    [Theory]
    [InlineData(AttackState.Defence2, -180f, 0f)]
    [InlineData(AttackState.Defence4, 0f, 180f)]
    public void HalfCircleGuards_StayOnTheirHalf(AttackState state, float minDegrees, float maxDegrees)
    {
        _player.SetAttackState(state);
        Host.Press(C);
        Host.Step();
        // Sweep right, then left, then right again: far enough each way to reach both ends.
        float x = C.X;
        foreach (float step in (float[])[12f, -12f, 12f])
            for (int i = 0; i < 60; i++)
            {
                x += step;
                Host.Move(new Vec2(x, C.Y + 40f * MathF.Sin(i * 0.3f)));
                Host.Step();
                float degrees = _player.moveAngle * MathX.Rad2Deg;
                Assert.InRange(degrees, minDegrees - 1e-3f, maxDegrees + 1e-3f);
            }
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
        Assert.NotEqual(0f, angle);
        Host.Step(20); // still
        Assert.Equal(angle, _player.moveAngle);
        for (int i = 1; i <= 10; i++) // straight up
        {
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
        Host.StepSeconds(0.5f);
        Assert.Equal(id, _knife.SliceID);
        var held = Blade.LocalPosition;
        Host.Step(5);
        Assert.Equal(held, Blade.LocalPosition);
        Assert.NotEqual(rest, held);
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
        Host.Step();
        Assert.Equal(Vec3.Zero, _knife.SwipeDirection);

        // Outside the control circle a resting finger is still too.
        Host.Move(C + new Vec2(900f, 0f));
        Host.Step();
        Host.Step();
        Assert.Equal(Vec3.Zero, _knife.SwipeDirection);
        Assert.Equal(1f, _knife.SwipeVector.Length(), 4);
    }

    [Fact]
    public void PressTakenByAnOverlayButton_DoesNotArmTheBlade()
    {
        var canvas = new GameObject("Overlay");
        canvas.AddComponent<Canvas>();
        var buttonObject = new GameObject("Button", canvas.Transform);
        var rect = buttonObject.AddComponent<RectTransform>();
        rect.Stretch();
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>();
        Host.Step();

        Host.Press(C);
        Host.Step();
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
        Assert.Equal(2f * 816f, rect.Height, 1);

        _player.SetAttackState(AttackState.Normal);
        Host.Step();
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void Facing_TurnsTowardTheTargetAtFullSpeedInSlowMotion()
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vec3(8f, 0f, 8f);
        _player.SetTarget(target.Transform);
        Time.TimeScale = 0.45f;
        Host.StepSeconds(0.1f);
        // 240 degrees per second of real time: 24 degrees after 0.1 s, whatever the time scale.
        float turned = MathX.Angle(Quat.Identity, _player.Transform.Rotation);
        Assert.InRange(turned, 23f, 25f);
        Host.StepSeconds(1f);
        var look = Vec3.Normalize(target.Transform.Position + new Vec3(0f, 2f, 0f) - _player.Transform.Position);
        Assert.True(Vec3.Dot(look, _player.Transform.Forward) > 0.9999f);

        _player.SetTarget(null);
        Time.TimeScale = 1f;
        Host.StepSeconds(1f);
        Assert.True(MathX.Angle(Quat.Identity, _player.Transform.LocalRotation) < 1e-2f);
    }
}

/*
 * Checks the look of the sword and of the target marker in a scene that the SceneTest base
 * supplies through Host. The first two tests build a swordsman with SwordFixture and call
 * BladeLook directly without stepping a frame, so the colours and logs they read are the immediate
 * result of the call. The marker test steps Host with the static Time.TimeScale at 0 and sets it
 * back to 1 as its last step.
 */
using Cleave.Game.Content;
using Cleave.Game.Player;

namespace Cleave.Game.Tests.Player;

/// <summary>The blade's tints, its trail, the skeleton path's entry and the bullet marker.</summary>
public sealed class BladeLookTests : SceneTest
{
    [Theory]
    [InlineData(AttackState.Normal, true)]
    [InlineData(AttackState.Defence1, false)]
    [InlineData(AttackState.Defence5, false)]
    public void BladeColour_IsWarmInAttackAndCyanInGuard_AndAnUnknownStateChangesNothing(AttackState state, bool warm)
    {
        var slicer = SwordFixture.Swordsman(Host).GetComponentInChildren<BladeLook>()!;
        var edge = slicer._bladeGlow!.SharedMaterial!;
        var trail = slicer._trailParticles!;
        slicer.SetBladeColor(state);
        var tint = warm ? PlayerRig.AttackTint : PlayerRig.GuardTint;
        Assert.Equal(tint, edge.Color);
        Assert.Same(warm ? slicer._attackGradient : slicer._defenceGradient, trail.colorGradient);
        // The blade itself glows in the tint: its hue follows, blue over red in guard and red over blue in attack.
        var glow = slicer._blade!.SharedMaterials[1].EmissionColor;
        Assert.Equal(warm, glow.r > glow.b);

        // The tint and gradient set by the call above must survive a value outside the handled
        // states, so the expected values are the same as before.
        slicer.SetBladeColor((AttackState)6);
        Assert.Equal(tint, edge.Color);
        Assert.Same(warm ? slicer._attackGradient : slicer._defenceGradient, trail.colorGradient);
    }

    [Fact]
    public void AttackFinish_LogsItsLines_AndTheTrailFollowsTheSwitch()
    {
        var slicer = SwordFixture.Swordsman(Host).GetComponentInChildren<BladeLook>()!;
        using var log = Log.Capture();
        slicer.AttackFinish();
        Assert.Equal(["Attack Finish", "TrySlice"], log.Messages(LogLevel.Debug));
        Assert.Equal(["TrySlice: no enemy to cut."], log.Messages(LogLevel.Info));
        slicer.EnableTrail(true);
        Assert.True(slicer.trails!.ActiveSelf);
        slicer.EnableTrail(false);
        Assert.False(slicer.trails.ActiveSelf);
    }

    [Fact]
    public void TargetSprite_GrowsInOverASecondOfRealTime_EvenWhenTheGameIsPaused()
    {
        var marker = new GameObject("Marker");
        var sprite = marker.AddComponent<Billboard>();
        var target = marker.AddComponent<TargetSprite>();
        target.sprite = sprite;
        // With game time stopped, growth can come from real time alone.
        Time.TimeScale = 0f;
        target.Enable(true);
        Host.StepSeconds(0.5f);
        // Halfway through the second the scale is about 0.5; the band allows three frames either
        // way.
        Assert.InRange(marker.Transform.LocalScale.X, 0.45f, 0.55f);
        Host.StepSeconds(0.6f);
        // After 1.1 s in all the scale must be exactly one, so the growth has to end on its final
        // value.
        Assert.Equal(Vec3.One, marker.Transform.LocalScale);

        target.ChangeColor(0f);
        Assert.Equal(target.color.Evaluate(0f), sprite.color);
        target.Enable(false);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(Vec3.Zero, marker.Transform.LocalScale);
        Time.TimeScale = 1f;
    }
}

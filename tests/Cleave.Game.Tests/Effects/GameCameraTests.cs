/*
 * Checks the camera's walking bob and its shake by stepping a headless scene frame by frame and
 * reading the camera's local position. The constructor builds a rig with the camera as its child,
 * and each test then switches bobbing or calls ShakeCamera, steps the host and compares the offset
 * with a computed value. Rest means a local position of zero, so both motions are measured from
 * there.
 */
using Cleave.Game.Effects;

namespace Cleave.Game.Tests.Effects;

public sealed class GameCameraTests : SceneTest
{
    private readonly GameCamera _camera;

    public GameCameraTests()
    {
        var rig = new GameObject("Camera Rig");
        // The rig stands away from the origin, so a camera that wrote its world position instead
        // of its local one would fail these tests.
        rig.Transform.Position = new Vec3(0f, 4f, -8f);
        var go = new GameObject("Main Camera", rig.Transform);
        go.AddComponent<Camera>();
        _camera = go.AddComponent<GameCamera>();
    }

    private Vec3 Local => _camera.Transform.LocalPosition;

    [Fact]
    public void Bob_SwingsFiveHundredthsEachWay_OnceEveryTwoPiOverFourteenSeconds()
    {
        _camera.EnableWalkingBobbing = true;
        const float dt = 1f / 60f;
        for (int frame = 1; frame <= 90; frame++)
        {
            Host.Step();
            // The phase advances by 14 × dt before the height is set, so frame 1 already shows
            // sin(14/60). Ninety frames cover 21 radians, a little over three full swings.
            float expected = 0.05f * MathF.Sin(14f * dt * frame);
            Assert.True(MathF.Abs(expected - Local.Y) < 1e-5f, $"frame {frame}: height {Local.Y}, expected {expected}");
        }
    }

    [Fact]
    public void BobOff_ResetsThePhase_AndEasesBackToRest_AndOnAgainStartsFromPhaseZero()
    {
        _camera.EnableWalkingBobbing = true;
        Host.Step(7);
        float raised = Local.Y;
        // After seven frames the phase is 14 × 7/60 ≈ 1.63, close to the top of the swing, so the
        // height is about 0.0499.
        Assert.True(raised > 0.04f);

        _camera.EnableWalkingBobbing = false;
        Host.Step();
        Assert.Equal(0f, _camera.timer);
        // Each frame the height closes 14 × frame time of the way to rest.
        Assert.Equal(raised * (1f - 14f / 60f), Local.Y, 5);
        Host.Step(120);
        Assert.Equal(0f, Local.Y, 5);

        _camera.EnableWalkingBobbing = true;
        Host.Step();
        Assert.Equal(0.05f * MathF.Sin(14f / 60f), Local.Y, 5);
    }

    [Fact]
    public void Shake_MovesTheCameraAboutTenFrames_AndEndsExactlyAtRest()
    {
        _camera.ShakeCamera(0.15f, 0.4f);
        int moved = 0;
        for (int i = 0; i < 30; i++)
        {
            // The position is read before the step, so an offset set by ShakeCamera itself counts
            // as the first moved frame.
            if (Local != Vec3.Zero) moved++;
            Host.Step();
        }
        Assert.InRange(moved, 9, 11);
        Assert.Equal(Vec3.Zero, Local);
        Assert.True(_camera.UpdateCamera);
    }

    [Fact]
    public void ASecondShake_StopsTheFirst_AndBothEndAtRest()
    {
        _camera.EnableWalkingBobbing = true;
        Host.Step(5);
        _camera.EnableWalkingBobbing = false;
        _camera.ShakeCamera(0.15f, 0.4f);
        Host.Step(4);
        _camera.ShakeCamera(0.15f, 0.4f);
        Host.Step(90);

        Assert.False(_camera.IsShaking);
        Assert.True(_camera.UpdateCamera);
        Assert.Equal(0f, Local.X);
        // The sideways offset comes back to exactly zero, but the height left over from the bob
        // only eases toward it, hence the tolerance.
        Assert.Equal(0f, Local.Y, 5);
    }
}

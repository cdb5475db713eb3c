/*
 * Checks the motions of ItemFloat against closed formulas written out again in the test. Each case
 * name goes through Motion_FollowsItsFormula twice: a first switch turns on the component's flags,
 * the host runs 47 frames, and a second switch computes the expected pose from the clock and
 * compares it within a small tolerance. PingPong, which several of the formulas rest on, is also
 * tested by itself with fixed numbers.
 */
using Cleave.Game.Rewards;

namespace Cleave.Game.Tests.Rewards;

[Collection(SceneCollection.Name)]
public sealed class ItemFloatTests : SceneTest
{
    /// <summary>
    /// A rest pose away from zero tells motions that add to the start from those that replace it.
    /// </summary>
    private static readonly Vec3 Rest = new(1f, 2f, 3f);
    private const float StartYaw = 30f;

    /// <summary>
    /// A name must have a case in both switches; neither has a default, so one missing from the
    /// second would pass unchecked.
    /// </summary>
    public static TheoryData<string> Motions() => ["float y", "float x", "spin", "spin over sway", "sway z", "eight over float", "pulse 2d", "pulse 3d", "unscaled float"];

    [Theory]
    [MemberData(nameof(Motions))]
    public void Motion_FollowsItsFormula(string motion)
    {
        var go = new GameObject("Item");
        go.Transform.LocalPosition = Rest;
        go.Transform.LocalRotation = MathX.Euler(0f, StartYaw, 0f);
        var sprite = go.AddComponent<Billboard>();
        var item = go.AddComponent<ItemFloat>();
        item.delta = 0.5f;
        item.freq = 2f;
        item.degreesPerSecond = 40f;
        item.rotationAngle = 30f;
        item.scalingSpeed = 0.7f;
        item.scaleLength = 0.3f;
        item.targetScale = 1.2f;
        item.spriteRenderer = sprite;
        switch (motion)
        {
            case "float y": item.Float = true; break;
            case "float x": item.Float = true; item.floatAxis = FloatAxis.X; break;
            case "spin": item.Rotate = true; break;
            case "spin over sway": item.Rotate = item.LimitRotate = true; break;
            case "sway z": item.LimitRotate = true; item.rotateAxis = RotationAxis.Z; break;
            case "eight over float": item.MoveInfinite = item.Float = true; item.yOffset = 0.4f; item.zOffset = -1f; break;
            case "pulse 2d": item.Scale2D = true; break;
            case "pulse 3d": item.Scale3D = true; break;
            case "unscaled float": item.Float = item.unscaled = true; Time.TimeScale = 0.5f; break;
        }
        const int frames = 47;
        Host.Step(frames);
        float t = Time.TimeSinceStart, real = Time.RealTimeSinceStart;
        // The scale is static, so it goes back to 1 here, before an assertion can throw and leave
        // it halved for later tests.
        Time.TimeScale = 1f;
        var tr = go.Transform;

        switch (motion)
        {
            case "float y": AssertNear(Rest + new Vec3(0f, 0.5f * MathF.Cos(t * 2f), 0f), tr.LocalPosition); break;
            case "float x": AssertNear(Rest + new Vec3(0.5f * MathF.Cos(t * 2f), 0f, 0f), tr.LocalPosition); break;
            // Rotate wins when both flags are set.
            case "spin" or "spin over sway":
                AssertSameRotation(MathX.Euler(0f, StartYaw + frames * Host.FrameTime * 40f, 0f), tr.LocalRotation);
                Assert.Equal(new Vec3(0f, Host.FrameTime * 40f, 0f), item.eulers);
                break;
            case "sway z":
                // p runs from 0 to 1 and back and is smoothed before it spans -30 to 30 degrees: p
                // = 0.25 gives 0.15625, so a = -20.625. The start yaw is replaced.
                float p = ItemFloat.PingPong(t * 40f, 1f);
                float a = -30f + 60f * (3f * p * p - 2f * p * p * p);
                AssertSameRotation(MathX.Euler(0f, 0f, a), tr.Rotation);
                break;
            case "eight over float":
                // b lies between 0.5 and 1. At t = 0 the point would be (2, 0.4, -1): neither Rest
                // nor Float adds to it.
                float b = 2f / (3f - MathF.Cos(2f * t * 2f));
                AssertNear(new Vec3(2f * b * MathF.Cos(t * 2f), 2f * b * MathF.Sin(2f * t * 2f) * 0.5f + 0.4f, -1f), tr.LocalPosition);
                break;
            case "pulse 2d":
                float q2 = ItemFloat.PingPong(t * 0.7f, 0.3f);
                AssertNear(new Vec3(q2 + 1.2f, q2 + 1.2f, 0f), tr.LocalScale);
                break;
            case "pulse 3d":
                float q3 = ItemFloat.PingPong(t * 0.7f, 0.3f);
                AssertNear(new Vec3(q3 + 1.2f), tr.LocalScale);
                Assert.Equal(1f - q3 / 0.3f, sprite.color.a, 4);
                break;
            case "unscaled float":
                Assert.NotEqual(t, real, 2);
                AssertNear(Rest + new Vec3(0f, 0.5f * MathF.Cos(real * 2f), 0f), tr.LocalPosition);
                break;
        }
    }

    /// <summary>
    /// The fold has a period of twice the length: 1.25 over 1 comes back to 0.75, 0.7 over 0.3
    /// leaves 0.1 after one period of 0.6, and -0.25 counts as 1.75, hence 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1.25f, 1f, 0.75f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(0.7f, 0.3f, 0.1f)]
    [InlineData(-0.25f, 1f, 0.25f)]
    public void PingPong_FoldsBackAndForth(float value, float length, float expected) =>
        Assert.Equal(expected, ItemFloat.PingPong(value, length), 4);

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertSameRotation(Quat expected, Quat actual) =>
        Assert.True(MathX.Angle(expected, actual) < 0.05f, $"{MathX.Angle(expected, actual)}° apart");
}

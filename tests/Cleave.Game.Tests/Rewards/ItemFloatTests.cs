/*
 * Checks the idle motions of ItemFloat against values worked out by hand. Each MotionCase switches
 * on one or two motions, the theory sets up an item with fixed rates, steps the given number of
 * frames and compares its pose, scale and alpha. Pairs of motions show which one wins. The
 * remaining tests pin the default settings, the rest pose taken at creation, and the PingPong fold
 * that the pulse values follow.
 */
using Cleave.Game.Rewards;

namespace Cleave.Game.Tests.Rewards;

public sealed class ItemFloatTests : SceneTest
{
    /// <summary>
    /// Three different numbers, so that a motion on the wrong axis shows.
    /// </summary>
    private static readonly Vec3 Rest = new(1f, 2f, 3f);

    /// <summary>
    /// One motion sampled after a number of frames at 60 a second: the switches, the rates that differ from the
    /// common setting (float 0.5 at π radians a second, spin 40 degrees a second from a yaw of 30, sway ±30, pulse
    /// 0.3 over 1.2 at a factor 0.7, figure of eight at π/2), and what the item shows then.
    /// </summary>
    public sealed record MotionCase(
        string Motion, int Frames,
        bool Float = false, bool Rotate = false, bool LimitRotate = false, bool Scale2D = false, bool Scale3D = false, bool MoveInfinite = false,
        FloatAxis FloatAxis = FloatAxis.Y, RotationAxis RotateAxis = RotationAxis.Y, float Rate = 40f, bool Unscaled = false,
        Vec3? Position = null, Vec3? Euler = null, Vec3? Scale = null, float? Alpha = null)
    {
        public override string ToString() => $"{Motion} after {Frames} frames";
    }

    /// <summary>
    /// Float adds 0.5 × cos(π × t) to the rest position: 20 frames are 1/3 s, cos 60° = 0.5, so y =
    /// 2 + 0.25. Sway folds t × rate into 0 to 1, eases it by 3p² − 2p³ and spreads it over −30 to
    /// 30: at rate 15 one frame gives p = 0.25, eased 0.15625, hence −30 + 60 × 0.15625 = −20.625.
    /// Five frames give 1.25, folded to 0.75, hence 20.625.
    /// </summary>
    public static TheoryData<MotionCase> Motions() =>
    [
        new("float y, at the bottom", 60, Float: true, Position: new Vec3(1f, 1.5f, 3f)),
        new("float y, a sixth of a turn", 20, Float: true, Position: new Vec3(1f, 2.25f, 3f)),
        new("float y, through the rest height", 30, Float: true, Position: new Vec3(1f, 2f, 3f)),
        new("float x", 60, Float: true, FloatAxis: FloatAxis.X, Position: new Vec3(0.5f, 2f, 3f)),
        new("float z", 40, Float: true, FloatAxis: FloatAxis.Z, Position: new Vec3(1f, 2f, 2.75f)),
        new("spin", 45, Rotate: true, Euler: new Vec3(0f, 60f, 0f)),
        new("spin over sway", 45, Rotate: true, LimitRotate: true, Euler: new Vec3(0f, 60f, 0f)),
        new("sway y, a quarter of the way", 1, LimitRotate: true, Rate: 15f, Euler: new Vec3(0f, -20.625f, 0f)),
        new("sway z, three quarters", 5, LimitRotate: true, RotateAxis: RotationAxis.Z, Rate: 15f, Euler: new Vec3(0f, 0f, 20.625f)),
        new("sway x, at the end", 2, LimitRotate: true, RotateAxis: RotationAxis.X, Rate: 30f, Euler: new Vec3(30f, 0f, 0f)),
        new("eight, half way", 30, MoveInfinite: true, Position: new Vec3(0.9428090f, 1.0666667f, -1f)),
        new("eight over float", 60, MoveInfinite: true, Float: true, Position: new Vec3(0f, 0.4f, -1f)),
        new("pulse 2d", 60, Scale2D: true, Scale: new Vec3(1.3f, 1.3f, 0f)),
        new("pulse 3d", 30, Scale3D: true, Scale: new Vec3(1.45f), Alpha: 1f - 0.25f / 0.3f),
        new("pulse 3d over 2d", 30, Scale2D: true, Scale3D: true, Scale: new Vec3(1.45f), Alpha: 1f - 0.25f / 0.3f),
        new("unscaled float at half time", 60, Float: true, Unscaled: true, Position: new Vec3(1f, 1.5f, 3f)),
    ];

    [Theory]
    [MemberData(nameof(Motions))]
    public void Motion_ShowsItsValueAtTheChosenTime(MotionCase c)
    {
        var go = new GameObject("Item");
        go.Transform.LocalPosition = Rest;
        // The starting yaw that spin adds to: 45 frames at 40 degrees a second turn 30, giving the
        // expected 60.
        go.Transform.LocalRotation = MathX.Euler(0f, 30f, 0f);
        var sprite = go.AddComponent<Billboard>();
        var item = go.AddComponent<ItemFloat>();
        item.delta = 0.5f;
        item.freq = MathF.PI;
        item.degreesPerSecond = c.Rate;
        item.rotationAngle = 30f;
        // The pulse is 1.2 plus t × 0.7 folded at 0.3. After 1 s, 0.7 folds to 0.1 and the scale
        // is 1.3; after 0.5 s, 0.35 folds to 0.25 and the scale is 1.45. In 3D the alpha falls
        // with the same fold, to 1 − 0.25 / 0.3.
        item.scalingSpeed = 0.7f;
        item.scaleLength = 0.3f;
        item.targetScale = 1.2f;
        // After 0.5 s the angle a is π/4. The curve's factor 2 / (3 − cos 2a) is 2/3, so x = 2 ×
        // 2/3 × cos a = 0.9428 and y = 2 × 2/3 × sin 2a / 2 + 0.4 = 1.0667. The rest position
        // plays no part.
        item.infiniteSpeed = MathF.PI / 2f;
        item.yOffset = 0.4f;
        item.zOffset = -1f;
        item.spriteRenderer = sprite;
        (item.Float, item.Rotate, item.LimitRotate, item.Scale2D, item.Scale3D, item.MoveInfinite) =
            (c.Float, c.Rotate, c.LimitRotate, c.Scale2D, c.Scale3D, c.MoveInfinite);
        (item.floatAxis, item.rotateAxis, item.unscaled) = (c.FloatAxis, c.RotateAxis, c.Unscaled);
        // At half speed 60 frames are only 0.5 s of scaled time, where the float would pass
        // through its rest height; the expected 1.5 needs the full unscaled second.
        if (c.Unscaled) Time.TimeScale = 0.5f;

        Host.Step(c.Frames);
        Time.TimeScale = 1f;
        var tr = go.Transform;

        // A case without a position or scale demands that these stayed at rest; one without Euler
        // angles or alpha leaves them unchecked.
        if (c.Position is { } position) AssertNear(position, tr.LocalPosition);
        else Assert.Equal(Rest, tr.LocalPosition);
        // Compares the angle between the rotations, since different Euler triples can describe the
        // same one.
        if (c.Euler is { } euler) Assert.True(MathX.Angle(MathX.Euler(euler), tr.Rotation) < 0.01f, $"{MathX.Angle(MathX.Euler(euler), tr.Rotation)}° from {euler}");
        if (c.Scale is { } scale) AssertNear(scale, tr.LocalScale);
        else Assert.Equal(Vec3.One, tr.LocalScale);
        if (c.Alpha is { } alpha) Assert.Equal(alpha, sprite.color.a, 4);
        // The 40 is fixed here, so a spin case with another Rate would fail on this line.
        if (c.Rotate) Assert.Equal(new Vec3(0f, 40f / 60f, 0f), item.eulers); // the step of one frame
    }

    [Fact]
    public void Defaults_AreTheDocumentedOnes_AndCreationKeepsTheRestPose()
    {
        var go = new GameObject("Item");
        go.Transform.LocalPosition = Rest;
        go.Transform.LocalRotation = MathX.Euler(0f, 30f, 0f);
        var item = go.AddComponent<ItemFloat>();

        Assert.Equal((1f, 1f, 1f, 1f, 1f, 1f, 45f), (item.delta, item.freq, item.degreesPerSecond, item.scalingSpeed, item.scaleLength, item.targetScale, item.rotationAngle));
        Assert.Equal((2f, 2f, 2f, 0f, 0f), (item.infiniteSpeed, item.xInfiniteScale, item.yInfiniteScale, item.yOffset, item.zOffset));
        Assert.Equal((FloatAxis.Y, RotationAxis.Y, false), (item.floatAxis, item.rotateAxis, item.unscaled));
        // No frame has been stepped: the rest pose is read when the component is added, so an item
        // must be placed before that.
        Assert.Equal(Rest, item.position);
        Assert.Equal(30f, item.eulers.Y, 3);
    }

    /// <summary>
    /// The value runs up to the length and back, with a period of twice the length: 1.25 is 0.25
    /// past the top and gives 0.75, and 0.7 at length 0.3 is 0.1 into its second period. Negative
    /// values mirror around zero.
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
}

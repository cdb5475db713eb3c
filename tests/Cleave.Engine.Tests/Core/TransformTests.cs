/*
 * Checks how transforms combine parent and local placement, how reparenting treats that placement,
 * and how the rotation helpers of MathX agree with each other. The host is made before each test
 * body runs, and the objects a test creates land in its scene. Vectors are compared by distance
 * through Near, since rotations leave small rounding errors.
 */
namespace Cleave.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacement_ComposesParentScaleRotationAndPosition()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vec3(1, 2, 3);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        // Scaled by 2 this is (0, 0, 2), turned it is (2, 0, 0), and moved by the parent's
        // position it is (3, 2, 3).
        child.LocalPosition = new Vec3(0, 0, 1);

        // Yaw 90° turns +z to +x in a left-handed, y-up world.
        Near(new Vec3(3, 2, 3), child.Position);
        Near(Vec3.UnitX, child.Forward);
        Near(new Vec3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vec3(2, 2, 2), child.LossyScale);

        // The way back: the offset (0, 0, 2) from the parent turns to (-2, 0, 0) and halves to
        // (-1, 0, 0).
        child.Position = new Vec3(1, 2, 5);
        Near(new Vec3(-1, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vec3(5, 0, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vec3(0, 1, 0);
        // When the local position (0, 1, 0) is kept instead, the parent's 5 along x is added to
        // it.
        b.SetParent(a, worldPositionStays);
        Near(worldPositionStays ? new Vec3(0, 1, 0) : new Vec3(5, 1, 0), b.Position);
        Assert.Same(a, b.Parent);
        // Once parented, b must leave the root list, so a alone remains.
        Assert.Single(_host.Scene.RootObjects);
    }

    [Fact]
    public void LookRotation_PointsForwardAndKeepsUp()
    {
        var dir = Vec3.Normalize(new Vec3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir, Vec3.UnitY);
        Near(dir, Vec3.Transform(Vec3.UnitZ, q));
        Assert.True(Vec3.Transform(Vec3.UnitY, q).Y > 0);
        // Right-hand side of a forward-looking object is +x.
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitX, MathX.LookRotation(Vec3.UnitZ)));
    }

    [Fact]
    public void EulerRoundTrip()
    {
        var e = new Vec3(30, 200, 10);
        var back = MathX.ToEuler(MathX.Euler(e));
        // Different angle triples can describe one rotation, so the rotations are compared and not
        // the angles.
        Assert.True(MathX.Angle(MathX.Euler(e), MathX.Euler(back)) < 0.01f);
    }

    [Fact]
    public void SetParent_ToOwnDescendant_Throws()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // b already hangs below a, so the change would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}

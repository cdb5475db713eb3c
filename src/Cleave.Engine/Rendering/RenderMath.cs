/*
 * Computes the axis-aligned box enclosing a box after an affine transform, without visiting its
 * eight corners.
 */
namespace Cleave.Engine.Rendering;

internal static class RenderMath
{
    public static Bounds TransformBounds(Bounds b, Mat4x4 m)
    {
        var center = Vec3.Transform(b.center, m);
        var e = b.extents;
        // Absolute values stop rotated or mirrored axes cancelling: extents (1, 1, 1) turned 45°
        // about Z give X = 0.71 + 0.71 ≈ 1.41.
        var ext = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext * 2f);
    }
}

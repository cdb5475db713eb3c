/*
 * Keeps a box as centre and half-size and derives Size, Min and Max on each read, so they follow
 * any write to the two fields.
 */
namespace Cleave.Engine.Core;

/// <summary>An axis-aligned box given by centre and half-size.</summary>
public struct Bounds
{
    public Vec3 center;
    public Vec3 extents;

    /// <summary>
    /// Takes the full size, not the half-size: a size of 4 is stored as extents of 2.
    /// </summary>
    public Bounds(Vec3 center, Vec3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public readonly Vec3 Size => extents * 2f;
    public readonly Vec3 Min => center - extents;
    public readonly Vec3 Max => center + extents;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// The current box always counts, even a default one: adding (2,0,0) to it gives centre (1,0,0)
    /// and extents (1,0,0).
    /// </summary>
    public void Encapsulate(Vec3 p)
    {
        var min = Vec3.Min(Min, p);
        var max = Vec3.Max(Max, p);
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    public readonly bool Contains(Vec3 p)
    {
        var d = Vec3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    /// <summary>
    /// Boxes overlap when their centres are no further apart on each axis than the summed
    /// half-sizes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds o)
    {
        var d = Vec3.Abs(o.center - center);
        var e = o.extents + extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

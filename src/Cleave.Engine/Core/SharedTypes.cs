/*
 * Small value types shared across the engine: a float colour and a byte colour that convert into
 * each other, the four-slot skin weights of a vertex, and an axis-aligned box. The colours and
 * weights are laid out sequentially, so their field order is also their memory order. The box
 * stores only centre and half-size; its corners are computed on each read, and growing it goes
 * through the corners and back. All are mutable structs, so a change made to a copy must be stored
 * back by the caller.
 */
using System.Runtime.InteropServices;

namespace Cleave.Engine.Core;

/// <summary>A colour with four float channels (linear 0..1 for ordinary colours, above 1 for glow).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color4f : IEquatable<Color4f>
{
    public float r, g, b, a;

    public Color4f(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static readonly Color4f White = new(1, 1, 1, 1);
    public static readonly Color4f Black = new(0, 0, 0, 1);
    public static readonly Color4f Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Blends alpha like the other channels and does not clamp t: from 0 to 1 with t = 1.5 gives
    /// 1.5.
    /// </summary>
    public static Color4f Lerp(Color4f x, Color4f y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Alpha is scaled too, so White * 0.5 is also half transparent.
    /// </summary>
    public static Color4f operator *(Color4f c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);
    public static Color4f operator +(Color4f x, Color4f y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public readonly Color4b ToBytes() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping comes before the cast because a float outside the byte range has no dependable byte
    /// value. 0.5 becomes 127.5 and rounds to 128; a glow of 2 becomes 510 and is cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Compares exactly, without tolerance: 0.5 sent through bytes returns as 128/255, about 0.502,
    /// and is not equal.
    /// </summary>
    public readonly bool Equals(Color4f o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color4f o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>A colour with four byte channels.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color4b : IEquatable<Color4b>
{
    public byte r, g, b, a;

    public Color4b(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public readonly Color4f ToFloats() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly bool Equals(Color4b o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color4b o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>Skin weights of one vertex: four bone indices and four weights, in slot order.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoneWeight4 : IEquatable<BoneWeight4>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    /// <summary>
    /// Slots left out get bone 0 with weight 0, so they add nothing to a weighted sum. Weights are
    /// stored as given, not normalised.
    /// </summary>
    public BoneWeight4(int i0, float w0, int i1 = 0, float w1 = 0, int i2 = 0, float w2 = 0, int i3 = 0, float w3 = 0)
    {
        boneIndex0 = i0; boneIndex1 = i1; boneIndex2 = i2; boneIndex3 = i3;
        weight0 = w0; weight1 = w1; weight2 = w2; weight3 = w3;
    }

    /// <summary>Index of slot 0..3.</summary>
    public readonly int GetBoneIndex(int slot) => slot switch
    {
        0 => boneIndex0, 1 => boneIndex1, 2 => boneIndex2, 3 => boneIndex3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>Weight of slot 0..3.</summary>
    public readonly float GetWeight(int slot) => slot switch
    {
        0 => weight0, 1 => weight1, 2 => weight2, 3 => weight3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>
    /// Replaces one slot's index and weight together and leaves the others alone, so keeping the
    /// weights' sum right is up to the caller.
    /// </summary>
    public void Set(int slot, int boneIndex, float weight)
    {
        switch (slot)
        {
            case 0: boneIndex0 = boneIndex; weight0 = weight; break;
            case 1: boneIndex1 = boneIndex; weight1 = weight; break;
            case 2: boneIndex2 = boneIndex; weight2 = weight; break;
            case 3: boneIndex3 = boneIndex; weight3 = weight; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    /// <summary>
    /// Slot order counts: the same bones and weights in different slots compare as unequal.
    /// </summary>
    public readonly bool Equals(BoneWeight4 o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight4 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, weight0, boneIndex1, weight1, boneIndex2, weight2, boneIndex3, weight3);
    public override readonly string ToString() =>
        $"[{boneIndex0}:{weight0:0.###} {boneIndex1}:{weight1:0.###} {boneIndex2}:{weight2:0.###} {boneIndex3}:{weight3:0.###}]";
}

/// <summary>An axis-aligned box given by centre and half-size.</summary>
public struct Bounds
{
    public Vec3 center;
    public Vec3 extents;

    /// <summary>
    /// Takes the full size and halves it: size (2, 4, 6) gives extents (1, 2, 3).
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
    /// Grows from the current box, so a default box always keeps the origin inside. To bound a set
    /// of points, start with a zero-size box at the first one.
    /// </summary>
    public void Encapsulate(Vec3 p)
    {
        // Both corners are read before centre is written, since Min and Max derive from it.
        var min = Vec3.Min(Min, p);
        var max = Vec3.Max(Max, p);
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Points on the surface count as inside; a negative extent on any axis makes this false for
    /// every point.
    /// </summary>
    public readonly bool Contains(Vec3 p)
    {
        var d = Vec3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        // The boxes meet when, on every axis, the centres are no further apart than the summed
        // half-sizes. Half-sizes 1 and 2 with centres 3 apart just touch, which counts.
        var d = Vec3.Abs(o.center - center);
        var e = o.extents + extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

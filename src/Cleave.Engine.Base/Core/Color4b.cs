/*
 * Packs a colour into four bytes in r, g, b, a order, compares it by exact channel values and
 * widens it to Color4f.
 */
using System.Runtime.InteropServices;

namespace Cleave.Engine.Core;

/// <summary>A colour with four byte channels.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color4b : IEquatable<Color4b>
{
    public byte r, g, b, a;

    public Color4b(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1; no gamma curve is applied.
    /// </summary>
    public readonly Color4f ToFloats() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly bool Equals(Color4b o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color4b o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

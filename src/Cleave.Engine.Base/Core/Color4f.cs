/*
 * Holds a colour as unclamped floats, so blending, scaling and adding may leave 0..1. Only ToBytes
 * brings the channels back into range, through ToByte, and so loses any glow above 1.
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
    /// t is not clamped: 0 gives x, 1 gives y, and values outside 0..1 extrapolate.
    /// </summary>
    public static Color4f Lerp(Color4f x, Color4f y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Alpha is scaled along with the colour channels.
    /// </summary>
    public static Color4f operator *(Color4f c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);
    public static Color4f operator +(Color4f x, Color4f y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public readonly Color4b ToBytes() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping before the cast keeps out-of-range values from overflowing the byte: 1.5 becomes
    /// 382 and then 255, while 0.5 rounds from 127.5 to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public readonly bool Equals(Color4f o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color4f o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

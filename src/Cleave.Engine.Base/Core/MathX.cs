namespace Cleave.Engine.Core;

/// <summary>
/// Math helpers for the left-handed, y-up, z-forward world. Angles are in degrees unless the name says radians.
/// Quaternion products follow System.Numerics: <c>a * b</c> applies <c>b</c> first, then <c>a</c>.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="v"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vec3 SafeNormalize(Vec3 v, Vec3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }

    /// <summary>Rotation by Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromAxisAngle(Vec3.UnitY, y * Deg2Rad) *
        Quat.CreateFromAxisAngle(Vec3.UnitX, x * Deg2Rad) *
        Quat.CreateFromAxisAngle(Vec3.UnitZ, z * Deg2Rad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (0..360) of a rotation, the inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        var m = Mat4x4.CreateFromQuaternion(Quat.Normalize(q));
        // Rows of m are the rotated basis vectors; with y·x·z order, m.M32 = -sin(x).
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vec3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    private static float Wrap360(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    public static Quat AngleAxis(float degrees, Vec3 axis) =>
        Quat.CreateFromAxisAngle(SafeNormalize(axis, Vec3.UnitY), degrees * Deg2Rad);

    /// <summary>The rotation that turns +z to <paramref name="forward"/> and +y toward <paramref name="up"/>.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        var z = SafeNormalize(forward, Vec3.UnitZ);
        var x = Vec3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
            x = Vec3.Cross(MathF.Abs(z.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, z);
        x = Vec3.Normalize(x);
        var y = Vec3.Cross(z, x);
        var m = new Mat4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        var a = SafeNormalize(from, Vec3.UnitZ);
        var b = SafeNormalize(to, Vec3.UnitZ);
        float d = Vec3.Dot(a, b);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        var c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>Angle in degrees between two directions (0..180).</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// Spherical interpolation of two vectors (t not clamped): the direction turns through the angle between them and
    /// the length goes linearly. A zero vector at either end gives the straight blend; opposite directions turn about
    /// an axis at right angles to them.
    /// </summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        float lengthA = a.Length();
        float lengthB = b.Length();
        if (lengthA == 0 || lengthB == 0)
            return Vec3.Lerp(a, b, t);
        var dirA = a / lengthA;
        var dirB = b / lengthB;
        float cos = Math.Clamp(Vec3.Dot(dirA, dirB), -1f, 1f);
        float angle = MathF.Acos(cos) * t;
        var across = dirB - dirA * cos;
        float acrossLength = across.Length();
        if (acrossLength < 1e-6f)
        {
            if (cos > 0)
                return Vec3.Lerp(a, b, t);
            across = Vec3.Cross(dirA, MathF.Abs(dirA.X) < 0.9f ? Vec3.UnitX : Vec3.UnitY);
            acrossLength = across.Length();
        }
        across /= acrossLength;
        float length = lengthA + (lengthB - lengthA) * t;
        return (dirA * MathF.Cos(angle) + across * MathF.Sin(angle)) * length;
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle == 0f ? to : Quat.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The point transformed by the affine part of a matrix (row-vector convention).</summary>
    public static Vec3 MultiplyPoint(in Mat4x4 m, Vec3 p) => Vec3.Transform(p, m);

    /// <summary>The direction transformed by the rotation-and-scale part of a matrix alone.</summary>
    public static Vec3 MultiplyVector(in Mat4x4 m, Vec3 v) => Vec3.TransformNormal(v, m);

    public static Mat4x4 TRS(Vec3 position, Quat rotation, Vec3 scale) =>
        Mat4x4.CreateScale(scale) * Mat4x4.CreateFromQuaternion(rotation) * Mat4x4.CreateTranslation(position);

    public static Mat4x4 Inverse(in Mat4x4 m) => Mat4x4.Invert(m, out var inv) ? inv : Mat4x4.Identity;

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Engine.Physics;

/// <summary>
/// Where a collider's transform sits in its body's frame: a collider-local point p lands at
/// <c>Translation + Rotation·(Scale ⊙ p)</c>. Scale is the collider's world (lossy) scale.
/// </summary>
internal readonly record struct ShapeFrame(Vec3 Translation, Quat Rotation, Vec3 Scale)
{
    public Vec3 Map(Vec3 p) => Translation + Vec3.Transform(p * Scale, Rotation);

    public bool RoughlyEquals(in ShapeFrame o) =>
        Vec3.DistanceSquared(Translation, o.Translation) < 1e-10f
        && MathF.Abs(Quat.Dot(Rotation, o.Rotation)) > 1f - 1e-7f
        && Vec3.DistanceSquared(Scale, o.Scale) < 1e-10f;
}

/// <summary>
/// Builds Jitter2 shapes for colliders. Jitter2 is unstable with very thin or tiny shapes (cut slivers are exactly
/// that), so every dimension is raised to <see cref="MinThickness"/>; point sets without volume get no shape.
/// </summary>
internal static class ShapeBuilder
{
    /// <summary>Smallest size of a shape along any direction, in world units (characters are about 2 units tall).</summary>
    public const float MinThickness = 0.02f;

    /// <summary>
    /// Directions in which the hull of a point set is sampled: the 42 corners of a once-subdivided icosahedron.
    /// The extreme point in each direction lies on the hull; a rounded piece keeps a few dozen of them, which keeps
    /// Jitter2's mass computation for the shape (linear in the points) below a millisecond.
    /// </summary>
    private static readonly Vec3[] SampleDirections = IcosahedronDirections(1);

    /// <summary>A primitive placed at <paramref name="center"/> with <paramref name="rotation"/> in the body frame.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vec3 center, Quat rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-7f;
        if (!turned && center.LengthSquared() < 1e-12f) return shape;
        if (!turned) return new TransformedShape(shape, center.ToJ());
        var m = JMatrix.CreateFromQuaternion(rotation.ToJ());
        return new TransformedShape(shape, center.ToJ(), m);
    }

    /// <summary>Moves a built shape by <paramref name="shift"/> in the body frame (used to put the centre of mass at the body's origin).</summary>
    public static RigidBodyShape Shift(RigidBodyShape shape, Vec3 shift)
    {
        if (shift.LengthSquared() < 1e-14f) return shape;
        switch (shape)
        {
            case TransformedShape t:
                return new TransformedShape(t.OriginalShape, t.Translation + shift.ToJ(), t.Transformation);
            default:
                // Also for point clouds: their own Shift setter recomputes the mass properties (a millisecond for a
                // hull), while a wrapper costs microseconds.
                return new TransformedShape(shape, shift.ToJ());
        }
    }

    public static float AtLeastThickness(float size) => float.IsFinite(size) ? MathF.Max(MathF.Abs(size), MinThickness) : MinThickness;

    /// <summary>
    /// The convex shape of a point set (body frame): its sampled hull as a point cloud, thickened to
    /// <see cref="MinThickness"/> along its thinnest directions. Null, with <paramref name="problem"/> set, when the
    /// points hold no volume (fewer than four distinct points, all on a line or a plane, or not finite).
    /// </summary>
    public static PointCloudShape? ConvexHull(ReadOnlySpan<Vec3> points, out string? problem)
    {
        problem = null;
        if (points.Length < 4) { problem = $"{points.Length} points are too few for a convex shape"; return null; }
        var mean = Vec3.Zero;
        foreach (var p in points)
        {
            if (!MathX.IsFinite(p)) { problem = "a point is not finite"; return null; }
            mean += p;
        }
        mean /= points.Length;

        // Principal axes of the points: the thinnest extent tells slivers and flat sets apart.
        Span<float> cov = stackalloc float[6];
        foreach (var p in points)
        {
            var d = p - mean;
            cov[0] += d.X * d.X; cov[1] += d.X * d.Y; cov[2] += d.X * d.Z;
            cov[3] += d.Y * d.Y; cov[4] += d.Y * d.Z; cov[5] += d.Z * d.Z;
        }
        Span<Vec3> axes = stackalloc Vec3[3];
        SymmetricEigenvectors(cov, axes);
        Span<float> lo = stackalloc float[3], hi = stackalloc float[3];
        for (int a = 0; a < 3; a++) { lo[a] = float.MaxValue; hi[a] = float.MinValue; }
        foreach (var p in points)
            for (int a = 0; a < 3; a++)
            {
                float s = Vec3.Dot(p - mean, axes[a]);
                lo[a] = MathF.Min(lo[a], s);
                hi[a] = MathF.Max(hi[a], s);
            }
        float largest = 0f, smallest = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            largest = MathF.Max(largest, hi[a] - lo[a]);
            smallest = MathF.Min(smallest, hi[a] - lo[a]);
        }
        if (largest < 1e-6f || smallest < largest * 1e-5f)
        {
            problem = "the points lie on a line or a plane";
            return null;
        }

        var cloud = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            for (int a = 0; a < 3; a++)
            {
                float extent = hi[a] - lo[a];
                if (extent >= MinThickness) continue;
                // Stretch this axis about its middle so the extent becomes the minimum thickness.
                float mid = (hi[a] + lo[a]) * 0.5f;
                float s = Vec3.Dot(p - mean, axes[a]);
                p += axes[a] * ((s - mid) * (MinThickness / extent - 1f));
            }
            cloud[i] = p.ToJ();
        }
        try
        {
            return new PointCloudShape(SampleHull(cloud));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The points of <paramref name="cloud"/> that are extreme in one of <see cref="SampleDirections"/>, each once.
    /// A fixed set of directions keeps this linear in the points (cut pieces are made every few frames).
    /// </summary>
    private static JVector[] SampleHull(JVector[] cloud)
    {
        var picked = new bool[cloud.Length];
        int count = 0;
        foreach (var d in SampleDirections)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < cloud.Length; i++)
            {
                float dot = cloud[i].X * d.X + cloud[i].Y * d.Y + cloud[i].Z * d.Z;
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            if (!picked[best]) { picked[best] = true; count++; }
        }
        var hull = new JVector[count];
        for (int i = 0, k = 0; i < cloud.Length; i++)
            if (picked[i]) hull[k++] = cloud[i];
        return hull;
    }

    private static Vec3[] IcosahedronDirections(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vec3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int a, int b, int c)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int level = 0; level < subdivisions; level++)
        {
            var middles = new Dictionary<(int, int), int>();
            int Middle(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (middles.TryGetValue(key, out int m)) return m;
                points.Add((points[a] + points[b]) * 0.5f);
                return middles[key] = points.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
                next.AddRange([(a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca)]);
            }
            faces = next;
        }
        return points.Select(Vec3.Normalize).ToArray();
    }

    /// <summary>Unit eigenvectors of a symmetric 3×3 matrix given as (xx, xy, xz, yy, yz, zz), by Jacobi rotations.</summary>
    private static void SymmetricEigenvectors(ReadOnlySpan<float> c, Span<Vec3> axes)
    {
        Span<double> a = stackalloc double[9];
        a[0] = c[0]; a[1] = c[1]; a[2] = c[2];
        a[3] = c[1]; a[4] = c[3]; a[5] = c[4];
        a[6] = c[2]; a[7] = c[4]; a[8] = c[5];
        Span<double> v = stackalloc double[9];
        v[0] = v[4] = v[8] = 1;
        for (int sweep = 0; sweep < 32; sweep++)
        {
            double off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            if (off < 1e-30) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    double apq = a[p * 3 + q];
                    if (Math.Abs(apq) < 1e-30) continue;
                    double theta = (a[q * 3 + q] - a[p * 3 + p]) / (2 * apq);
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    if (theta == 0) t = 1;
                    double cs = 1 / Math.Sqrt(t * t + 1), sn = t * cs;
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k * 3 + p], akq = a[k * 3 + q];
                        a[k * 3 + p] = cs * akp - sn * akq;
                        a[k * 3 + q] = sn * akp + cs * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p * 3 + k], aqk = a[q * 3 + k];
                        a[p * 3 + k] = cs * apk - sn * aqk;
                        a[q * 3 + k] = sn * apk + cs * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k * 3 + p], vkq = v[k * 3 + q];
                        v[k * 3 + p] = cs * vkp - sn * vkq;
                        v[k * 3 + q] = sn * vkp + cs * vkq;
                    }
                }
        }
        for (int i = 0; i < 3; i++)
            axes[i] = Vec3.Normalize(new Vec3((float)v[i], (float)v[3 + i], (float)v[6 + i]));
    }
}

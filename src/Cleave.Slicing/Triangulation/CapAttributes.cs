namespace Cleave.Slicing.Triangulation;

/// <summary>
/// Per-vertex channels of a cap mesh, from its positions (local space of the mesh being cut), its flattened points
/// and its triangles (three vertex indices each). Worker thread.
/// </summary>
internal static class CapAttributes
{
    /// <summary>Smooth normals: each vertex gets the normalized sum of the unit face normals of its triangles.</summary>
    public static Vec3[] Normals(Vec3[] vertices, int[] triangles)
    {
        var normals = new Vec3[vertices.Length];
        var capFacing = Vec3.Zero;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            var p0 = vertices[i0];
            var face = Vec3.Normalize(Vec3.Cross(Vec3.Normalize(vertices[i1] - p0), Vec3.Normalize(vertices[i2] - p0)));
            // A triangle of collinear points has no facing: it adds nothing rather than a non-finite normal.
            if (!float.IsFinite(face.X) || !float.IsFinite(face.Y) || !float.IsFinite(face.Z))
                continue;
            normals[i0] += face;
            normals[i1] += face;
            normals[i2] += face;
            capFacing += face;
        }
        // A vertex that only such triangles use takes the facing of the whole cap.
        var fallback = capFacing == Vec3.Zero ? Vec3.Zero : Vec3.Normalize(capFacing);
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vec3.Zero ? fallback : Vec3.Normalize(normals[i]);
        return normals;
    }

    /// <summary>
    /// Texture coordinates fitted to the flattened points: the larger extent maps to [0, 1] and the smaller one is
    /// centred in it, so the aspect ratio is kept. Points that all coincide have no extent to fit and all get (0.5, 0.5).
    /// </summary>
    public static Vec2[] TextureCoordinates(Vec2[] flat)
    {
        var uv = new Vec2[flat.Length];
        if (flat.Length == 0)
            return uv;

        var min = flat[0];
        var max = flat[0];
        foreach (var p in flat)
        {
            min = Vec2.Min(min, p);
            max = Vec2.Max(max, p);
        }
        var size = max - min;
        float s = MathF.Max(size.X, size.Y);
        if (!(s > 0))
        {
            Array.Fill(uv, new Vec2(0.5f));
            return uv;
        }

        var offset = min + (size - new Vec2(s)) / 2;
        for (int i = 0; i < flat.Length; i++)
            uv[i] = (flat[i] - offset) / s;
        return uv;
    }

    /// <summary>
    /// Tangents from the texture directions of each vertex's triangles, made perpendicular to its normal; w is -1 when
    /// the accumulated bitangent direction is mirrored and +1 otherwise.
    /// <para>A triangle with no texture area has no texture direction: its non-finite directions add nothing. A vertex
    /// left without a usable direction takes the cap's overall texture directions (tangent and handedness), or failing
    /// that any direction perpendicular to its normal, so every tangent stays finite.</para>
    /// </summary>
    public static Vec4[] Tangents(Vec3[] vertices, Vec3[] normals, Vec2[] uv, int[] triangles)
    {
        int n = vertices.Length;
        var tan1Array = System.Buffers.ArrayPool<Vec3>.Shared.Rent(n);
        var tan2Array = System.Buffers.ArrayPool<Vec3>.Shared.Rent(n);
        var tan1 = tan1Array.AsSpan(0, n);
        var tan2 = tan2Array.AsSpan(0, n);
        tan1.Clear();
        tan2.Clear();
        var capTangent = Vec3.Zero;
        var capBitangent = Vec3.Zero;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i1 = triangles[t], i2 = triangles[t + 1], i3 = triangles[t + 2];
            var p1 = vertices[i1];
            var e1 = vertices[i2] - p1;
            var e2 = vertices[i3] - p1;
            var q1 = uv[i1];
            float s1 = uv[i2].X - q1.X, t1 = uv[i2].Y - q1.Y;
            float s2 = uv[i3].X - q1.X, t2 = uv[i3].Y - q1.Y;
            float r = 1 / (s1 * t2 - s2 * t1);
            var sdir = (e1 * t2 - e2 * t1) * r;
            var tdir = (e1 * s2 - e2 * s1) * r;
            if (IsFinite(sdir))
            {
                tan1[i1] += sdir;
                tan1[i2] += sdir;
                tan1[i3] += sdir;
                capTangent += sdir;
            }
            if (IsFinite(tdir))
            {
                tan2[i1] += tdir;
                tan2[i2] += tdir;
                tan2[i3] += tdir;
                capBitangent += tdir;
            }
        }

        var tangents = new Vec4[n];
        for (int i = 0; i < n; i++)
        {
            var normal = normals[i];
            var t = tan1[i];
            var b = tan2[i];
            var tangent = Perpendicular(t, normal);
            if (!IsFinite(tangent))
            {
                t = capTangent;
                b = capBitangent;
                tangent = Perpendicular(t, normal);
                if (!IsFinite(tangent))
                    tangent = AnyPerpendicular(normal);
            }
            float w = Vec3.Dot(Vec3.Cross(normal, t), b) < 0 ? -1 : 1;
            tangents[i] = new Vec4(tangent, w);
        }
        System.Buffers.ArrayPool<Vec3>.Shared.Return(tan1Array);
        System.Buffers.ArrayPool<Vec3>.Shared.Return(tan2Array);
        return tangents;
    }

    /// <summary>The unit part of <paramref name="v"/> perpendicular to unit <paramref name="normal"/>; not finite when there is none.</summary>
    private static Vec3 Perpendicular(Vec3 v, Vec3 normal) => Vec3.Normalize(v - normal * Vec3.Dot(normal, v));

    /// <summary>A unit vector perpendicular to <paramref name="normal"/> (x when the normal has no direction either).</summary>
    private static Vec3 AnyPerpendicular(Vec3 normal)
    {
        var axis = MathF.Abs(normal.X) < 0.9f ? Vec3.UnitX : Vec3.UnitY;
        var perpendicular = Vec3.Normalize(Vec3.Cross(normal, axis));
        return IsFinite(perpendicular) ? perpendicular : Vec3.UnitX;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

namespace Cleave.TestSupport;

/// <summary>
/// Closed test meshes with realistic channels (normals, texture coordinates, tangents; some with colours or bone
/// weights). Every triangle faces outwards: (b − a) × (c − a) points out of the solid.
/// </summary>
public static class TestMeshes
{
    /// <summary>A box of 24 vertices (four per face, so edges and corners are seams), with float colours.</summary>
    public static Mesh Box(Vec3 size, Vec3 center = default)
    {
        var b = new Builder { WithColors = true };
        var h = size / 2;
        Span<Vec3> axes = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            var v = Vec3.Cross(n, u);
            int first = b.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1, sv = k >= 2 ? 1 : -1;
                var p = center + (n + u * su + v * sv) * h;
                b.Add(p, n, new Vec2((su + 1) / 2, (sv + 1) / 2));
            }
            b.Quad(first, first + 1, first + 2, first + 3, n);
        }
        return b.ToMesh("box");
    }

    /// <summary>
    /// An icosphere: an icosahedron subdivided <paramref name="subdivisions"/> times, 20 × 4^s triangles, shared
    /// vertices; when <paramref name="skinned"/>, with four-bone weights that blend along its height.
    /// </summary>
    public static Mesh Icosphere(int subdivisions, float radius = 1, Vec3 center = default, bool skinned = false)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var points = new List<Vec3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++)
            points[i] = Vec3.Normalize(points[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int c)
            {
                var key = a < c ? (a, c) : (c, a);
                if (!midpoints.TryGetValue(key, out int m))
                {
                    m = points.Count;
                    points.Add(Vec3.Normalize(points[a] + points[c]));
                    midpoints.Add(key, m);
                }
                return m;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, c, d) in faces)
            {
                int ac = Mid(a, c), cd = Mid(c, d), da = Mid(d, a);
                next.Add((a, ac, da));
                next.Add((c, cd, ac));
                next.Add((d, da, cd));
                next.Add((ac, cd, da));
            }
            faces = next;
        }

        var b = new Builder { WithBoneWeights = skinned };
        foreach (var p in points)
        {
            b.Add(center + p * radius, p, new Vec2(MathF.Atan2(p.Z, p.X) / (2 * MathF.PI) + 0.5f, p.Y * 0.5f + 0.5f));
            if (skinned)
            {
                float w = (p.Y + 1) / 2;
                b.Weight(new BoneWeight4(0, (1 - w) * 0.6f, 1, w * 0.6f, 2, 0.3f, 3, 0.1f));
            }
        }
        foreach (var (a, c, d) in faces)
            b.Triangle(a, c, d, points[a] + points[c] + points[d]);
        var mesh = b.ToMesh("icosphere");
        if (skinned)
            mesh.SetBindposes([Mat4x4.Identity, Mat4x4.Identity, Mat4x4.Identity, Mat4x4.Identity]);
        return mesh;
    }

    /// <summary>A UV sphere: a grid of rings whose seam column and pole rows repeat positions with other texture coordinates.</summary>
    public static Mesh UvSphere(int segments, int rings, float radius = 1)
    {
        var profile = new List<(float radius, float y)>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings - MathF.PI / 2;
            // The poles sit exactly on the axis, so that every column's pole vertex has the same position.
            profile.Add((r == 0 || r == rings ? 0 : MathF.Cos(phi) * radius, MathF.Sin(phi) * radius));
        }
        return Revolve(profile, segments, "uvsphere", skinned: false);
    }

    /// <summary>A capsule along y (two hemispheres and a cylinder) with two-bone skin weights that blend along its height.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int hemisphereRings)
    {
        var profile = new List<(float radius, float y)>();
        float half = height / 2 - radius;
        for (int r = 0; r <= hemisphereRings; r++)
        {
            float phi = MathF.PI / 2 * r / hemisphereRings - MathF.PI / 2;
            profile.Add((r == 0 ? 0 : MathF.Cos(phi) * radius, MathF.Sin(phi) * radius - half));
        }
        for (int r = 0; r <= hemisphereRings; r++)
        {
            float phi = MathF.PI / 2 * r / hemisphereRings;
            profile.Add((r == hemisphereRings ? 0 : MathF.Cos(phi) * radius, MathF.Sin(phi) * radius + half));
        }
        return Revolve(profile, segments, "capsule", skinned: true);
    }

    /// <summary>A torus around the y axis; both seams repeat positions. A cut across its ring makes an outline with a hole.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments, int minorSegments)
    {
        var b = new Builder();
        for (int i = 0; i <= majorSegments; i++)
        {
            float u = 2 * MathF.PI * (i % majorSegments) / majorSegments;
            for (int j = 0; j <= minorSegments; j++)
            {
                float v = 2 * MathF.PI * (j % minorSegments) / minorSegments;
                var n = new Vec3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                var ringCenter = new Vec3(MathF.Cos(u), 0, MathF.Sin(u)) * majorRadius;
                b.Add(ringCenter + n * minorRadius, n, new Vec2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        int stride = minorSegments + 1;
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < minorSegments; j++)
            {
                int a = i * stride + j, c = (i + 1) * stride + j;
                b.Quad(a, c, c + 1, a + 1, b.Normal(a) + b.Normal(c + 1));
            }
        return b.ToMesh("torus");
    }

    /// <summary>An L-shaped (concave) prism along z, flat-shaded: every face has its own vertices.</summary>
    public static Mesh LPrism(float depth = 1)
    {
        Vec2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var b = new Builder();
        float z0 = -depth / 2, z1 = depth / 2;
        foreach (float z in (ReadOnlySpan<float>)[z0, z1])
        {
            var n = new Vec3(0, 0, MathF.Sign(z));
            int first = b.Count;
            foreach (var p in outline)
                b.Add(new Vec3(p.X, p.Y, z), n, p / 2);
            // A fan from the reflex corner (1, 1) covers the L without crossing its outline.
            for (int k = 4; k < 4 + 4; k++)
                b.Triangle(first + 3, first + k % 6, first + (k + 1) % 6, n);
        }
        for (int k = 0; k < outline.Length; k++)
        {
            var p = outline[k];
            var q = outline[(k + 1) % outline.Length];
            var e = q - p;
            // The outline runs counter-clockwise seen from +z, so the outward side normal is the edge turned clockwise.
            var n = Vec3.Normalize(new Vec3(e.Y, -e.X, 0));
            int first = b.Count;
            float len = e.Length();
            b.Add(new Vec3(p.X, p.Y, z0), n, new Vec2(0, 0));
            b.Add(new Vec3(q.X, q.Y, z0), n, new Vec2(len, 0));
            b.Add(new Vec3(q.X, q.Y, z1), n, new Vec2(len, 1));
            b.Add(new Vec3(p.X, p.Y, z1), n, new Vec2(0, 1));
            b.Quad(first, first + 1, first + 2, first + 3, n);
        }
        return b.ToMesh("lprism");
    }

    /// <summary>Several separate closed shells in one mesh: an icosphere, a box and a torus side by side.</summary>
    public static Mesh Shells()
    {
        var parts = new[]
        {
            Moved(Icosphere(2, 0.8f), new Vec3(-2.5f, 0, 0)),
            Box(new Vec3(1.2f, 1.6f, 1.0f), new Vec3(0.2f, 0.1f, 0)),
            Moved(Torus(0.8f, 0.3f, 24, 12), new Vec3(2.6f, 0, 0.3f)),
        };
        var b = new Builder();
        foreach (var part in parts)
        {
            int first = b.Count;
            var vertices = part.Vertices;
            for (int i = 0; i < vertices.Length; i++)
                b.Add(vertices[i], part.Normals[i], part.UV[i]);
            var tris = part.GetTriangles(0);
            for (int i = 0; i < tris.Length; i += 3)
                b.RawTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        return b.ToMesh("shells");
    }

    /// <summary>A copy of the mesh with every position moved by <paramref name="offset"/>.</summary>
    public static Mesh Moved(Mesh mesh, Vec3 offset)
    {
        var moved = new Mesh(mesh.Name) { IndexFormat = mesh.IndexFormat };
        var vertices = mesh.Vertices.ToArray();
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] += offset;
        moved.SetVertices(vertices);
        moved.SetNormals(mesh.Normals);
        moved.SetTangents(mesh.Tangents);
        moved.SetColors(mesh.Colors);
        moved.SetUVs(0, mesh.UV);
        moved.SetBoneWeights(mesh.BoneWeights);
        moved.SetBindposes(mesh.Bindposes);
        moved.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            moved.SetTriangles(mesh.GetTriangles(s), s);
        return moved;
    }

    /// <summary>A surface of revolution about y from a profile that starts and ends on the axis; the seam column repeats positions.</summary>
    private static Mesh Revolve(List<(float radius, float y)> profile, int segments, string name, bool skinned)
    {
        var b = new Builder { WithBoneWeights = skinned };
        float minY = profile[0].y, maxY = profile[^1].y;
        for (int s = 0; s <= segments; s++)
        {
            float angle = 2 * MathF.PI * (s % segments) / segments;
            var around = new Vec3(MathF.Cos(angle), 0, MathF.Sin(angle));
            for (int r = 0; r < profile.Count; r++)
            {
                var (radius, y) = profile[r];
                // Normal from the neighbouring profile points: perpendicular to the profile, pointing away from the axis.
                var (r0, y0) = profile[Math.Max(r - 1, 0)];
                var (r1, y1) = profile[Math.Min(r + 1, profile.Count - 1)];
                var n = Vec3.Normalize(around * (y1 - y0) + Vec3.UnitY * -(r1 - r0));
                var p = around * radius + Vec3.UnitY * y;
                b.Add(p, n, new Vec2((float)s / segments, (float)r / (profile.Count - 1)));
                if (skinned)
                {
                    float w = Math.Clamp((y - minY) / (maxY - minY), 0, 1);
                    b.Weight(new BoneWeight4(0, 1 - w, 1, w));
                }
            }
        }
        int stride = profile.Count;
        for (int s = 0; s < segments; s++)
            for (int r = 0; r + 1 < profile.Count; r++)
            {
                int a = s * stride + r, c = (s + 1) * stride + r;
                var n = b.Normal(a) + b.Normal(c + 1) + b.Normal(a + 1) + b.Normal(c);
                // Skip the zero-area halves of the quads at the poles, where a ring shrinks to a point.
                if (profile[r].radius > 1e-6f)
                    b.Triangle(a, c, c + 1, n);
                if (profile[r + 1].radius > 1e-6f)
                    b.Triangle(a, c + 1, a + 1, n);
            }
        var mesh = b.ToMesh(name);
        if (skinned)
            mesh.SetBindposes([Mat4x4.Identity, Mat4x4.Identity]);
        return mesh;
    }

    /// <summary>Collects vertices and outward-facing triangles, then makes a mesh.</summary>
    private sealed class Builder
    {
        private readonly List<Vec3> _positions = new();
        private readonly List<Vec3> _normals = new();
        private readonly List<Vec2> _uvs = new();
        private readonly List<BoneWeight4> _weights = new();
        private readonly List<int> _triangles = new();

        public bool WithColors { get; init; }
        public bool WithBoneWeights { get; init; }
        public int Count => _positions.Count;
        public Vec3 Normal(int i) => _normals[i];

        public void Add(Vec3 p, Vec3 n, Vec2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
        }

        public void Weight(BoneWeight4 w) => _weights.Add(w);

        /// <summary>Adds the triangle, turned so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int c, int d, Vec3 outward)
        {
            var face = Vec3.Cross(_positions[c] - _positions[a], _positions[d] - _positions[a]);
            if (Vec3.Dot(face, outward) < 0)
                (c, d) = (d, c);
            RawTriangle(a, c, d);
        }

        public void RawTriangle(int a, int c, int d)
        {
            _triangles.Add(a);
            _triangles.Add(c);
            _triangles.Add(d);
        }

        public void Quad(int a, int c, int d, int e, Vec3 outward)
        {
            Triangle(a, c, d, outward);
            Triangle(a, d, e, outward);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            if (_positions.Count > 65536)
                mesh.IndexFormat = IndexFormat.UInt32;
            mesh.SetVertices(_positions.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUVs(0, _uvs.ToArray());
            var tangents = new Vec4[_normals.Count];
            for (int i = 0; i < tangents.Length; i++)
            {
                var n = _normals[i];
                var t = Vec3.Cross(MathF.Abs(n.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, n);
                tangents[i] = new Vec4(Vec3.Normalize(t), 1);
            }
            mesh.SetTangents(tangents);
            if (WithColors)
            {
                var colors = new Color4f[_positions.Count];
                for (int i = 0; i < colors.Length; i++)
                    colors[i] = new Color4f(_uvs[i].X, _uvs[i].Y, 0.5f, 1);
                mesh.SetColors(colors);
            }
            if (WithBoneWeights)
                mesh.SetBoneWeights(_weights.ToArray());
            mesh.SetTriangles(_triangles.ToArray(), 0);
            return mesh;
        }
    }
}

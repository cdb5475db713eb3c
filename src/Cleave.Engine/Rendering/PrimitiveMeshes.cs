namespace Cleave.Engine.Rendering;

/// <summary>
/// Simple meshes built in code (positions, normals, UVs; front faces wound for the left-handed world), for tests,
/// tools and placeholder content. Each call makes a new mesh.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>A flat square on the xz plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float size, int tiles = 1)
    {
        var b = new Builder("Plane");
        b.AddPlane(Vec3.Zero, size, tiles, 0);
        return b.Build();
    }

    /// <summary>A box centred on <paramref name="center"/> with flat faces (24 vertices).</summary>
    public static Mesh Box(Vec3 size, Vec3 center = default)
    {
        var b = new Builder("Box");
        b.AddBox(center, size * 0.5f, Quat.Identity, 0);
        return b.Build(indexFormat: IndexFormat.UInt16);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new Builder("Sphere");
        b.AddSphere(Vec3.Zero, radius, segments, rings, 0);
        return b.Build(indexFormat: segments * rings > 60000 ? IndexFormat.UInt32 : IndexFormat.UInt16);
    }

    /// <summary>Collects shapes into one mesh, each into a chosen submesh.</summary>
    public sealed class Builder(string name)
    {
        private readonly List<Vec3> _v = [];
        private readonly List<Vec3> _n = [];
        private readonly List<Vec2> _uv = [];
        private readonly List<BoneWeight4> _w = [];
        private readonly List<List<int>> _sub = [];
        private int _bone;

        public int VertexCount => _v.Count;

        /// <summary>Bone that the following vertices are bound to with full weight.</summary>
        public Builder Bone(int index)
        {
            _bone = index;
            return this;
        }

        private List<int> Sub(int i)
        {
            while (_sub.Count <= i) _sub.Add([]);
            return _sub[i];
        }

        private int Add(Vec3 p, Vec3 n, Vec2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            _w.Add(new BoneWeight4(_bone, 1f));
            return _v.Count - 1;
        }

        /// <summary>A flat square on the xz plane facing up, centred on <paramref name="center"/>, its UVs repeating <paramref name="tiles"/> times.</summary>
        public void AddPlane(Vec3 center, float size, int tiles, int subMesh)
        {
            float h = size * 0.5f;
            int a = Add(center + new Vec3(-h, 0, -h), Vec3.UnitY, new(0, 0));
            Add(center + new Vec3(-h, 0, h), Vec3.UnitY, new(0, tiles));
            Add(center + new Vec3(h, 0, h), Vec3.UnitY, new(tiles, tiles));
            Add(center + new Vec3(h, 0, -h), Vec3.UnitY, new(tiles, 0));
            Sub(subMesh).AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
        }

        public void AddBox(Vec3 center, Vec3 half, Quat rotation, int subMesh)
        {
            var tris = Sub(subMesh);
            // Each face: normal n with axes u, v such that u × v = n, so the winding faces outward.
            (Vec3 n, Vec3 u, Vec3 v)[] faces =
            [
                (Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ), (-Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY),
                (Vec3.UnitY, Vec3.UnitZ, Vec3.UnitX), (-Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ),
                (Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY), (-Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX),
            ];
            foreach (var (n, u, v) in faces)
            {
                var c = n * half;
                var du = u * half;
                var dv = v * half;
                var wn = Vec3.Transform(n, rotation);
                int a = Add(center + Vec3.Transform(c - du - dv, rotation), wn, new(0, 0));
                int b = Add(center + Vec3.Transform(c + du - dv, rotation), wn, new(1, 0));
                int cc = Add(center + Vec3.Transform(c + du + dv, rotation), wn, new(1, 1));
                int d = Add(center + Vec3.Transform(c - du + dv, rotation), wn, new(0, 1));
                tris.AddRange([a, b, cc, a, cc, d]);
            }
        }

        public void AddSphere(Vec3 center, float radius, int segments, int rings, int subMesh) =>
            AddEllipsoid(center, new Vec3(radius), Quat.Identity, segments, rings, subMesh);

        public void AddEllipsoid(Vec3 center, Vec3 radii, Quat rotation, int segments, int rings, int subMesh)
        {
            var tris = Sub(subMesh);
            int start = _v.Count;
            for (int r = 0; r <= rings; r++)
            {
                float theta = MathF.PI * r / rings;
                for (int s = 0; s <= segments; s++)
                {
                    float phi = MathF.Tau * s / segments;
                    var unit = new Vec3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    var n = Vec3.Normalize(Vec3.Transform(unit / radii, rotation));
                    Add(center + Vec3.Transform(unit * radii, rotation), n, new((float)s / segments, 1f - (float)r / rings));
                }
            }
            int row = segments + 1;
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                    // Seen from outside, going around +y with increasing phi is clockwise in this left-handed world.
                    tris.AddRange([a, b, d, a, d, c]);
                }
        }

        /// <summary>The mesh, with bone weights when <paramref name="skinned"/>.</summary>
        public Mesh Build(bool skinned = false, IndexFormat indexFormat = IndexFormat.UInt16)
        {
            var m = new Mesh(name);
            if (_v.Count > 65536) indexFormat = IndexFormat.UInt32;
            m.IndexFormat = indexFormat;
            m.SetVertices([.. _v]);
            m.SetNormals([.. _n]);
            m.SetUVs(0, [.. _uv]);
            if (skinned) m.SetBoneWeights([.. _w]);
            m.SubMeshCount = Math.Max(1, _sub.Count);
            for (int i = 0; i < _sub.Count; i++) m.SetTriangles([.. _sub[i]], i);
            return m;
        }
    }
}

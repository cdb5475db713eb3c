using BenchmarkDotNet.Attributes;
using Cleave.Game.Slicing;

namespace Cleave.Bench;

/// <summary>
/// The object slicer on icospheres with normals, texture coordinates and tangents (and, for the skinned variant,
/// bone weights and a skinning adapter): the dissector's construction (main thread) and <c>Slice</c> (worker),
/// cut by a plane through the centre with normal along (0.3, 1, 0.2).
/// </summary>
// One call per iteration on a fresh dissector; enough warm-up calls for the JIT to reach its optimized tier,
// as it does in play, where every cut runs the same code.
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 150, iterationCount: 25, invocationCount: 1)]
public class SlicerBench
{
    private static readonly Plane3 Cut = new(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0);
    private static readonly SliceConfigurationBehaviour Config = new();
    private static readonly Material[] Materials = [new("surface", Color4f.White)];

    private Mesh _mesh = null!;
    private ISliceAdapter _adapter = null!;
    private MeshDataDissector _dissector = null!;

    [Params(20_480, 81_920, 327_680, 1_310_720)]
    public int Triangles { get; set; }

    [Params(false, true)]
    public bool Skinned { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int subdivisions = (int)Math.Round(Math.Log(Triangles / 20.0, 4));
        _mesh = BenchMeshes.Icosphere(subdivisions, Skinned);
        _adapter = Skinned ? new SkinningAdapter(_mesh) : new MatrixAdapter(_mesh);
    }

    [IterationSetup(Target = nameof(Slice))]
    public void MakeDissector() => _dissector = new MeshDataDissector(_mesh, Cut, Materials, _adapter, Config);

    [Benchmark]
    public MeshDataDissector Construct() => new(_mesh, Cut, Materials, _adapter, Config);

    [Benchmark]
    public SliceResult Slice() => _dissector.Slice();

    /// <summary>World positions through one fixed local-to-world matrix, as for a plain renderer.</summary>
    private sealed class MatrixAdapter(Mesh mesh) : ISliceAdapter
    {
        private readonly Vec3[] _vertices = mesh.Vertices.ToArray();
        private readonly Mat4x4 _l2w = Mat4x4.CreateScale(1.5f) * Mat4x4.CreateTranslation(0.1f, 0.2f, 0.3f);

        public Vec3 GetWorldPos(int index) => Vec3.Transform(_vertices[index], _l2w);
        public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];
        public Vec3 GetWorldPos(MeshData meshData, int index) => Vec3.Transform(meshData.Vertices[index], _l2w);
        public Vec3 InverseTransformDirection(Vec3 p) => p / 1.5f;
        public bool Check(MeshData meshData) => true;
        public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) { }
        public Vec3 GetObjectCenterInWorldSpace() => Vec3.Transform(Vec3.Zero, _l2w);
    }

    /// <summary>World positions by four-bone linear skinning, as for a posed skinned renderer.</summary>
    private sealed class SkinningAdapter(Mesh mesh) : ISliceAdapter
    {
        private readonly Vec3[] _vertices = mesh.Vertices.ToArray();
        private readonly BoneWeight4[] _weights = mesh.BoneWeights.ToArray();
        private readonly Mat4x4[] _bones =
        [
            Mat4x4.Identity,
            Mat4x4.CreateTranslation(0.02f, 0, 0),
            Mat4x4.CreateRotationY(0.05f),
            Mat4x4.CreateTranslation(0, -0.03f, 0.01f),
        ];

        public Vec3 GetWorldPos(int index) => Skin(_vertices[index], _weights[index]);
        public Vec3 GetLocalPos(MeshData meshData, int index) => GetWorldPos(meshData, index);
        public Vec3 GetWorldPos(MeshData meshData, int index) => Skin(meshData.Vertices[index], meshData.BoneWeights![index]);
        public Vec3 InverseTransformDirection(Vec3 p) => p;
        public bool Check(MeshData meshData) => true;
        public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) { }
        public Vec3 GetObjectCenterInWorldSpace() => Vec3.Zero;

        private Vec3 Skin(Vec3 v, BoneWeight4 w)
        {
            var p = Vec3.Zero;
            if (w.weight0 > 0) p += w.weight0 * Vec3.Transform(v, _bones[w.boneIndex0]);
            if (w.weight1 > 0) p += w.weight1 * Vec3.Transform(v, _bones[w.boneIndex1]);
            if (w.weight2 > 0) p += w.weight2 * Vec3.Transform(v, _bones[w.boneIndex2]);
            if (w.weight3 > 0) p += w.weight3 * Vec3.Transform(v, _bones[w.boneIndex3]);
            return p;
        }
    }
}

/// <summary>Benchmark meshes with realistic channels.</summary>
internal static class BenchMeshes
{
    /// <summary>An icosphere of 20 × 4^subdivisions triangles with normals, texture coordinates, tangents and, when skinned, four-bone weights.</summary>
    public static Mesh Icosphere(int subdivisions, bool skinned)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var points = new List<Vec3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++)
            points[i] = Vec3.Normalize(points[i]);
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (int s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<long, int>(faces.Length);
            var next = new int[faces.Length * 4];
            int Mid(int a, int b)
            {
                long key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
                if (!midpoints.TryGetValue(key, out int m))
                {
                    m = points.Count;
                    points.Add(Vec3.Normalize(points[a] + points[b]));
                    midpoints.Add(key, m);
                }
                return m;
            }
            for (int f = 0, o = 0; f < faces.Length; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                ReadOnlySpan<int> quad = [a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca];
                quad.CopyTo(next.AsSpan(o));
                o += 12;
            }
            faces = next;
        }

        // The base faces above wind clockwise seen from outside; swap two corners so that they face outwards.
        for (int f = 0; f < faces.Length; f += 3)
        {
            var n = Vec3.Cross(points[faces[f + 1]] - points[faces[f]], points[faces[f + 2]] - points[faces[f]]);
            if (Vec3.Dot(n, points[faces[f]]) < 0)
                (faces[f + 1], faces[f + 2]) = (faces[f + 2], faces[f + 1]);
        }

        int count = points.Count;
        var uvs = new Vec2[count];
        var tangents = new Vec4[count];
        var weights = new BoneWeight4[count];
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            uvs[i] = new Vec2(MathF.Atan2(p.Z, p.X) / (2 * MathF.PI) + 0.5f, p.Y * 0.5f + 0.5f);
            var tangent = Vec3.Cross(MathF.Abs(p.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, p);
            tangents[i] = new Vec4(Vec3.Normalize(tangent), 1);
            float w = (p.Y + 1) / 2;
            weights[i] = new BoneWeight4(0, (1 - w) * 0.6f, 1, w * 0.6f, 2, 0.3f, 3, 0.1f);
        }

        var mesh = new Mesh("icosphere") { IndexFormat = count > 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.SetVertices(points.ToArray());
        mesh.SetNormals(points.ToArray());
        mesh.SetUVs(0, uvs);
        mesh.SetTangents(tangents);
        if (skinned)
        {
            mesh.SetBoneWeights(weights);
            mesh.SetBindposes([Mat4x4.Identity, Mat4x4.Identity, Mat4x4.Identity, Mat4x4.Identity]);
        }
        mesh.SetTriangles(faces, 0);
        return mesh;
    }
}

using BenchmarkDotNet.Attributes;

namespace Cleave.Bench;

/// <summary>
/// The object slicer on icospheres with normals, texture coordinates and tangents (and, for the skinned variant,
/// bone weights and a skinning adapter): the dissector's construction (main thread) and <c>Slice</c> with the pieces'
/// meshes (worker),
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
    private static readonly SliceConfiguration Config = new();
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
        _mesh = TestMeshes.Icosphere(subdivisions, skinned: Skinned);
        _adapter = Skinned ? new SkinningAdapter(_mesh) : new MatrixAdapter(_mesh);
    }

    [IterationSetup(Target = nameof(Slice))]
    public void MakeDissector() => _dissector = new MeshDataDissector(_mesh, Cut, Materials, _adapter, Config);

    [Benchmark]
    public MeshDataDissector Construct() => new(_mesh, Cut, Materials, _adapter, Config);

    /// <summary>What a cut's worker does with the dissector: the cut, then both pieces' engine meshes.</summary>
    [Benchmark]
    public SliceResult Slice()
    {
        var result = _dissector.Slice();
        if (result == SliceResult.Sliced) _dissector.GenerateMeshes();
        return result;
    }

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

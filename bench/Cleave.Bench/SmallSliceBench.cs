using BenchmarkDotNet.Attributes;

namespace Cleave.Bench;

/// <summary>
/// <c>Slice</c> of small closed meshes, where a fixed cost per cut shows: the 480-triangle cross prism (flat-shaded,
/// seams at every face edge, long collinear runs) and the 2,560-triangle noisy blob, each at unit size, cut through the
/// middle by a plane with normal along (0.3, 1, 0.2), and along a face of the prism's wall (x = 0.3: a face in the
/// plane). Each invocation slices a fresh dissector made in the iteration's setup.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MainThreadConfig))]
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 40, invocationCount: Batch)]
public class SmallSliceBench
{
    private const int Batch = 64;

    private static readonly SliceConfiguration Config = new();
    private static readonly Material[] Materials = [new("surface", Color4f.White)];

    private Mesh _mesh = null!;
    private Plane3 _plane;
    private TestAdapter _adapter = null!;
    private readonly MeshDataDissector[] _dissectors = new MeshDataDissector[Batch];
    private int _next;

    [Params("small cross prism", "small cross prism, face", "noisy blob")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        bool face = Case.EndsWith(", face");
        _mesh = HardMeshes.Create(face ? Case[..^6] : Case, 1f);
        _adapter = new TestAdapter(_mesh);
        _plane = face ? new Plane3(Vec3.UnitX, -0.3f) : new Plane3(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0.01f);
    }

    [IterationSetup]
    public void MakeDissectors()
    {
        for (int i = 0; i < Batch; i++)
            _dissectors[i] = new MeshDataDissector(_mesh, _plane, Materials, _adapter, Config) { DefaultSliceMaterial = Materials[0] };
        _next = 0;
    }

    [Benchmark]
    public SliceResult Slice() => _dissectors[_next++].Slice();
}

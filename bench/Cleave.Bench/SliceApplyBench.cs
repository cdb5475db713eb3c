using BenchmarkDotNet.Attributes;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Bench;

/// <summary>
/// Main-thread cost of one cut of a sphere prop (collider, body, sliceable), in its two parts: preparing it when it
/// starts (<see cref="Prepare"/>: the snapshots of the mesh and of the collider's mesh for the worker, the dissectors
/// and adapters), and applying it once the worker has finished (<see cref="ApplyFinishedCut"/>: copying the object,
/// handing both pieces the meshes the worker generated, replacing the collider by convex halves and one physics step
/// to take them in). The cut's
/// main-thread cost is the sum. The GPU upload is not part of it (the headless host draws nothing); the render
/// benchmark measures mesh replacement.
/// </summary>
[Config(typeof(MainThreadConfig))]
[GcForce(false)]
[InvocationCount(1)]
[IterationCount(15)]
[WarmupCount(2)]
public class SliceApplyBench
{
    /// <summary>Triangles of the prop: an ordinary prop, and the sandbox's fine sphere.</summary>
    [Params(2_048, 300_304)]
    public int Triangles;

    private HeadlessHost _host = null!;
    private Mesh _mesh = null!;
    private Material _material = null!;
    private QueuedSliceable _sliceable = null!;

    private sealed class QueuedSliceable : SliceableObjectBase
    {
        public (Action<object?> method, object state) Queued;

        protected override void StartWorker(Action<object?> method, SliceTry state) => Queued = (method, state);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        int segments = Triangles > 10_000 ? 548 : 32;
        _mesh = PrimitiveMeshes.Sphere(1f, segments, segments / 2 * (Triangles > 10_000 ? 1 : 2));
        _material = new Material("m", Color4f.White);
    }

    private static readonly Plane3 Cut = new(Vec3.Normalize(new Vec3(0.3f, 1f, 0.2f)), 0f);

    [IterationSetup(Target = nameof(Prepare))]
    public void MakeProp()
    {
        foreach (var root in _host.Scene.RootObjects.ToArray()) EngineObject.Destroy(root);
        _host.Step();
        var go = new GameObject("prop");
        go.AddComponent<MeshFilter>().SharedMesh = _mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = _material;
        go.AddComponent<SphereCollider>().Radius = 1f;
        go.AddComponent<RigidBody>();
        _sliceable = go.AddComponent<QueuedSliceable>();
        _sliceable.defaultSliceMaterial = _material;
        _sliceable.asynchronously = true;
        _host.Step();
    }

    /// <summary>The main thread's part when the cut starts; the worker's part is queued, not run.</summary>
    [Benchmark]
    public void Prepare() => _sliceable.Slice(Cut, null);

    [IterationSetup(Target = nameof(ApplyFinishedCut))]
    public void MakeFinishedCut()
    {
        MakeProp();
        _sliceable.Slice(Cut, null);
        _sliceable.Queued.method(_sliceable.Queued.state); // the worker's part, outside the measurement
    }

    [Benchmark]
    public void ApplyFinishedCut()
    {
        _sliceable.SliceTryFinished(_sliceable.GetFinishedTask()!);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

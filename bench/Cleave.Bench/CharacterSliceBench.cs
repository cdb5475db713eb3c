using BenchmarkDotNet.Attributes;
using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Bench;

/// <summary>
/// One waist cut of a standing character (skinned body of the humanoid mesh, a pistol, eleven bone colliders):
/// the worker's part (dissecting the body, the pistol and the collider meshes, capping) and the main thread's part
/// (copying the character, rebuilding both meshes, repairing colliders, rebuilding both skeletons, blood, ragdoll
/// conversion, then one frame to take it in). The try is built as the pipeline builds it, so each part is timed alone.
/// </summary>
[MedianColumn]
[InvocationCount(1)]
[IterationCount(20)]
[WarmupCount(3)]
public class CharacterSliceBench
{
    private static readonly Plane3 Waist = new(Vec3.UnitY, -1.09f);

    private HeadlessHost _host = null!;
    private CharacterSlicerSample _slicer = null!;
    private SliceTry _try = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vec3(20f, 1f, 20f);
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
    }

    private void MakeTry()
    {
        foreach (var root in _host.Scene.RootObjects.Where(r => r.Name != "Ground").ToArray()) EngineObject.Destroy(root);
        _host.Step();
        _slicer = CharacterFactory.Create(Vec3.Zero, Quat.Identity).GetComponent<CharacterSlicerSample>()!;
        _host.Step(3);
        var colliders = _slicer.GetComponentsInChildren<Collider>().ToArray();
        var data = new SliceTryData(new CharacterComponentManager(_slicer.GameObject, Waist, colliders, true), Waist);
        _try = _slicer.MakeTry(data, null, null);
    }

    [IterationSetup(Target = nameof(Worker))]
    public void BeforeWorker() => MakeTry();

    /// <summary>The worker thread's part of the cut.</summary>
    [Benchmark]
    public void Worker() => _slicer.Work(_try);

    [IterationSetup(Target = nameof(ApplyOnMainThread))]
    public void BeforeApply()
    {
        MakeTry();
        _slicer.Work(_try);
    }

    /// <summary>The main thread's part: applying the finished cut and the frame that takes it in.</summary>
    [Benchmark]
    public void ApplyOnMainThread()
    {
        _slicer.SliceTryFinished(_try);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

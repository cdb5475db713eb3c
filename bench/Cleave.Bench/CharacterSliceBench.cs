using BenchmarkDotNet.Attributes;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Bench;

/// <summary>
/// One waist cut of a standing character (skinned body of the humanoid mesh, a pistol, eleven bone colliders):
/// the worker's part (dissecting the body, the pistol and the collider meshes, capping) and the main thread's part
/// (copying the character, rebuilding both meshes, repairing colliders, rebuilding both skeletons, blood, ragdoll
/// conversion, then one frame to take it in). The try is built as the pipeline builds it, so each part is timed alone.
/// </summary>
[Config(typeof(MainThreadConfig))]
[GcForce(false)]
[InvocationCount(1)]
[IterationCount(20)]
[WarmupCount(3)]
public class CharacterSliceBench
{
    private static readonly Plane3 Waist = new(Vec3.UnitY, -1.09f);

    private CharacterStage _stage = null!;
    private CuttableCharacter _slicer = null!;
    private SliceTry _try = null!;

    [GlobalSetup]
    public void Setup() => _stage = new CharacterStage();

    private void MakeTry()
    {
        _slicer = _stage.NewCharacter().GetComponent<CuttableCharacter>()!;
        _stage.Host.Step(3);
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
        _stage.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _stage.Dispose();
}

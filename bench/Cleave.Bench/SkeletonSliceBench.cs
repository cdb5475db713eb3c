using BenchmarkDotNet.Attributes;
using Cleave.Game.Content;
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Bench;

/// <summary>
/// One waist cut of a standing character by the skeleton slicer (the humanoid's skinned body, its bone colliders
/// crossed at the hips and forearms): the worker's part (dividing and capping the body, moving the upper body's
/// weights, cutting the crossed colliders and building their halves' hulls) and the main thread's two parts (the
/// request: classifying the bones, duplicating the skeleton, the working copy and its posed positions, the collider
/// meshes; the completion: building the mesh and collider halves, removing bones, parking the cut-off parts, then one
/// frame to take it in).
/// </summary>
[InvocationCount(1)]
[IterationCount(20)]
[WarmupCount(3)]
[MedianColumn]
public class SkeletonSliceBench
{
    private static readonly Vec3 Waist = new(0f, 0.98f, 0f);

    private CharacterStage _stage = null!;
    private QueuedSkeletonSlicer _slicer = null!;

    /// <summary>A skeleton slicer that keeps its work items for the benchmark to run.</summary>
    private sealed class QueuedSkeletonSlicer : SkeletonMeshSlicer
    {
        [NonSerialized] public readonly List<Action> Queued = [];

        protected override void StartWorker(SliceThread thread, Action work) => Queued.Add(work);
    }

    [GlobalSetup]
    public void Setup() => _stage = new CharacterStage();

    private void MakeCharacter()
    {
        var character = _stage.NewCharacter();
        EngineObject.Destroy(character.GetComponent<SkeletonMeshSlicer>());
        _stage.Host.Step();
        _slicer = character.AddComponent<QueuedSkeletonSlicer>();
        _slicer.capMaterial = CharacterLooks.Flesh;
        _stage.Host.Step(3);
    }

    private void Request() => _slicer.SliceByMeshPlane(Vec3.UnitY, Waist, null);

    private void Work()
    {
        foreach (var work in _slicer.Queued) work();
        _slicer.Queued.Clear();
    }

    [IterationSetup(Target = nameof(RequestOnMainThread))]
    public void BeforeRequest() => MakeCharacter();

    /// <summary>The main thread's part when the cut is asked for.</summary>
    [Benchmark]
    public void RequestOnMainThread() => Request();

    [IterationSetup(Target = nameof(Worker))]
    public void BeforeWorker()
    {
        MakeCharacter();
        Request();
    }

    /// <summary>The pool threads' part, run one item after the other.</summary>
    [Benchmark]
    public void Worker() => Work();

    [IterationSetup(Target = nameof(ApplyOnMainThread))]
    public void BeforeApply()
    {
        MakeCharacter();
        Request();
        Work();
    }

    /// <summary>The main thread's part when the cut is applied, with the frame that applies it and the next one.</summary>
    [Benchmark]
    public void ApplyOnMainThread() => _stage.Host.Step(2);

    [GlobalCleanup]
    public void Cleanup() => _stage.Dispose();
}

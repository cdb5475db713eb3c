using Cleave.Game.Content;
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Tests.SkeletonSlicer;

/// <summary>A skeleton slicer whose work items the test runs: queued, not run, until released.</summary>
public sealed class ManualSkeletonSlicer : SkeletonMeshSlicer
{
    [NonSerialized] public readonly List<Action> Queued = [];

    protected override void StartWorker(Action work) => Queued.Add(work);

    public void RunQueued()
    {
        foreach (var work in Queued) work();
        Queued.Clear();
    }
}

/// <summary>A standing humanoid and checks on skeleton cuts.</summary>
internal static class SkeletonFixture
{
    /// <summary>The humanoid at the origin facing +z, a few frames into its idle, cut inline unless <paramref name="manual"/>.</summary>
    public static SkeletonMeshSlicer Standing(HeadlessHost host, bool manual = false, Transform? parent = null)
    {
        var character = CharacterFactory.Create(Vec3.Zero, Quat.Identity, parent: parent);
        SkeletonMeshSlicer slicer = character.GetComponent<SkeletonMeshSlicer>()!;
        if (manual)
        {
            EngineObject.Destroy(slicer);
            host.Step();
            slicer = character.AddComponent<ManualSkeletonSlicer>();
            slicer.capMaterial = CharacterLooks.Flesh;
        }
        else slicer.Asynchronously = false;
        host.Step(3);
        return slicer;
    }

    public static SkinnedMeshRenderer Skin(SkeletonMeshSlicer slicer) => slicer.sliceTargets.Length > 0
        ? slicer.sliceTargets[0]._sMRender
        : slicer.GetComponentsInChildren<SkinnedMeshRenderer>().Single();

    /// <summary>Cuts and runs the frame that applies the cut; true when the callback came.</summary>
    public static bool Cut(HeadlessHost host, SkeletonMeshSlicer slicer, Vec3 normal, Vec3 point)
    {
        bool finished = false;
        slicer.SliceByMeshPlane(normal, point, () => finished = true);
        if (slicer is ManualSkeletonSlicer manual) manual.RunQueued();
        host.Step();
        return finished;
    }

    /// <summary>World positions of the renderer's mesh as skinned now.</summary>
    public static Vec3[] Skinned(SkinnedMeshRenderer renderer)
    {
        var positions = new Vec3[renderer.SharedMesh!.VertexCount];
        renderer.SkinWorld(positions, []);
        return positions;
    }
}

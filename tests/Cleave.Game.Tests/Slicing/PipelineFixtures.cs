using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

/// <summary>Small sliceable props for the pipeline tests.</summary>
internal static class Props
{
    public static readonly Material Wood = new("Wood", new Color4f(0.6f, 0.4f, 0.2f));
    public static readonly Material Cap = new("Cap", new Color4f(0.9f, 0.2f, 0.2f));
    public static readonly PhysicMaterial Rubber = new("Rubber", 0.9f, 0.5f);

    /// <summary>A box prop: mesh, renderer, box collider with a physic material, rigid body and sliceable.</summary>
    public static T Box<T>(string name, Vec3 size, Vec3 position, bool withBody = true) where T : SliceableBase, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        AddBoxRenderer(go, size);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Material = Rubber;
        if (withBody) go.AddComponent<RigidBody>().mass = 10f;
        var sliceable = go.AddComponent<T>();
        sliceable.defaultSliceMaterial = Cap;
        return sliceable;
    }

    public static MeshRenderer AddBoxRenderer(GameObject go, Vec3 size)
    {
        go.AddComponent<MeshFilter>().SharedMesh = Cube.Create(size, Vec3.Zero);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Wood;
        return renderer;
    }

    /// <summary>The plane x = <paramref name="x"/>, positive side toward +x.</summary>
    public static Plane3 PlaneX(float x) => new(Vec3.UnitX, -x);

    public static Plane3 PlaneZ(float z) => new(Vec3.UnitZ, -z);
}

/// <summary>A plain sliceable whose worker hand-off the test controls: work is queued, not run, until released.</summary>
public sealed class ManualSliceable : SliceableObjectBase
{
    [NonSerialized] public readonly List<(Action<object?> method, object state)> Queued = [];
    [NonSerialized] public int failNextWorkerRuns;

    protected override void StartWorker(Action<object?> method, object state) => Queued.Add((method, state));

    protected override void OnSliceFinishedWorkerThread(bool sliced, object? addData)
    {
        if (failNextWorkerRuns > 0)
        {
            failNextWorkerRuns--;
            throw new InvalidOperationException("worker broke");
        }
    }

    public void RunQueued(int index) => Queued[index].method(Queued[index].state);

    /// <summary>Prepares and starts a cut even while another is in flight, as a caller of the lower-level entry may.</summary>
    public void StartUnrefused(Plane3 plane, Action<SliceTryResult?> callBack) => StartSlice(PrepareData(plane)!, null, callBack);
}

/// <summary>A plain sliceable with the base behaviour only.</summary>
public sealed class PlainSliceable : SliceableObjectBase;

/// <summary>A sliceable whose preparation finds nothing to do.</summary>
public sealed class UnpreparedSliceable : SliceableObjectBase
{
    protected override SliceTryData? PrepareData(Plane3 plane) => null;
}

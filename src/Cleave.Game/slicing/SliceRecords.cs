namespace Cleave.Game.Slicing;

/// <summary>What a slice request carries from preparation to the end: the component manager, the plane and the caller's data.</summary>
public sealed class SliceTryData
{
    public IComponentManager componentManager;
    public Plane3 plane;
    public object? addData;

    public SliceTryData(IComponentManager componentManager, Plane3 plane, object? addData = null)
    {
        this.componentManager = componentManager;
        this.plane = plane;
        this.addData = addData;
    }
}

/// <summary>One renderer of a try: its dissector and, once the worker has run, the outcome.</summary>
public sealed class SliceTryItem
{
    public MeshDataDissector meshDissector;
    public Renderer meshRenderer;
    public SliceResult SliceResult;

    /// <summary>The engine mesh that was cut: the try applies only while the renderer still shows it.</summary>
    public readonly Mesh sourceMesh;

    public SliceTryItem(MeshDataDissector meshDissector, Renderer meshRenderer, Mesh sourceMesh)
    {
        this.meshDissector = meshDissector;
        this.meshRenderer = meshRenderer;
        this.sourceMesh = sourceMesh;
    }
}

/// <summary>
/// One slice request in flight. The worker writes the items' outcomes, <see cref="sliced"/> and <see cref="failed"/>
/// before it sets <see cref="Finished"/> (a release store); the main thread reads the flag (an acquire load) before
/// anything else, so it sees every result. No locks.
/// </summary>
public sealed class SliceTry
{
    public SliceTryItem?[] items;
    private bool _finished;
    public SliceTryData sliceData;
    public Action<SliceTryResult?>? callBack;
    public bool sliced;

    /// <summary>The worker run failed with an error; the try is then reported as not sliced.</summary>
    public bool failed;

    /// <summary>Time spent cutting (on the worker in asynchronous mode).</summary>
    public double workMilliseconds;

    /// <summary>The cut object's name, taken on the main thread for the worker's log lines.</summary>
    public readonly string objectName;

    public SliceTry(SliceTryItem?[] items, SliceTryData sliceData, Action<SliceTryResult?>? callBack, string objectName)
    {
        this.items = items;
        this.sliceData = sliceData;
        this.callBack = callBack;
        this.objectName = objectName;
    }

    public bool Finished
    {
        get => Volatile.Read(ref _finished);
        set => Volatile.Write(ref _finished, value);
    }
}

/// <summary>What a slice request's callback receives.</summary>
public sealed class SliceTryResult
{
    /// <summary>One slot per renderer, set only for renderers that were cut.</summary>
    public MeshSliceResult?[] meshItems = [];
    public bool sliced;
    public object? addData;
    public GameObject? outObjectNeg;
    public GameObject? outObjectPos;

    /// <summary>Diagnostics: time spent cutting, and time the main thread spent applying the cut.</summary>
    public double workMilliseconds, applyMilliseconds;

    public SliceTryResult(bool sliced, object? addData)
    {
        this.sliced = sliced;
        this.addData = addData;
    }
}

/// <summary>The two halves of one cut renderer, with their cap polygons (when caps were made).</summary>
public sealed class MeshSliceResult
{
    public SliceEdgeResult[]? sliceEdgesNeg;
    public Renderer rendererNeg;
    public SliceEdgeResult[]? sliceEdgesPos;
    public Renderer rendererPos;

    public MeshSliceResult(Renderer rendererNeg, Renderer rendererPos)
    {
        this.rendererNeg = rendererNeg;
        this.rendererPos = rendererPos;
    }
}

/// <summary>One cap polygon, sharing the arrays of its cap mesh; positions in the renderer's local space.</summary>
public sealed class SliceEdgeResult
{
    public Vec3[] vertices;
    public Vec3[] normals;
    public BoneWeight4[] boneWeights;

    public SliceEdgeResult(Vec3[] vertices, Vec3[] normals, BoneWeight4[] boneWeights)
    {
        this.vertices = vertices;
        this.normals = normals;
        this.boneWeights = boneWeights;
    }
}

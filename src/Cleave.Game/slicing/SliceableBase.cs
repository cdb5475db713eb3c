namespace Cleave.Game.Slicing;

/// <summary>
/// Makes a scene object cuttable. <see cref="Slice(Plane3, Action{SliceTryResult?}?)"/> prepares the request on the
/// main thread (a component manager for the physics, a dissector with a snapshot adapter per renderer), runs the
/// dissectors on a thread-pool worker (or at once when <see cref="asynchronously"/> is off), and applies finished
/// requests on the main thread, at most one per frame and strictly in the order they were started: the object itself
/// becomes the negative piece ("_neg"), a copy of it the positive piece ("_pos"). A cut is applied only to the object
/// it was prepared from, unchanged since: while one is in flight, further cuts of the object are refused.
/// </summary>
public abstract class SliceableBase : Behaviour, ISliceable
{
    public Material? defaultSliceMaterial;
    public bool asynchronously;
    public bool useLazyRunner;
    [NonSerialized] private Queue<SliceTry> _sliceTries = new();

    /// <summary>A renderer's adapter and the engine mesh to cut.</summary>
    public sealed class AdapterAndMesh
    {
        public ISliceAdapter adapter;
        public Mesh mesh;

        public AdapterAndMesh(ISliceAdapter adapter, Mesh mesh)
        {
            this.adapter = adapter;
            this.mesh = mesh;
        }
    }

    /// <summary>Number of requests started and not yet applied.</summary>
    public int PendingTries => _sliceTries.Count;

    /// <summary>A cut of this object has started and is not applied yet; <see cref="Slice(Plane3, Action{SliceTryResult?}?)"/> refuses meanwhile.</summary>
    public bool CutInFlight => _sliceTries.Count > 0;

    public override string ToString() => GetType().Name;

    protected override void OnEnable() => _sliceTries = new Queue<SliceTry>();

    protected override void Update()
    {
        var finished = GetFinishedTask();
        if (finished != null) SliceTryFinished(finished);
    }

    /// <summary>
    /// Main thread: cuts the object by a world-space plane; the callback gets the result (null when nothing could be
    /// prepared). While an earlier cut of the object is in flight the request is refused and reported not sliced:
    /// that cut changes the object, so nothing prepared now would fit it.
    /// </summary>
    /// <exception cref="InvalidOperationException">"DefaultSliceMaterial == null" when no cap material is set.</exception>
    public virtual void Slice(Plane3 plane, Action<SliceTryResult?>? callBack)
    {
        if (!this.Alive()) return;
        if (defaultSliceMaterial == null) throw new InvalidOperationException("DefaultSliceMaterial == null");
        if (CutInFlight)
        {
            callBack?.Invoke(new SliceTryResult(false, null));
            return;
        }
        var data = PrepareData(plane);
        if (data != null && data.componentManager.Success)
        {
            StartSlice(data, null, callBack);
            return;
        }
        callBack?.Invoke(data != null ? new SliceTryResult(false, data.addData) : null);
    }

    /// <summary>
    /// The entry of sliceables that serve each sword swing once. A request is dropped without a call of
    /// <paramref name="callBack"/> when it repeats the last accepted slice id (the swing is being or has been served),
    /// comes without an id sooner than <paramref name="delayBetweenSlices"/> seconds of game time after the last
    /// accepted request, or finds an earlier cut's completion still spread over frames. Otherwise, while a cut is in
    /// flight, it is refused and reported not sliced, and does not count as accepted; else it is recorded as the last
    /// accepted one and cut.
    /// </summary>
    protected void SliceOncePerSwing(Plane3 plane, int sliceId, Action<SliceTryResult?>? callBack,
        float delayBetweenSlices, ref int lastSliceId, ref float lastSliceTime)
    {
        float now = Time.TimeSinceStart;
        if (sliceId == 0 && now < lastSliceTime + delayBetweenSlices) return;
        if (sliceId != 0 && sliceId == lastSliceId) return;
        if (GetComponent<LazyActionRunner>() != null) return;
        if (!CutInFlight)
        {
            lastSliceTime = now;
            lastSliceId = sliceId;
        }
        Slice(plane, callBack);
    }

    /// <summary>Main thread: cuts at once with the caller's adapters (indexed like <see cref="GetRenderers"/>).</summary>
    internal void RepeatSlice(Plane3 plane, ISliceAdapter?[] adapters)
    {
        var data = PrepareData(plane) ?? throw new InvalidOperationException("PrepareData returned null");
        if (!data.componentManager.Success) throw new InvalidOperationException("ComponentManager failure");
        bool wasAsync = asynchronously;
        asynchronously = false;
        try { StartSlice(data, adapters, null); }
        finally { asynchronously = wasAsync; }
    }

    /// <summary>Main thread: builds a try for every renderer and starts it on a worker, or runs it at once.</summary>
    internal void StartSlice(SliceTryData data, ISliceAdapter?[]? adapters, Action<SliceTryResult?>? callBack)
    {
        var sliceTry = MakeTry(data, adapters, callBack);
        if (asynchronously)
        {
            StartWorker(WorkForWorker, sliceTry);
            _sliceTries.Enqueue(sliceTry);
        }
        else
        {
            Work(sliceTry);
            SliceTryFinished(sliceTry);
        }
    }

    /// <summary>
    /// Main thread: a try with one dissector per renderer this sliceable can cut (snapshot adapters, unless
    /// <paramref name="adapters"/> gives one for that renderer) and an empty slot for the others.
    /// </summary>
    internal SliceTry MakeTry(SliceTryData data, ISliceAdapter?[]? adapters, Action<SliceTryResult?>? callBack)
    {
        var renderers = GetRenderers(GameObject);
        var items = new SliceTryItem?[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var am = GetAdapterAndMesh(renderers[i]);
            if (am == null) continue;
            var adapter = adapters != null ? adapters[i] ?? am.adapter : am.adapter;
            var configuration = renderers[i].GetComponent<SliceConfigurationBehaviour>()?.GetDto() ?? SliceConfigurationBehaviour.GetDefault();
            var dissector = new MeshDataDissector(am.mesh, data.plane, renderers[i].SharedMaterials, adapter, configuration)
            {
                DefaultSliceMaterial = defaultSliceMaterial,
            };
            items[i] = new SliceTryItem(dissector, renderers[i], am.mesh);
        }
        return new SliceTry(items, data, callBack, Name);
    }

    /// <summary>
    /// The one place work is handed to other threads: the .NET thread pool. The try joins the frame's queued work, so
    /// that a repeatable scene's frame ends only when it has finished.
    /// </summary>
    protected virtual void StartWorker(Action<object?> method, SliceTry sliceTry)
    {
        ThreadPool.UnsafeQueueUserWorkItem(s => method(s), sliceTry, preferLocal: false);
        GameObject.Scene?.QueuedWork.Add(sliceTry);
    }

    /// <summary>
    /// Worker thread: runs the try and publishes it. A failure is logged and the try is published as failed, so it is
    /// reported as not sliced and never holds up the tries behind it.
    /// </summary>
    private void WorkForWorker(object? state)
    {
        var sliceTry = (SliceTry)state!;
        try
        {
            Work(sliceTry);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Slice worker of '{sliceTry.objectName}'");
            sliceTry.sliced = false;
            sliceTry.failed = true;
        }
        sliceTry.Finished = true;
    }

    /// <summary>Any thread (the worker in asynchronous mode): dissects every renderer, generates the pieces' meshes, and tells the manager.</summary>
    internal void Work(SliceTry sliceTry)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool positive = false, negative = false;
        foreach (var item in sliceTry.items)
        {
            if (item == null) continue;
            var r = item.meshDissector.Slice();
            if (r == SliceResult.Sliced) item.meshDissector.GenerateMeshes();
            item.SliceResult = r;
            positive |= r is SliceResult.Pos or SliceResult.Sliced or SliceResult.Duplicate;
            negative |= r is SliceResult.Neg or SliceResult.Sliced or SliceResult.Duplicate;
        }
        sliceTry.sliced = positive && negative;
        if (sliceTry.sliced) sliceTry.sliceData.componentManager.OnSlicedWorkerThread(sliceTry.items);
        OnSliceFinishedWorkerThread(sliceTry.sliced, sliceTry.sliceData.addData);
        sliceTry.workMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Main thread: the oldest try when it has finished and may be taken up (see <see cref="QueuedWork.IsReady"/>); later tries wait behind it.</summary>
    internal SliceTry? GetFinishedTask()
    {
        if (_sliceTries.Count == 0) return null;
        var oldest = _sliceTries.Peek();
        if (!(GameObject.Scene?.QueuedWork.IsReady(oldest) ?? oldest.Finished)) return null;
        return _sliceTries.Dequeue();
    }

    /// <summary>Main thread: applies a finished try and reports it.</summary>
    internal void SliceTryFinished(SliceTry sliceTry)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SliceTryResult? result = null;
        if (sliceTry.sliced && !sliceTry.failed)
        {
            result = ApplyChanges(sliceTry);
            if (result != null) InvokeEvents(result.outObjectNeg!, result.outObjectPos!);
        }
        result ??= new SliceTryResult(false, sliceTry.sliceData.addData);
        result.workMilliseconds = sliceTry.workMilliseconds;
        OnSliceFinished(result);
        if (result.sliced)
        {
            result.outObjectNeg?.GetComponent<LazyActionRunner>()?.RunLazyActions();
            result.outObjectPos?.GetComponent<LazyActionRunner>()?.RunLazyActions();
        }
        result.applyMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        sliceTry.callBack?.Invoke(result);
    }

    /// <summary>
    /// Main thread: makes the two pieces and gives each renderer its half, or removes it from the piece it left. Null
    /// (not sliced, nothing copied or changed) when the object no longer is the one the try was prepared from.
    /// </summary>
    private SliceTryResult? ApplyChanges(SliceTry sliceTry)
    {
        if (!IsUnchanged(sliceTry)) return null;
        GetNewObjects(out var neg, out var pos);
        var renderersNeg = GetRenderers(neg);
        var renderersPos = GetRenderers(pos);
        if (useLazyRunner)
        {
            if (neg.GetComponent<LazyActionRunner>() == null) neg.AddComponent<LazyActionRunner>();
            if (pos.GetComponent<LazyActionRunner>() == null) pos.AddComponent<LazyActionRunner>();
        }

        sliceTry.sliceData.componentManager.OnSlicedMainThread(neg, pos, renderersNeg, renderersPos);

        var result = new SliceTryResult(true, sliceTry.sliceData.addData) { meshItems = new MeshSliceResult?[sliceTry.items.Length] };
        for (int i = 0; i < sliceTry.items.Length; i++)
        {
            var item = sliceTry.items[i];
            if (item == null) continue;
            switch (item.SliceResult)
            {
                case SliceResult.Sliced:
                    item.meshDissector.RebuildNegMesh(renderersNeg[i]);
                    item.meshDissector.RebuildPosMesh(renderersPos[i]);
                    result.meshItems[i] = GetItemResult(item, renderersNeg[i], renderersPos[i]);
                    break;
                case SliceResult.Neg:
                    DeleteRenderer(renderersPos[i]);
                    break;
                case SliceResult.Pos:
                    DeleteRenderer(renderersNeg[i]);
                    break;
            }
        }
        result.outObjectNeg = neg;
        result.outObjectPos = pos;
        return result;
    }

    /// <summary>
    /// Whether the object is still the one the try was prepared from: the same renderers showing the meshes that were
    /// cut, and everything the component manager prepared. The copy made for the positive piece matches it then.
    /// </summary>
    private bool IsUnchanged(SliceTry sliceTry)
    {
        var renderers = GetRenderers(GameObject);
        if (renderers.Length != sliceTry.items.Length) return false;
        for (int i = 0; i < renderers.Length; i++)
        {
            var item = sliceTry.items[i];
            if (item != null && (item.meshRenderer != renderers[i] || ShownMesh(renderers[i]) != item.sourceMesh)) return false;
        }
        return sliceTry.sliceData.componentManager.Unchanged;
    }

    /// <summary>The mesh a renderer shows: a skinned renderer's own, a plain renderer's mesh filter's.</summary>
    private static Mesh? ShownMesh(Renderer renderer) =>
        renderer is SkinnedMeshRenderer skinned ? skinned.SharedMesh : renderer.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Tells the negative piece's sliced-event components, in component order.</summary>
    private void InvokeEvents(GameObject neg, GameObject pos)
    {
        foreach (var listener in neg.GetComponents<IObjectSlicedEvent>())
            listener.ObjectSliced(GameObject, neg, pos);
    }

    /// <summary>
    /// The two pieces: this object (made dynamic if its body was kinematic) and a copy under the same parent, without
    /// the components kept on the original (<see cref="IKeptOnOriginal"/>), named with "_neg" and "_pos" appended.
    /// </summary>
    private void GetNewObjects(out GameObject neg, out GameObject pos)
    {
        neg = GameObject;
        var body = neg.GetComponent<RigidBody>();
        if (body != null && body.isKinematic) body.isKinematic = false;
        pos = Instantiate(neg, neg.Transform.Parent);
        foreach (var kept in pos.GetComponents<IKeptOnOriginal>()) Destroy((Component)kept);
        pos.Name = neg.Name + "_pos";
        neg.Name += "_neg";
    }

    /// <summary>Main thread: the request data (the component manager that takes care of the cut's physics), or null.</summary>
    protected abstract SliceTryData? PrepareData(Plane3 plane);

    /// <summary>
    /// The colliders of the object and its active descendants that stay: those asked to go at the end of this frame
    /// (a ragdoll conversion drops the piece's own collider) are left out.
    /// </summary>
    protected Collider[] CollidersToCut() => GetComponentsInChildren<Collider>().Where(c => !c.IsBeingDestroyed).ToArray();

    /// <summary>The adapter and mesh for a renderer this sliceable can cut, or null to leave it whole.</summary>
    protected abstract AdapterAndMesh? GetAdapterAndMesh(Renderer renderer);

    /// <summary>Worker thread, after each try; nothing in the base.</summary>
    protected virtual void OnSliceFinishedWorkerThread(bool sliced, object? addData) { }

    /// <summary>Main thread, after each try with its result; nothing in the base.</summary>
    protected virtual void OnSliceFinished(SliceTryResult result) { }

    private static void DeleteRenderer(Renderer renderer)
    {
        Destroy(renderer.GetComponent<MeshFilter>());
        Destroy(renderer);
    }

    private static MeshSliceResult GetItemResult(SliceTryItem item, Renderer rendererNeg, Renderer rendererPos)
    {
        var result = new MeshSliceResult(rendererNeg, rendererPos);
        if (item.meshDissector.Configuration.CreateCap)
        {
            result.sliceEdgesNeg = (item.meshDissector.CapsNeg ?? []).Select(MakeEdgeResult).ToArray();
            result.sliceEdgesPos = (item.meshDissector.CapsPos ?? []).Select(MakeEdgeResult).ToArray();
        }
        return result;
    }

    private static SliceEdgeResult MakeEdgeResult(PolyMeshData cap) => new(cap.vertices, cap.normals, cap.boneWeights);

    /// <summary>Every renderer of the object and its active descendants, in hierarchy order.</summary>
    private static Renderer[] GetRenderers(GameObject go) => go.GetComponentsInChildren<Renderer>().ToArray();

    /// <summary>The adapter for a plain mesh renderer (the shared mesh of its mesh filter), or null.</summary>
    protected static AdapterAndMesh? MeshFilterAdapter(Renderer renderer)
    {
        if (renderer is not MeshRenderer meshRenderer) return null;
        var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
        return mesh == null ? null : new AdapterAndMesh(new SliceMeshFilterAdapter(mesh.Vertices.ToArray(), meshRenderer), mesh);
    }
}

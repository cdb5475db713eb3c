using Cleave.Game.Slicing;

namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// Cuts a whole character by a plane without replacing it: every skinned mesh of the character is divided in place
/// and capped on pool threads, the bone hierarchy is duplicated, the vertices of the side with fewer vertices (the
/// positive side on a tie) move onto the duplicate bones, and those hierarchies are parked under "_cutOffParts" (beside the character, under the
/// same parent, and destroyed with this component). The crossed bones' colliders are cut into convex halves. The cut
/// is applied in one frame once all its work has finished; a cut that fails anywhere leaves the character as it was.
/// <para>Main thread; the work items run on the thread pool (or inline when <see cref="Asynchronously"/> is off) and
/// touch only their own copies.</para>
/// </summary>
public class SkeletonMeshSlicer : Behaviour
{
    public const string CutOffPartsName = "_cutOffParts";

    /// <summary>Run the cutting on pool threads; false runs it inside <see cref="SliceByMeshPlane"/>.</summary>
    public bool Asynchronously = true;

    public CapMode nowCapMode = CapMode.ONLY_ADD_LOOP;

    /// <summary>Material of the cap submeshes.</summary>
    public Material? capMaterial;

    /// <summary>Smallest extent, in the bone's local units, a collider half must exceed on every axis to replace its collider.</summary>
    public float minBoundsLength = 0.05f;

    /// <summary>Parent of the cut-off bone hierarchies; made by the first cut.</summary>
    [NonSerialized] public Transform? cutOffParts;

    /// <summary>The plane of the current cut, in world space.</summary>
    [NonSerialized] public Plane3 _slicePlane;

    /// <summary>The active skinned renderers in the character's hierarchy, found at the first cut.</summary>
    [NonSerialized] public SkinnedMeshRenderer[] sMRenders = [];

    [NonSerialized] private SliceTarget[]? _sliceTargets;
    [NonSerialized] private Exception? _preparationFailure;

    /// <summary>Per target: its cut is under way.</summary>
    [NonSerialized] public bool[] isInCut = [];

    /// <summary>Called when a cut has been applied; replaced by every accepted request.</summary>
    public Action? SliceFinishAction;

    /// <summary>A cut was started and its completion is still to be applied.</summary>
    [NonSerialized] public bool canSliceFinish;

    /// <summary>The character's bones as the cuts divide them.</summary>
    [NonSerialized] public readonly SkeletonSplit Skeleton = new();

    /// <summary>One target per renderer, in the order of <see cref="sMRenders"/>.</summary>
    public SliceTarget[] sliceTargets
    {
        get => _sliceTargets ?? [];
        set => _sliceTargets = value;
    }

    /// <summary>A cut has been applied to this character.</summary>
    public bool HasCut { get; private set; }

    /// <summary>
    /// Main thread: starts a cut by the plane through <paramref name="planePosition"/> (world) with normal
    /// <paramref name="planeNormal"/> (world, any length; the positive side is where it points), and calls
    /// <paramref name="whenSliceFinish"/> on the main thread in the frame the cut is applied. Nothing starts, and the
    /// callback is never called, when a cut is under way, the normal is zero, the object slicer is cutting this
    /// character, or the plane crosses no bone.
    /// </summary>
    public void SliceByMeshPlane(Vec3 planeNormal, Vec3 planePosition, Action? whenSliceFinish)
    {
        if (canSliceFinish) return;
        if (!(planeNormal.LengthSquared() > 1e-12f) || !MathX.IsFinite(planeNormal) || !MathX.IsFinite(planePosition))
        {
            Log.Warning($"Skeleton cut of '{Name}' ignored: the plane has no normal (a blade that does not move).");
            return;
        }
        if (GetComponent<SliceableBase>() is { PendingTries: > 0 } || GetComponent<LazyActionRunner>() != null)
        {
            Log.Info($"Skeleton cut of '{Name}' ignored: the object slicer is cutting it.");
            return;
        }
        Log.Debug("Begin to try slice!");
        var normal = Vec3.Normalize(planeNormal);
        _slicePlane = new Plane3(normal, -Vec3.Dot(normal, planePosition));
        SliceFinishAction = whenSliceFinish;

        var targets = Targets();
        foreach (var target in targets) target.RefreshIfStale();
        Skeleton.GetSectionsBones(ExistingBones(targets), _slicePlane);
        if (Skeleton.sectionsBones.Count == 0) return;

        foreach (var listener in GetComponents<ISkeletonCutEvent>()) listener.SkeletonCutStarted();
        cutOffParts ??= new GameObject(CutOffPartsName, Transform.Parent).Transform;
        // A failure here is handled like a worker's, once the work already queued has finished with its copies.
        try
        {
            Skeleton.SeparateBones();
            int positive = 0, negative = 0;
            foreach (var target in targets)
            {
                target.SliceTargetByPlane(_slicePlane, nowCapMode, capMaterial);
                var (p, n) = target.CountSides();
                positive += p;
                negative += n;
            }
            Skeleton.posGoesOld = negative < positive;
            for (int i = 0; i < targets.Length; i++)
            {
                isInCut[i] = true;
                targets[i].StartSliceThread();
            }
            if (targets.Length > 0) targets[0].SliceBonesColliders();
        }
        catch (Exception ex)
        {
            _preparationFailure = ex;
        }
        canSliceFinish = true;
    }

    /// <summary>The targets, made at the first cut from the active skinned renderers (so that a skin chosen after creation counts).</summary>
    private SliceTarget[] Targets()
    {
        if (_sliceTargets != null) return _sliceTargets;
        sMRenders = [.. GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.SharedMesh != null)];
        _sliceTargets = new SliceTarget[sMRenders.Length];
        isInCut = new bool[sMRenders.Length];
        for (int i = 0; i < sMRenders.Length; i++)
        {
            _sliceTargets[i] = new SliceTarget(this, sMRenders[i], i);
            if ((sMRenders[i].RootBone ?? sMRenders[i].Bones.FirstOrDefault()) is { } root) Skeleton.AddRoot(root);
        }
        return _sliceTargets;
    }

    /// <summary>Every existing bone of the targets' base data, each once, in order.</summary>
    private static List<Transform> ExistingBones(SliceTarget[] targets)
    {
        var seen = new HashSet<Transform>();
        var bones = new List<Transform>();
        foreach (var target in targets)
            foreach (var bone in target._sMDataBase.Bones)
                if (bone.Alive() && seen.Add(bone!)) bones.Add(bone!);
        return bones;
    }

    /// <summary>Runs a work item of <paramref name="thread"/> on another thread, or at once when not asynchronous.</summary>
    internal void QueueWork(SliceThread thread, Action work)
    {
        if (Asynchronously) StartWorker(thread, work);
        else work();
    }

    /// <summary>Main thread: whether the thread's results may be taken up now.</summary>
    private bool IsReady(SliceThread thread) => GameObject.Scene?.QueuedWork.IsReady(thread) ?? thread.sliceFinish;

    /// <summary>
    /// The one place work is handed to other threads: the .NET thread pool, with the thread registered in the scene's
    /// queued work (so that a repeatable run takes the results up in the same frame every time).
    /// </summary>
    protected virtual void StartWorker(SliceThread thread, Action work)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);
        GameObject.Scene?.QueuedWork.Add(thread);
    }

    protected override void Update()
    {
        if (!canSliceFinish) return;
        var targets = sliceTargets;
        bool waiting = false;
        for (int i = 0; i < targets.Length; i++)
        {
            if (!isInCut[i]) continue;
            if (targets[i].sliceThreads.TrueForAll(IsReady)) isInCut[i] = false;
            else waiting = true;
        }
        if (waiting) return;
        canSliceFinish = false;
        Complete(targets);
    }

    /// <summary>Applies a cut whose work has all finished, or undoes it when any part failed.</summary>
    private void Complete(SliceTarget[] targets)
    {
        var threads = targets.SelectMany(t => t.sliceThreads).ToList();
        var failure = _preparationFailure ?? threads.Select(t => t.Failure).FirstOrDefault(f => f != null);
        _preparationFailure = null;
        if (failure == null)
        {
            try
            {
                foreach (var thread in threads) thread.BuildResult();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }
        if (failure != null)
        {
            Abandon(targets, failure);
            return;
        }

        var existing = new List<Transform>();
        var duplicates = new List<Transform>();
        var usedPos = new HashSet<Transform>();
        var usedNeg = new HashSet<Transform>();
        var allBones = new HashSet<Transform>();
        foreach (var target in targets)
        {
            var bones = target.Working.Bones;
            for (int i = 0; i < bones.Count; i++)
            {
                if (bones[i] is not { } bone) continue;
                var skeleton = i < target.boneSliceIndex ? existing : duplicates;
                if (allBones.Add(bone)) skeleton.Add(bone);
                if (target.usedPos[i]) usedPos.Add(bone);
                if (target.usedNeg[i]) usedNeg.Add(bone);
            }
            foreach (int missing in target.missingDuplicates)
                Log.Warning($"Skeleton cut of '{Name}': bone '{bones[missing]?.Name}' has no duplicate; its vertices stay on the kept skeleton.");
        }
        Skeleton.GetAllInvisibleBones(existing, duplicates, usedPos, usedNeg);
        var invisible = new HashSet<Transform>(Skeleton.posInvisibleBones.Concat(Skeleton.negInvisibleBones));
        foreach (var target in targets)
        {
            var bones = target.Working.Bones;
            for (int i = 0; i < bones.Count; i++)
                if (bones[i] is { } bone && invisible.Contains(bone)) bones[i] = null;
        }
        foreach (var target in targets)
        {
            foreach (var thread in target.sliceThreads) thread.OnSliceFinish();
            target.sliceThreads.Clear();
        }
        Skeleton.AfterProcess(allBones, cutOffParts!);
        HasCut = true;
        SliceFinishAction?.Invoke();
        Log.Debug("Slice finished!");
    }

    /// <summary>Undoes a failed cut: the duplicates go, every target keeps its mesh and skin; one log line, no callback.</summary>
    private void Abandon(SliceTarget[] targets, Exception failure)
    {
        Skeleton.Rollback();
        foreach (var target in targets) target.Discard();
        if (!HasCut)
            foreach (var listener in GetComponents<ISkeletonCutEvent>()) listener.SkeletonCutUndone();
        Log.Error($"Skeleton cut of '{Name}' failed and was undone: {failure.GetType().Name}: {failure.Message}");
    }

    protected override void OnDestroy() => Destroy(cutOffParts?.GameObject);
}

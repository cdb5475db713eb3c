namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// The bones of one character as the skeleton slicer divides them. All of a character's skinned renderers share
/// this, so the bones are classified and the skeleton duplicated once per cut, and bones are removed only when no
/// renderer's vertices on that side use them. <see cref="allRootBones"/> persists from cut to cut (entry 0 is the
/// renderers' root bone; later entries are duplicates and re-rooted sub-hierarchies, parked under the cut-off
/// parts); the other lists are rebuilt by each cut. Main thread only.
/// </summary>
public sealed class SkeletonSplit
{
    /// <summary>Bones that the plane crosses, each once; they keep their physics on both skeletons.</summary>
    public List<Transform> sectionsBones = [];

    /// <summary>Bones wholly on one side, each once.</summary>
    public List<Transform> posNoneSectionBones = [], negNoneSectionBones = [];

    /// <summary>Bones of a piece's skeleton that none of that piece's vertices uses; removed when the cut is applied.</summary>
    public List<Transform> posInvisibleBones = [], negInvisibleBones = [];

    /// <summary>Roots of the bone hierarchies.</summary>
    public readonly List<Transform> allRootBones = [];

    /// <summary>The positive side keeps the existing skeleton; the negative side moves to the duplicates.</summary>
    public bool posGoesOld;

    private readonly List<(List<Transform> Source, List<Transform> Copy)> _duplicated = [];
    private readonly Dictionary<Transform, Transform> _duplicateOf = [];
    private int _rootsBeforeCut;

    /// <summary>The current cut's duplicated hierarchies: each source bone list with its copy, index for index.</summary>
    public IReadOnlyList<(List<Transform> Source, List<Transform> Copy)> Duplicated => _duplicated;

    /// <summary>The current cut's duplicate of a bone, or null.</summary>
    public Transform? DuplicateOf(Transform bone) => _duplicateOf.GetValueOrDefault(bone);

    /// <summary>Adds a root bone when it is not listed yet (before the first cut).</summary>
    public void AddRoot(Transform root)
    {
        if (!allRootBones.Contains(root)) allRootBones.Add(root);
    }

    /// <summary>Classifies every existing bone against the plane (lists rebuilt).</summary>
    public void GetSectionsBones(IReadOnlyList<Transform> bones, Plane3 plane)
    {
        sectionsBones = [];
        posNoneSectionBones = [];
        negNoneSectionBones = [];
        posInvisibleBones = [];
        negInvisibleBones = [];
        _duplicated.Clear();
        _duplicateOf.Clear();
        var boneSet = new HashSet<Transform>(bones);
        foreach (var bone in bones)
        {
            Log.Debug("GetSectionsBones bone = " + bone.Name);
            PlaneCrossCheck(bone, plane, boneSet);
        }
        // A bone without collider can name a crossed parent as lying on its side; the parent must keep its physics.
        posNoneSectionBones.RemoveAll(sectionsBones.Contains);
        negNoneSectionBones.RemoveAll(sectionsBones.Contains);
    }

    /// <summary>
    /// A bone with a collider is crossed when its collider's world box has corners on both sides; otherwise it lies
    /// on the side of the box's maximum corner. A bone without collider classifies its parent instead.
    /// </summary>
    public void PlaneCrossCheck(Transform bone, Plane3 plane, HashSet<Transform> bones)
    {
        var collider = bone.GetComponent<Collider>();
        if (collider == null)
        {
            PlaneCrossBoneCheck(bone, plane, bones);
            return;
        }
        var box = collider.Bounds;
        Vec3 min = box.Min, max = box.Max;
        bool reference = IsPositive(plane, max);
        ReadOnlySpan<Vec3> corners =
        [
            new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, min.Y, min.Z),
            new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z),
        ];
        foreach (var corner in corners)
            if (IsPositive(plane, corner) != reference)
            {
                AddBoneToList(sectionsBones, bone);
                return;
            }
        AddBoneToList(reference, posNoneSectionBones, negNoneSectionBones, bone);
    }

    /// <summary>For a bone without collider: its parent (when a bone) is crossed when the two lie on different sides.</summary>
    public void PlaneCrossBoneCheck(Transform bone, Plane3 plane, HashSet<Transform> bones)
    {
        var parent = bone.Parent;
        if (parent == null || !bones.Contains(parent)) return;
        bool side = IsPositive(plane, bone.Position);
        bool parentSide = IsPositive(plane, parent.Position);
        if (side != parentSide) AddBoneToList(sectionsBones, parent);
        else AddBoneToList(parentSide, posNoneSectionBones, negNoneSectionBones, parent);
    }

    private static bool IsPositive(Plane3 plane, Vec3 p) => Vec3.Dot(plane.Normal, p) + plane.D > 0;

    public static void AddBoneToList(List<Transform> list, Transform bone)
    {
        if (!list.Contains(bone)) list.Add(bone);
    }

    public static void AddBoneToList(bool isPos, List<Transform> posList, List<Transform> negList, Transform bone) =>
        AddBoneToList(isPos ? posList : negList, bone);

    /// <summary>
    /// Copies every bone hierarchy of <see cref="allRootBones"/> (the root and its active descendants, with all they
    /// carry) under the same parent at the same placement, and lists the copies as new roots.
    /// </summary>
    public void SeparateBones()
    {
        _rootsBeforeCut = allRootBones.Count;
        for (int r = _rootsBeforeCut - 1; r >= 0; r--)
        {
            var root = allRootBones[r];
            if (!root.Alive()) continue;
            var copy = EngineObject.Instantiate(root.GameObject, root.Parent).Transform;
            var source = Hierarchy(root);
            var copied = Hierarchy(copy);
            for (int i = 0; i < source.Count; i++) _duplicateOf[source[i]] = copied[i];
            _duplicated.Add((source, copied));
            allRootBones.Add(copy);
        }
    }

    /// <summary>The root and its active descendants, depth first.</summary>
    private static List<Transform> Hierarchy(Transform root)
    {
        var list = new List<Transform>();
        void Walk(Transform t)
        {
            list.Add(t);
            foreach (var child in t.Children)
                if (child.Alive() && child.GameObject.ActiveSelf) Walk(child);
        }
        Walk(root);
        return list;
    }

    /// <summary>Undoes <see cref="SeparateBones"/> of a cut that failed: the copies go and the roots are as before.</summary>
    public void Rollback()
    {
        for (int r = _rootsBeforeCut; r < allRootBones.Count; r++) EngineObject.Destroy(allRootBones[r].GameObject);
        allRootBones.RemoveRange(_rootsBeforeCut, allRootBones.Count - _rootsBeforeCut);
        _duplicated.Clear();
        _duplicateOf.Clear();
    }

    /// <summary>
    /// Fills the invisible lists: the bones of each side's skeleton (the existing bones for the side that keeps
    /// them, the duplicates for the other) that no renderer's vertices on that side use.
    /// </summary>
    public void GetAllInvisibleBones(IReadOnlyList<Transform> existing, IReadOnlyList<Transform> duplicates,
        HashSet<Transform> usedPos, HashSet<Transform> usedNeg)
    {
        var posSkeleton = posGoesOld ? existing : duplicates;
        var negSkeleton = posGoesOld ? duplicates : existing;
        posInvisibleBones = [.. posSkeleton.Where(b => b.Alive() && !usedPos.Contains(b))];
        negInvisibleBones = [.. negSkeleton.Where(b => b.Alive() && !usedNeg.Contains(b))];
    }

    /// <summary>
    /// Applies the bone side of a finished cut: invisible bones go (active bones below them become roots of their
    /// own), every root but the first is parked under <paramref name="cutOffParts"/>, each skeleton loses the physics
    /// of the other side's bones, and joints of roots or to removed bodies go.
    /// </summary>
    public void AfterProcess(HashSet<Transform> bones, Transform cutOffParts)
    {
        var invisible = posInvisibleBones.Concat(negInvisibleBones).ToList();
        foreach (var bone in invisible) bone.GameObject.SetActive(false);
        for (int r = allRootBones.Count - 1; r >= 0; r--) FindNewRootInChildren(allRootBones[r], bones);
        for (int r = 1; r < allRootBones.Count; r++)
            if (allRootBones[r].Parent != cutOffParts) allRootBones[r].SetParent(cutOffParts, true);
        foreach (var bone in invisible)
        {
            allRootBones.Remove(bone);
            EngineObject.Destroy(bone.GameObject);
        }

        var kept = posGoesOld ? posNoneSectionBones : negNoneSectionBones;
        var separated = posGoesOld ? negNoneSectionBones : posNoneSectionBones;
        var keptDuplicates = kept.Select(DuplicateOf).OfType<Transform>().ToList();
        if (posGoesOld) posNoneSectionBones = keptDuplicates;
        else negNoneSectionBones = keptDuplicates;
        DisableBonesPhysical(separated);
        DisableBonesPhysical(keptDuplicates);

        foreach (var bone in bones)
        {
            if (!bone.Alive() || bone.GameObject.IsBeingDestroyed) continue;
            var joint = bone.GetComponent<CharacterJoint>();
            if (joint == null) continue;
            if (joint.connectedBody is not { } body || body.IsBeingDestroyed || allRootBones.Contains(bone)) EngineObject.Destroy(joint);
        }
    }

    /// <summary>Appends to <see cref="allRootBones"/> every active bone below <paramref name="parentBone"/> whose parent is inactive.</summary>
    public void FindNewRootInChildren(Transform parentBone, HashSet<Transform> bones)
    {
        foreach (var child in parentBone.Children)
        {
            if (child.GameObject.ActiveSelf && bones.Contains(child) && !child.Parent!.GameObject.ActiveSelf) AddBoneToList(allRootBones, child);
            FindNewRootInChildren(child, bones);
        }
    }

    /// <summary>Every existing bone that is not a root loses its first joint, its first collider and its rigid body.</summary>
    public void DisableBonesPhysical(List<Transform> bones)
    {
        foreach (var bone in bones)
        {
            if (!bone.Alive() || allRootBones.Contains(bone)) continue;
            EngineObject.Destroy(bone.GetComponent<CharacterJoint>());
            EngineObject.Destroy(bone.GetComponent<Collider>());
            EngineObject.Destroy(bone.GetComponent<RigidBody>());
        }
    }
}

namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// The cut of one crossed bone's colliders: each collider's mesh (bone space) is divided on its own pool work item
/// together with the hulls of its halves; afterwards the bone keeps the half of the side that keeps the existing
/// skeleton and its duplicate gets the other half, each as a convex mesh collider, unless that half is no thicker
/// than <see cref="minBoundsLength"/> along some axis (then that bone keeps its collider as it was).
/// </summary>
public sealed class SliceColliderHelper : SliceThread
{
    public readonly List<SkinnedMeshData> colMeshDatas = [];
    public readonly Collider[] oldCols;
    public readonly Transform sectionBone;
    public readonly float minBoundsLength;

    /// <summary>Per collider mesh: its collider's position among the bone's colliders.</summary>
    private readonly List<int> _colliderIndex = [];
    private readonly Vec3 _scale;
    private int _remaining;
    private PreparedHull?[] _hullPos = [], _hullNeg = [];
    private Mesh?[] _meshPos = [], _meshNeg = [];

    public SliceColliderHelper(Transform sectionBone, Collider[] oldCols, float minBoundsLength)
    {
        this.sectionBone = sectionBone;
        this.oldCols = oldCols;
        this.minBoundsLength = minBoundsLength;
        _scale = sectionBone.LossyScale;
    }

    /// <summary>Main thread: a collider mesh to cut, made from collider <paramref name="colliderIndex"/> of the bone.</summary>
    public void Add(SkinnedMeshData mesh, int colliderIndex)
    {
        colMeshDatas.Add(mesh);
        _colliderIndex.Add(colliderIndex);
    }

    /// <summary>Main thread: queues one work item per collider mesh; without any it has finished at once.</summary>
    public override void SliceMesh(SliceTarget target)
    {
        sliceTarget = target;
        int count = colMeshDatas.Count;
        _hullPos = new PreparedHull?[count];
        _hullNeg = new PreparedHull?[count];
        _remaining = count;
        if (count == 0)
        {
            Publish();
            return;
        }
        for (int k = 0; k < count; k++)
        {
            int index = k;
            target._sMSlicer.QueueWork(this, () => SliceOneColMesh(index));
        }
    }

    /// <summary>Pool thread: divides collider mesh <paramref name="index"/> and builds its halves' hulls; the last one to end publishes.</summary>
    public void SliceOneColMesh(int index)
    {
        Run(() =>
        {
            var data = colMeshDatas[index];
            sliceTarget!.DistinguishBothSideIndexes(data);
            _hullPos[index] = Hull(data, data.posPoints);
            _hullNeg[index] = Hull(data, data.negPoints);
        });
        if (Interlocked.Decrement(ref _remaining) == 0) Publish();
    }

    private PreparedHull Hull(SkinnedMeshData data, List<int> points)
    {
        var local = new Vec3[points.Count];
        for (int i = 0; i < local.Length; i++) local[i] = data.Vertices[points[i]];
        return PreparedHull.Build(local, _scale);
    }

    public override void BuildResult()
    {
        _meshPos = new Mesh?[colMeshDatas.Count];
        _meshNeg = new Mesh?[colMeshDatas.Count];
        for (int k = 0; k < colMeshDatas.Count; k++)
        {
            var data = colMeshDatas[k];
            _meshPos[k] = data.GeneratePartialMesh(data.posPoints, data.posTriangles);
            _meshNeg[k] = data.GeneratePartialMesh(data.negPoints, data.negTriangles);
        }
    }

    /// <summary>Main thread: gives the bone and its duplicate their halves.</summary>
    public override void OnSliceFinish()
    {
        bool posGoesOld = sliceTarget!.posGoesOld;
        var dupBone = sliceTarget._sMSlicer.Skeleton.DuplicateOf(sectionBone);
        var dupCols = dupBone?.GetComponents<Collider>() ?? [];
        for (int k = 0; k < colMeshDatas.Count; k++)
        {
            var (keep, keepHull) = posGoesOld ? (_meshPos[k]!, _hullPos[k]) : (_meshNeg[k]!, _hullNeg[k]);
            var (separated, separatedHull) = posGoesOld ? (_meshNeg[k]!, _hullNeg[k]) : (_meshPos[k]!, _hullPos[k]);
            int c = _colliderIndex[k];
            if (Thick(keep)) ChangeMeshOnBone(sectionBone, keep, keepHull, oldCols[c]);
            if (dupBone != null && c < dupCols.Count && Thick(separated)) ChangeMeshOnBone(dupBone, separated, separatedHull, dupCols[c]);
        }
    }

    private bool Thick(Mesh mesh)
    {
        var size = mesh.Bounds.Size;
        return size.Z > minBoundsLength && size.X > minBoundsLength && size.Y > minBoundsLength;
    }

    /// <summary>Replaces <paramref name="oldCollider"/> by a convex mesh collider of <paramref name="mesh"/> with its physic material and trigger flag.</summary>
    public static void ChangeMeshOnBone(Transform bone, Mesh mesh, PreparedHull? hull, Collider oldCollider)
    {
        if (!bone.Alive() || bone.GameObject.IsBeingDestroyed || !oldCollider.Alive()) return;
        var collider = bone.GameObject.AddComponent<MeshCollider>();
        collider.Material = oldCollider.Material;
        collider.IsTrigger = oldCollider.IsTrigger;
        collider.Convex = true;
        collider.SetMesh(mesh, hull);
        EngineObject.Destroy(oldCollider);
    }
}

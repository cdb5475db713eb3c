
namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// One skinned renderer of a character that the skeleton slicer cuts in place. A cut works on a copy of the
/// renderer's mesh data (<see cref="Working"/>): the copy gets the duplicate bones on the main thread, is divided and
/// capped on a pool thread, and replaces <see cref="_sMDataBase"/> and the renderer's mesh only when the whole cut
/// succeeds. The bone lists are the character's (<see cref="SkeletonSplit"/>), shared by all its targets.
/// Main thread, but for the methods documented as slice-thread work.
/// </summary>
public sealed partial class SliceTarget
{
    public readonly SkinnedMeshRenderer _sMRender;
    public readonly SkeletonMeshSlicer _sMSlicer;

    /// <summary>The mesh data as the renderer draws it (after the last cut that succeeded).</summary>
    public SkinnedMeshData _sMDataBase;

    /// <summary>Existing bone → index of its duplicate in <see cref="Working"/>'s bones, for the current cut.</summary>
    public Dictionary<Transform, int> mapedBones = [];
    public List<SliceThread> sliceThreads = [];
    public readonly int targetIndex;

    /// <summary>Bone count before the current cut's duplicates; bones at this index and above are the duplicates.</summary>
    public int boneSliceIndex;

    private Mesh? _madeFrom;
    private int _madeFromVersion;
    private SkinnedMeshData? _working;

    // The cut's settings, taken on the main thread so that the slice thread reads no component.
    private Plane3 _plane;
    private CapMode _capMode;
    private Material? _capMaterial;

    /// <summary>Per bone of <see cref="Working"/> before the duplicates: its duplicate's index, or -1 without one.</summary>
    private int[] _duplicateIndex = [];

    /// <summary>Per bone of <see cref="Working"/>: a vertex of that side uses it (filled by the slice thread).</summary>
    internal bool[] usedPos = [], usedNeg = [];

    /// <summary>Bones with weight on the moved side that have no duplicate (filled by the slice thread).</summary>
    internal readonly HashSet<int> missingDuplicates = [];

    public SliceTarget(SkeletonMeshSlicer sMSlicer, SkinnedMeshRenderer sMRender, int i)
    {
        _sMSlicer = sMSlicer;
        _sMRender = sMRender;
        targetIndex = i;
        _sMDataBase = ReadRenderer();
    }

    /// <summary>The copy the current cut edits; only valid between the start of a cut and its end.</summary>
    public SkinnedMeshData Working => _working ?? throw new InvalidOperationException("No skeleton cut is under way.");

    private SkeletonSplit Skeleton => _sMSlicer.Skeleton;

    public List<Transform> sectionsBones => Skeleton.sectionsBones;
    public List<Transform> posNoneSectionBones => Skeleton.posNoneSectionBones;
    public List<Transform> negNoneSectionBones => Skeleton.negNoneSectionBones;
    public List<Transform> posInvisibleBones => Skeleton.posInvisibleBones;
    public List<Transform> negInvisibleBones => Skeleton.negInvisibleBones;
    public List<Transform> allRootBones => Skeleton.allRootBones;

    /// <summary>The positive side keeps the existing skeleton (fewer vertices on the negative side).</summary>
    public bool posGoesOld => Skeleton.posGoesOld;

    private SkinnedMeshData ReadRenderer()
    {
        var mesh = _sMRender.SharedMesh;
        _madeFrom = mesh;
        _madeFromVersion = mesh?.Version ?? 0;
        return new SkinnedMeshData(mesh, _sMRender.RootBone?.Parent ?? _sMRender.Transform, _sMRender.SharedMaterials, _sMRender.Bones);
    }

    /// <summary>
    /// Main thread: reads the renderer again when its mesh is no longer the one the data was made from (the object
    /// slicer or a skin change replaced or edited it), so that a cut never writes an old mesh back.
    /// </summary>
    public void RefreshIfStale()
    {
        var mesh = _sMRender.SharedMesh;
        if (mesh != _madeFrom || mesh?.Version != _madeFromVersion) _sMDataBase = ReadRenderer();
    }

    /// <summary>
    /// Main thread, after <see cref="SkeletonSplit.SeparateBones"/>: starts the working copy with the duplicate bones
    /// and the vertices' world positions as posed now.
    /// </summary>
    public void SliceTargetByPlane(Plane3 plane, CapMode capMode, Material? capMaterial)
    {
        _plane = plane;
        _capMode = capMode;
        _capMaterial = capMaterial;
        var data = _working = _sMDataBase.Clone();
        mapedBones = [];
        boneSliceIndex = data.Bones.Count;
        foreach (var (source, copy) in Skeleton.Duplicated) data.AddNewBones(source, copy, mapedBones);
        _duplicateIndex = new int[boneSliceIndex];
        for (int i = 0; i < boneSliceIndex; i++)
            _duplicateIndex[i] = data.Bones[i] is { } bone && mapedBones.TryGetValue(bone, out int d) ? d : -1;
        usedPos = new bool[data.Bones.Count];
        usedNeg = new bool[data.Bones.Count];
        missingDuplicates.Clear();
        data.SetLtoWMatrix();
    }

    /// <summary>Main thread: how many vertices of the working copy lie on each side of the plane.</summary>
    public (int Positive, int Negative) CountSides()
    {
        int positive = 0;
        foreach (var p in Working.VerticesWorldPos)
            if (IsPositive(p)) positive++;
        return (positive, Working.VerticesWorldPos.Count - positive);
    }

    private bool IsPositive(Vec3 p) => Vec3.Dot(_plane.Normal, p) + _plane.D > 0;

    /// <summary>Main thread: queues the render mesh's work (or runs it at once without <see cref="SkeletonMeshSlicer.Asynchronously"/>).</summary>
    public void StartSliceThread()
    {
        var thread = new SliceThread();
        sliceThreads.Add(thread);
        _sMSlicer.QueueWork(thread, () => thread.SliceMesh(this));
    }

    /// <summary>Main thread: the renderer takes the cut mesh and the grown skin; the working copy becomes the base.</summary>
    internal void Commit(Mesh mesh)
    {
        var data = Working;
        _sMRender.Bones = data.Bones.ToArray()!;
        if (data.Materials != null) _sMRender.SharedMaterials = [.. data.Materials];
        _sMRender.SharedMesh = mesh;
        _sMDataBase = data;
        _working = null;
        _madeFrom = mesh;
        _madeFromVersion = mesh.Version;
    }

    /// <summary>Main thread: drops the current cut's working copy and threads; the renderer and base are untouched.</summary>
    internal void Discard()
    {
        _working = null;
        mapedBones = [];
        sliceThreads.Clear();
    }

    /// <summary>
    /// Slice thread: divides every triangle that crosses the plane, adds the cut vertices once per side, and caps
    /// the outlines that the cap mode asks for. A mesh with every vertex on one side is left as it is.
    /// </summary>
    public void DistinguishBothSideIndexes(SkinnedMeshData nowDataBase)
    {
        var data = nowDataBase;
        data.posPoints = [];
        data.negPoints = [];
        data.posTriangles = [];
        data.negTriangles = [];
        var world = data.VerticesWorldPos;
        var side = new bool[world.Count];
        for (int i = 0; i < side.Length; i++)
        {
            side[i] = IsPositive(world[i]);
            (side[i] ? data.posPoints : data.negPoints).Add(i);
        }
        if (data.posPoints.Count == 0 || data.negPoints.Count == 0) return;
        // Seam copies of one edge give cut vertices at the same place up to rounding, which grows with the mesh.
        float samePoint = 1e-5f * data.Size();
        data.samePointDistanceSqr = samePoint * samePoint;

        data.slicedCrossEdges = [];
        data.slicedSectionEdgeIndexes = [];
        data.sectionPosTriangles = [];
        data.sectionNegTriangles = [];
        var numbers = new EdgeNumbers(data.slicedCrossEdges);
        for (int s = 0; s < data.SubMeshes.Count; s++)
        {
            data.sectionPosTriangles.Add([]);
            data.sectionNegTriangles.Add([]);
            SplitSubmesh(data, s, side, numbers);
        }

        var posCut = new List<int>(data.slicedCrossEdges.Count);
        foreach (var edge in data.slicedCrossEdges) posCut.Add(AddNewSectionVertices(data, edge.From, edge.To));
        var negCut = data.DuplicateVerticesData(posCut);
        AddSectionTrianglesInMesh(posCut, data.sectionPosTriangles, data.posTriangles, data);
        AddSectionTrianglesInMesh(negCut, data.sectionNegTriangles, data.negTriangles, data);
        var segments = new List<IndexVector>(data.slicedSectionEdgeIndexes.Count);
        foreach (var e in data.slicedSectionEdgeIndexes) segments.Add(new IndexVector(posCut[e.From], posCut[e.To]));
        data.posPoints.AddRange(posCut);
        data.negPoints.AddRange(negCut);

        if (_capMode == CapMode.FORCE_NOT_ADD) return;
        AddCaps(data, DivideDifferentEdge(segments, [], data));
    }

    /// <summary>
    /// Walks submesh <paramref name="s"/> from its last triangle to its first: triangles on one side stay and are
    /// listed for that side, crossing ones are divided and leave the submesh (the others keep their order).
    /// </summary>
    private static void SplitSubmesh(SkinnedMeshData data, int s, bool[] side, EdgeNumbers numbers)
    {
        var tris = data.SubMeshes[s];
        var crossing = new bool[tris.Count / 3];
        bool any = false;
        for (int t = tris.Count - 3; t >= 0; t -= 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            bool sa = side[a], sb = side[b], sc = side[c];
            if (sa == sb && sb == sc)
            {
                var list = sa ? data.posTriangles : data.negTriangles;
                list.Add(a);
                list.Add(b);
                list.Add(c);
                continue;
            }
            new SliceableTriangle(a, b, c).DivideByPlane(data, numbers, s, sa, sb, sc);
            crossing[t / 3] = any = true;
        }
        if (!any) return;
        int kept = 0;
        for (int t = 0; t < crossing.Length; t++)
        {
            if (crossing[t]) continue;
            tris[kept++] = tris[3 * t];
            tris[kept++] = tris[3 * t + 1];
            tris[kept++] = tris[3 * t + 2];
        }
        tris.RemoveRange(kept, tris.Count - kept);
    }

    /// <summary>
    /// Slice thread: adds the cut vertex of the edge from the negative vertex <paramref name="from"/> to the positive
    /// vertex <paramref name="to"/> where the edge meets the plane (in the posed world); returns its index.
    /// </summary>
    public int AddNewSectionVertices(SkinnedMeshData nowDataBase, int from, int to)
    {
        var p = nowDataBase.VerticesWorldPos[from];
        var q = nowDataBase.VerticesWorldPos[to];
        float along = Vec3.Dot(_plane.Normal, q - p);
        float ratio = along > 0 ? -(Vec3.Dot(_plane.Normal, p) + _plane.D) / along : 0f;
        int index = nowDataBase.Vertices.Count;
        nowDataBase.AddNewPoint(from, to, ratio);
        return index;
    }

    /// <summary>
    /// Slice thread: resolves the pending triangles of each submesh onto the given cut vertices and appends them to
    /// their submesh and to <paramref name="nowSideTriangles"/>.
    /// </summary>
    public static void AddSectionTrianglesInMesh(List<int> nowSectionPoints, List<List<SectionTriangle>> nowDiffSectionTriangles,
        List<int> nowSideTriangles, SkinnedMeshData nowDataBase)
    {
        for (int s = 0; s < nowDiffSectionTriangles.Count; s++)
        {
            var submesh = nowDataBase.SubMeshes[s];
            foreach (var pending in nowDiffSectionTriangles[s])
            {
                Span<int> resolved = [pending.indexes[0], pending.indexes[1], pending.indexes[2]];
                foreach (int p in pending.dynamicIndexes) resolved[p] = nowSectionPoints[pending.indexes[p]];
                foreach (int i in resolved)
                {
                    submesh.Add(i);
                    nowSideTriangles.Add(i);
                }
            }
        }
    }

    /// <summary>
    /// Slice thread: chains the outline segments into outlines by position (seam copies of one edge are distinct
    /// vertices at one place). A chain grows at its head or tail by the first segment that meets it, scanning from
    /// the first segment again after each; chains of fewer than 3 points are dropped, open ones too unless the cap
    /// mode is <see cref="CapMode.FORCE_ADD"/>. A closed outline repeats its start point at its end.
    /// </summary>
    public List<List<int>> DivideDifferentEdge(List<IndexVector> sectionEdges, List<List<int>> orderedCapEdges, SkinnedMeshData nowDataBase)
    {
        var v = nowDataBase.Vertices;
        float tolerance = nowDataBase.samePointDistanceSqr;
        bool Match(int a, int b) => a == b || Vec3.DistanceSquared(v[a], v[b]) <= tolerance;
        var segments = new List<IndexVector>(sectionEdges);
        while (segments.Count > 0)
        {
            var chain = new LinkedList<int>([segments[0].From, segments[0].To]);
            segments.RemoveAt(0);
            bool grew = true;
            while (grew && segments.Count > 0)
            {
                grew = false;
                for (int i = 0; i < segments.Count; i++)
                {
                    var e = segments[i];
                    int head = chain.First!.Value, tail = chain.Last!.Value;
                    if (Match(head, e.From)) chain.AddFirst(e.To);
                    else if (Match(tail, e.To)) chain.AddLast(e.From);
                    else if (Match(head, e.To)) chain.AddFirst(e.From);
                    else if (Match(tail, e.From)) chain.AddLast(e.To);
                    else continue;
                    segments.RemoveAt(i);
                    grew = true;
                    break;
                }
            }
            if (chain.Count < 3) continue;
            if (Match(chain.First!.Value, chain.Last!.Value) || _capMode == CapMode.FORCE_ADD) orderedCapEdges.Add([.. chain]);
        }
        return orderedCapEdges;
    }
}

using System.Runtime.InteropServices;

namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// The skeleton slicer's working copy of one skinned mesh: every vertex channel as a growable list, the triangles of
/// each submesh, the skin (bones and bind poses, one per bone, growing together), the current world position of every
/// vertex, and the lists a cut fills. Positions and normals are in the mesh's own (bind) space; world positions are as
/// posed at the last <see cref="SetLtoWMatrix"/>.
/// <para>Invariants: every present channel, <see cref="VerticesWorldPos"/> included, has one entry per vertex and grows
/// with every added vertex; an optional channel is absent (null), never empty.</para>
/// <para>Built, measured and turned back into meshes on the main thread; edited by one slice thread in between.</para>
/// </summary>
public sealed class SkinnedMeshData
{
    public List<Vec3> Vertices = [];
    public List<Vec3>? Normals;
    public List<Color4f>? Colors;
    public List<Color4b>? Colors32;
    public List<Vec2>? UV, UV2, UV3, UV4;
    public List<Vec4>? Tangents;
    public List<BoneWeight4>? BoneWeights;

    /// <summary>One bind pose per bone; absent when the mesh has none.</summary>
    public List<Mat4x4>? Bindposes;

    /// <summary>Per bone: bind pose then the bone's world placement (all zero for a missing bone).</summary>
    public List<Mat4x4> PointsLtoW = [];

    public List<Vec3> VerticesWorldPos = [];
    public List<List<int>> SubMeshes = [];

    /// <summary>The skin's bones (an entry is null once its bone was removed); set only when there are bind poses.</summary>
    public List<Transform?> Bones = [];

    /// <summary>Places the mesh when it has no bone weights.</summary>
    public Transform? RootTransform;
    public Mat4x4 LtoW = Mat4x4.Identity;
    public List<Material>? Materials;

    /// <summary>Vertex indices of each side of the cut.</summary>
    public List<int> posPoints = [], negPoints = [];

    /// <summary>Triangles (three indices each, all submeshes together) of each side of the cut.</summary>
    public List<int> posTriangles = [], negTriangles = [];

    /// <summary>Every crossing edge once, as (negative vertex, positive vertex); its position is its cut number.</summary>
    public List<IndexVector> slicedCrossEdges = [];

    /// <summary>One outline segment per divided triangle, as a pair of cut numbers.</summary>
    public List<IndexVector> slicedSectionEdgeIndexes = [];

    /// <summary>Per submesh, the parts of divided triangles waiting for their cut vertices.</summary>
    public List<List<SectionTriangle>> sectionPosTriangles = [], sectionNegTriangles = [];

    /// <summary>Squared bind-space distance under which two positions are one point in the current cut.</summary>
    public float samePointDistanceSqr;

    public bool NormalsExists => Normals != null;
    public bool ColorsExists => Colors != null;
    public bool Colors32Exists => Colors32 != null;
    public bool UVExists => UV != null;
    public bool UV2Exists => UV2 != null;
    public bool UV3Exists => UV3 != null;
    public bool UV4Exists => UV4 != null;
    public bool TangentsExists => Tangents != null;
    public bool BoneWeightsExists => BoneWeights != null;
    public bool MaterialsExists => Materials != null;

    private SkinnedMeshData() { }

    /// <summary>Main thread: a copy of <paramref name="initMesh"/>; without a mesh every member stays empty.</summary>
    public SkinnedMeshData(Mesh? initMesh, Transform? newRoot, Material[]? newMaterials, Transform?[]? newBones)
    {
        if (initMesh == null) return;
        Materials = newMaterials is { Length: > 0 } ? [.. newMaterials] : null;
        RootTransform = newRoot;
        Bindposes = [.. initMesh.Bindposes];
        if (Bindposes.Count > 0) Bones = newBones == null ? [] : [.. newBones];
        else Bindposes = null;

        Vertices = [.. initMesh.Vertices];
        Normals = Channel(initMesh.Normals);
        Colors = Channel(initMesh.Colors);
        Colors32 = Channel(initMesh.Colors32);
        UV = Channel(initMesh.UV);
        UV2 = Channel(initMesh.UV2);
        UV3 = Channel(initMesh.UV3);
        UV4 = Channel(initMesh.UV4);
        Tangents = Channel(initMesh.Tangents);
        BoneWeights = Channel(initMesh.BoneWeights);
        for (int s = 0; s < initMesh.SubMeshCount; s++) SubMeshes.Add([.. initMesh.GetTriangles(s)]);
    }

    private static List<T>? Channel<T>(ReadOnlySpan<T> values) => values.Length == 0 ? null : [.. values];

    /// <summary>
    /// Any thread: an independent copy of the mesh, the skin and the world positions (lists copied, bones,
    /// materials and transforms shared), with empty cut lists. A cut edits the copy and keeps it only when it succeeds.
    /// </summary>
    public SkinnedMeshData Clone()
    {
        var copy = new SkinnedMeshData
        {
            Vertices = [.. Vertices],
            Normals = Copy(Normals), Colors = Copy(Colors), Colors32 = Copy(Colors32),
            UV = Copy(UV), UV2 = Copy(UV2), UV3 = Copy(UV3), UV4 = Copy(UV4),
            Tangents = Copy(Tangents), BoneWeights = Copy(BoneWeights), Bindposes = Copy(Bindposes),
            PointsLtoW = [.. PointsLtoW], VerticesWorldPos = [.. VerticesWorldPos],
            Bones = [.. Bones], RootTransform = RootTransform, LtoW = LtoW, Materials = Copy(Materials),
        };
        foreach (var s in SubMeshes) copy.SubMeshes.Add([.. s]);
        return copy;
    }

    private static List<T>? Copy<T>(List<T>? list) => list == null ? null : [.. list];

    /// <summary>Main thread: the whole data as a new mesh (materials are not part of it).</summary>
    public Mesh GenerateMesh()
    {
        var mesh = new Mesh("Skeleton cut");
        mesh.SetVertexChannels(Vertices, Normals, Colors, Colors32, UV, UV2, UV3, UV4, Tangents, BoneWeights);
        if (BoneWeights != null && Bindposes != null) mesh.SetBindposes(CollectionsMarshal.AsSpan(Bindposes));
        mesh.SubMeshCount = SubMeshes.Count;
        for (int s = 0; s < SubMeshes.Count; s++) mesh.SetTriangles(CollectionsMarshal.AsSpan(SubMeshes[s]), s);
        return mesh;
    }

    /// <summary>
    /// Main thread: a one-submesh mesh of the listed vertices (renumbered from 0 in list order, no index repeated)
    /// and triangles (every index among the listed vertices).
    /// </summary>
    public Mesh GeneratePartialMesh(List<int> verticeIndexes, List<int> triangleIndexes)
    {
        int n = verticeIndexes.Count;
        var map = new Dictionary<int, int>(n);
        var positions = new Vec3[n];
        for (int k = 0; k < n; k++)
        {
            int v = verticeIndexes[k];
            map.Add(v, k);
            positions[k] = Vertices[v];
        }
        var mesh = new Mesh("Skeleton cut part");
        mesh.SetVertices(positions);
        if (Normals != null) mesh.SetNormals(Pick(Normals, verticeIndexes));
        if (Colors != null) mesh.SetColors(Pick(Colors, verticeIndexes));
        if (Colors32 != null) mesh.SetColors32(Pick(Colors32, verticeIndexes));
        if (UV != null) mesh.SetUVs(0, Pick(UV, verticeIndexes));
        if (UV2 != null) mesh.SetUVs(1, Pick(UV2, verticeIndexes));
        if (UV3 != null) mesh.SetUVs(2, Pick(UV3, verticeIndexes));
        if (UV4 != null) mesh.SetUVs(3, Pick(UV4, verticeIndexes));
        if (Tangents != null) mesh.SetTangents(Pick(Tangents, verticeIndexes));
        if (BoneWeights != null)
        {
            mesh.SetBoneWeights(Pick(BoneWeights, verticeIndexes));
            if (Bindposes != null) mesh.SetBindposes(CollectionsMarshal.AsSpan(Bindposes));
        }
        var triangles = new int[triangleIndexes.Count];
        for (int i = 0; i < triangles.Length; i++) triangles[i] = map[triangleIndexes[i]];
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    private static T[] Pick<T>(List<T> values, List<int> indexes)
    {
        var picked = new T[indexes.Count];
        for (int k = 0; k < picked.Length; k++) picked[k] = values[indexes[k]];
        return picked;
    }

    /// <summary>
    /// Any thread: appends the vertex at <paramref name="ratioIn"/> (clamped to 0..1) along the edge from → to, in
    /// every present channel. Normals turn spherically. Bone weights: the from vertex's non-zero shares (× (1 − t)),
    /// then the to vertex's (× t) summed per bone in that order; the first four non-zero bones are kept, sorted by
    /// weight (largest first, ties in order) and renormalised.
    /// </summary>
    public void AddNewPoint(int from, int to, float ratioIn)
    {
        float t = MathX.Clamp01(ratioIn);
        Vertices.Add(Vec3.Lerp(Vertices[from], Vertices[to], t));
        if (Normals != null) Normals.Add(MathX.Slerp(Normals[from], Normals[to], t));
        if (Colors != null) Colors.Add(Color4f.Lerp(Colors[from], Colors[to], t));
        if (Colors32 != null) Colors32.Add(LerpBytes(Colors32[from], Colors32[to], t));
        if (Tangents != null) Tangents.Add(Vec4.Lerp(Tangents[from], Tangents[to], t));
        if (UV != null) AddValue(UV, from, to, t);
        if (UV2 != null) AddValue(UV2, from, to, t);
        if (UV3 != null) AddValue(UV3, from, to, t);
        if (UV4 != null) AddValue(UV4, from, to, t);
        if (BoneWeights != null) BoneWeights.Add(MixWeights(BoneWeights[from], BoneWeights[to], t));
        VerticesWorldPos.Add(GetVertexWorldPos(Vertices.Count - 1));
    }

    private static Color4b LerpBytes(Color4b a, Color4b b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    private static BoneWeight4 MixWeights(BoneWeight4 a, BoneWeight4 b, float t)
    {
        Span<int> bones = stackalloc int[8];
        Span<float> weights = stackalloc float[8];
        int count = 0;
        for (int slot = 0; slot < 4; slot++)
        {
            float w = a.GetWeight(slot);
            if (w != 0) Accumulate(bones, weights, ref count, a.GetBoneIndex(slot), w * (1 - t));
        }
        for (int slot = 0; slot < 4; slot++)
        {
            float w = b.GetWeight(slot);
            if (w != 0) Accumulate(bones, weights, ref count, b.GetBoneIndex(slot), w * t);
        }
        // The first four bones whose share is still non-zero, in the order they were met.
        Span<int> keptBones = stackalloc int[4];
        Span<float> keptWeights = stackalloc float[4];
        int kept = 0;
        for (int i = 0; i < count && kept < 4; i++)
        {
            if (weights[i] == 0) continue;
            keptBones[kept] = bones[i];
            keptWeights[kept] = weights[i];
            kept++;
        }
        // Stable insertion sort, largest weight first.
        for (int i = 1; i < kept; i++)
            for (int j = i; j > 0 && keptWeights[j] > keptWeights[j - 1]; j--)
            {
                (keptWeights[j], keptWeights[j - 1]) = (keptWeights[j - 1], keptWeights[j]);
                (keptBones[j], keptBones[j - 1]) = (keptBones[j - 1], keptBones[j]);
            }
        float sum = 0;
        for (int i = 0; i < kept; i++) sum += keptWeights[i];
        var mixed = new BoneWeight4();
        for (int i = 0; i < kept; i++) mixed.Set(i, keptBones[i], keptWeights[i] / sum);
        return mixed;
    }

    private static void Accumulate(Span<int> bones, Span<float> weights, ref int count, int bone, float weight)
    {
        for (int i = 0; i < count; i++)
            if (bones[i] == bone)
            {
                weights[i] += weight;
                return;
            }
        bones[count] = bone;
        weights[count] = weight;
        count++;
    }

    /// <summary>Appends <c>vectors[from] + (vectors[to] − vectors[from]) × ratioL</c>.</summary>
    public static void AddValue(List<Vec2> vectors, int from, int to, float ratioL)
    {
        var a = vectors[from];
        vectors.Add(a + (vectors[to] - a) * ratioL);
    }

    /// <summary>
    /// Any thread: the vertex's world position as of the last <see cref="SetLtoWMatrix"/>: the weighted sum of its
    /// bones' matrices applied to it (weights not renormalised), or <see cref="LtoW"/> without bone weights.
    /// </summary>
    public Vec3 GetVertexWorldPos(int index)
    {
        var p = Vertices[index];
        if (BoneWeights == null) return Vec3.Transform(p, LtoW);
        var w = BoneWeights[index];
        var sum = Vec3.Zero;
        for (int slot = 0; slot < 4; slot++)
        {
            float weight = w.GetWeight(slot);
            int bone = w.GetBoneIndex(slot);
            if (weight > 0 && (uint)bone < (uint)PointsLtoW.Count) sum += weight * Vec3.Transform(p, PointsLtoW[bone]);
        }
        return sum;
    }

    /// <summary>
    /// Any thread: the matrix that carries a vertex's bind-space position to the world at the last
    /// <see cref="SetLtoWMatrix"/> (the weighted blend of its bones', or <see cref="LtoW"/>).
    /// </summary>
    public Mat4x4 GetVerticeWorldMatrix(int index)
    {
        if (BoneWeights == null) return LtoW;
        var w = BoneWeights[index];
        Mat4x4 m = default;
        for (int slot = 0; slot < 4; slot++)
        {
            float weight = w.GetWeight(slot);
            int bone = w.GetBoneIndex(slot);
            if (weight > 0 && (uint)bone < (uint)PointsLtoW.Count) m += PointsLtoW[bone] * weight;
        }
        return m;
    }

    /// <summary>Appends all given triangle lists, in order, as one new submesh; its material is <paramref name="capMaterial"/>.</summary>
    public void AddNewSubmeshes(List<List<int>> addTriangles, Material? capMaterial)
    {
        var all = new List<int>();
        foreach (var list in addTriangles) all.AddRange(list);
        SubMeshes.Add(all);
        if (Materials != null) Materials.Add(capMaterial!);
    }

    /// <summary>
    /// Main thread: for each i, appends newBones[i] with a copy of the bind pose of oldBones[i] and records
    /// oldBones[i] → its index in <paramref name="mapedBones"/>; bones that are not this mesh's are skipped.
    /// </summary>
    public void AddNewBones(List<Transform> oldBones, List<Transform> newBones, Dictionary<Transform, int> mapedBones)
    {
        for (int i = 0; i < newBones.Count; i++)
        {
            int index = AddNewBone(newBones[i], oldBones[i]);
            if (index >= 0) mapedBones.Add(oldBones[i], index);
        }
    }

    /// <summary>Appends a copy of <paramref name="oldBone"/>; its index, or -1 when oldBone is not a bone of the mesh.</summary>
    public int AddNewBone(Transform newBone, Transform oldBone)
    {
        int a = Bones.IndexOf(oldBone);
        if (a < 0 || Bindposes == null) return -1;
        Bones.Add(newBone);
        Bindposes.Add(Bindposes[a]);
        return Bones.Count - 1;
    }

    /// <summary>Any thread: appends a copy of each listed vertex in every channel; the copies' indices, in order.</summary>
    public List<int> DuplicateVerticesData(List<int> verticeIndexes)
    {
        var copies = new List<int>(verticeIndexes.Count);
        foreach (int v in verticeIndexes)
        {
            copies.Add(Vertices.Count);
            Vertices.Add(Vertices[v]);
            VerticesWorldPos.Add(VerticesWorldPos[v]);
            Normals?.Add(Normals[v]);
            Colors?.Add(Colors[v]);
            Colors32?.Add(Colors32[v]);
            UV?.Add(UV[v]);
            UV2?.Add(UV2[v]);
            UV3?.Add(UV3[v]);
            UV4?.Add(UV4[v]);
            Tangents?.Add(Tangents[v]);
            BoneWeights?.Add(BoneWeights[v]);
        }
        return copies;
    }

    /// <summary>The same per list; also the total number of copies.</summary>
    public (List<List<int>> Copies, int Count) DuplicateVerticesData(List<List<int>> verticeIndexes)
    {
        var lists = new List<List<int>>(verticeIndexes.Count);
        int count = 0;
        foreach (var list in verticeIndexes)
        {
            lists.Add(DuplicateVerticesData(list));
            count += list.Count;
        }
        return (lists, count);
    }

    /// <summary>
    /// Any thread: cap c's vertices get their normals from <paramref name="newNormals"/>[c] (one per vertex, a zero one
    /// leaves the vertex's normal) and their texture coordinates from <paramref name="capsUVList"/>[c].
    /// </summary>
    public void SetVerticesNormalsAndUVs(List<List<int>> verticeIndexes, List<List<Vec3>> newNormals, List<Vec2[]> capsUVList)
    {
        for (int c = 0; c < verticeIndexes.Count; c++)
        {
            var cap = verticeIndexes[c];
            for (int j = 0; j < cap.Count; j++)
            {
                if (Normals != null && newNormals[c][j] != Vec3.Zero) Normals[cap[j]] = newNormals[c][j];
                if (UV != null) UV[cap[j]] = capsUVList[c][j];
            }
        }
    }

    /// <summary>Adds <paramref name="indexShift"/> to every index, in place.</summary>
    public static void DuplicateTriangles(List<List<int>> newTriangleIndexes, int indexShift)
    {
        foreach (var list in newTriangleIndexes)
            for (int i = 0; i < list.Count; i++) list[i] += indexShift;
    }

    /// <summary>
    /// Main thread: takes the bones' current placement (<see cref="PointsLtoW"/>, or <see cref="LtoW"/> without bone
    /// weights) and recomputes every <see cref="VerticesWorldPos"/>.
    /// </summary>
    public void SetLtoWMatrix()
    {
        if (BoneWeights != null)
        {
            PointsLtoW = new List<Mat4x4>(Bones.Count);
            for (int i = 0; i < Bones.Count; i++)
            {
                var bone = Bones[i];
                bool usable = bone.Alive() && Bindposes != null && i < Bindposes.Count;
                PointsLtoW.Add(usable ? Bindposes![i] * bone!.LocalToWorldMatrix : default);
            }
        }
        else LtoW = RootTransform?.LocalToWorldMatrix ?? Mat4x4.Identity;
        VerticesWorldPos = new List<Vec3>(Vertices.Count);
        for (int i = 0; i < Vertices.Count; i++) VerticesWorldPos.Add(GetVertexWorldPos(i));
    }

    /// <summary>Any thread: the length of the diagonal of the box around the bind-space positions (0 for none).</summary>
    public float Size()
    {
        if (Vertices.Count == 0) return 0;
        var min = Vertices[0];
        var max = min;
        foreach (var v in Vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        return Vec3.Distance(min, max);
    }
}

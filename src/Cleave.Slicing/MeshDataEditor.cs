using System.Buffers;
using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// Edits one result mesh of a slice: creates the vertices where triangle edges cross the cutting plane (one per
/// crossing edge, shared by the triangles on both sides of it), records the cut edges the cap is built from, appends
/// caps, and drops empty submeshes and unused vertices.
/// <para>Made, used and dropped on one slice's worker thread; nothing is locked.</para>
/// </summary>
public sealed partial class MeshDataEditor
{
    private readonly ISliceAdapter _adapter;
    private readonly bool _skipIfNotClosed;
    private readonly Plane3 _plane;

    // Directed edge (from, to) between source vertices -> index of the vertex created on it.
    private readonly Dictionary<IndexVector, int> _cachedOuterLines = new();

    // Cut vertices the triangle optimizer took off straight runs.
    private readonly HashSet<int> _mergedAway = [];
    private readonly MeshData _meshData;

    /// <param name="meshData">The result copy to edit; owned by the dissector.</param>
    /// <param name="plane">The cutting plane in world space, its normal pointing out of this editor's piece.</param>
    /// <param name="adapter">World positions of the source (uncut) vertices.</param>
    /// <param name="skipIfNotClosed">Whether cap outlines that do not close are dropped.</param>
    public MeshDataEditor(MeshData meshData, Plane3 plane, ISliceAdapter adapter, bool skipIfNotClosed)
    {
        _meshData = meshData;
        _plane = plane;
        _adapter = adapter;
        _skipIfNotClosed = skipIfNotClosed;
    }

    /// <summary>An editor of one piece of a dissector's cut, deciding sides and crossings through the shared <paramref name="cut"/>.</summary>
    internal MeshDataEditor(MeshData meshData, Plane3 plane, ISliceAdapter adapter, bool skipIfNotClosed, CutPoints cut, bool positive)
        : this(meshData, plane, adapter, skipIfNotClosed)
    {
        _cut = cut;
        _positive = positive;
    }

    // The shared points of the dissector's cut (null for an editor made on its own), and which piece this one edits.
    private readonly CutPoints? _cut;
    private readonly bool _positive;

    // Per vertex made by this editor (index - source count): its cluster.
    private readonly List<int> _madeCluster = new(64);

    /// <summary>
    /// The cluster of a vertex of this piece on the plane (see <see cref="CutPoints"/>), or -1 when it is not on the plane.
    /// </summary>
    internal int ClusterOf(int vertex)
    {
        var cut = _cut!;
        int made = vertex - cut.SourceCount;
        if (made >= 0)
            return made < _madeCluster.Count ? _madeCluster[made] : -1;
        return cut.SourceCluster(vertex);
    }

    /// <summary>The cut edges: directed segments between vertex indices of this editor's mesh.</summary>
    public List<IndexVector> CapEdges { get; } = new(64);

    public MeshData MeshData => _meshData;

    /// <summary>
    /// The index of the vertex where the segment from source vertex <paramref name="from"/> (on this editor's side)
    /// to source vertex <paramref name="to"/> (on the other side) meets the plane; created and cached on first request.
    /// A crossing that falls on an end point returns that end point and creates nothing.
    /// </summary>
    public int GetIndexFor(int from, int to)
    {
        if (_cut != null)
            return GetSharedIndexFor(_cut, from, to);
        var key = new IndexVector(from, to);
        if (_cachedOuterLines.TryGetValue(key, out int cached))
            return cached;

        var a = _adapter.GetWorldPos(from);
        var b = _adapter.GetWorldPos(to);
        // The ratio from the two signed distances: an end on the plane is the crossing itself.
        if (Vec3.Dot(_plane.Normal, a) + _plane.D == 0)
            return from;
        if (Vec3.Dot(_plane.Normal, b) + _plane.D == 0)
            return to;
        float t = CalcGetRatio(a, b, out _);

        var data = _meshData;
        int index = data.Vertices.Count;
        _cachedOuterLines.Add(key, index);
        float c = Math.Clamp(t, 0f, 1f);
        AppendCrossing(from, to, t, Vec3.Lerp(data.Vertices[from], data.Vertices[to], c));
        return index;
    }

    /// <summary>
    /// <see cref="GetIndexFor"/> of a dissector's cut: an end on the plane is the crossing; otherwise the shared crossing
    /// of the edge, whose point is its cluster's. The piece reuses a vertex it has at that place when the two agree in
    /// their other channels, and else makes one there.
    /// </summary>
    private int GetSharedIndexFor(CutPoints cut, int from, int to)
    {
        if (cut.SideOf(from) == CutPoints.OnPlane)
            return from;
        if (cut.SideOf(to) == CutPoints.OnPlane)
            return to;
        bool fromNegative = cut.SideOf(from) == CutPoints.Negative;
        int crossing = fromNegative ? cut.GetCrossing(from, to) : cut.GetCrossing(to, from);
        ref int vertex = ref cut.VertexOf(crossing, _positive);
        if (vertex >= 0)
            return vertex;

        float t = fromNegative ? cut.RatioOf(crossing) : 1 - cut.RatioOf(crossing);
        int cluster = cut.ClusterOfCrossing(crossing);
        for (int m = cut.FirstMember(cluster, _positive); m >= 0; m = cut.NextMember(m))
        {
            int candidate = cut.MemberVertex(m);
            if (Agrees(candidate, from, to, t))
                return vertex = candidate;
        }

        int index = _meshData.Vertices.Count;
        int twin = cut.MadeByOther(crossing, _positive);
        if (twin >= 0 && _twin != null)
            AppendCopy(_twin.MeshData, twin, cut.ClusterPosition(cluster));
        else
            AppendCrossing(from, to, t, cut.ClusterPosition(cluster));
        _madeCluster.Add(cluster);
        cut.AddMember(cluster, _positive, index);
        cut.NoteMade(crossing, _positive);
        return vertex = index;
    }

    // The editor of the other piece of the same cut, whose made vertices this one may copy.
    private MeshDataEditor? _twin;

    /// <summary>Pairs the two editors of one cut.</summary>
    internal static void Pair(MeshDataEditor negative, MeshDataEditor positive)
    {
        negative._twin = positive;
        positive._twin = negative;
    }

    /// <summary>Appends a vertex at <paramref name="position"/> with the channels of vertex <paramref name="index"/> of <paramref name="source"/> (same layout).</summary>
    private void AppendCopy(MeshData source, int index, Vec3 position)
    {
        var data = _meshData;
        data.Vertices.Add(position);
        data.Normals?.Add(source.Normals![index]);
        data.Colors?.Add(source.Colors![index]);
        data.Colors32?.Add(source.Colors32![index]);
        data.UV?.Add(source.UV![index]);
        data.UV2?.Add(source.UV2![index]);
        data.UV3?.Add(source.UV3![index]);
        data.UV4?.Add(source.UV4![index]);
        data.Tangents?.Add(source.Tangents![index]);
        data.BoneWeights?.Add(source.BoneWeights![index]);
    }

    /// <summary>Whether vertex <paramref name="candidate"/> has, in every channel but position, about the values the crossing would get.</summary>
    private bool Agrees(int candidate, int from, int to, float t)
    {
        var data = _meshData;
        float c = Math.Clamp(t, 0f, 1f);
        if (data.Normals is { } normals && Vec3.Dot(normals[candidate], MathX.Slerp(normals[from], normals[to], c)) < 0.999f)
            return false;
        if (data.UV is { } uv && !Near(uv, candidate, from, to, c)) return false;
        if (data.UV2 is { } uv2 && !Near(uv2, candidate, from, to, c)) return false;
        if (data.UV3 is { } uv3 && !Near(uv3, candidate, from, to, c)) return false;
        if (data.UV4 is { } uv4 && !Near(uv4, candidate, from, to, c)) return false;
        if (data.Tangents is { } tangents)
        {
            var mixed = Vec4.Lerp(tangents[from], tangents[to], c);
            var have = tangents[candidate];
            if (MathF.Sign(mixed.W) != MathF.Sign(have.W) || Vec4.DistanceSquared(mixed, have) > 1e-4f * (1 + mixed.LengthSquared()))
                return false;
        }
        if (data.Colors is { } colors && Vec4.DistanceSquared(AsVec4(colors[candidate]), AsVec4(Color4f.Lerp(colors[from], colors[to], c))) > 1e-4f)
            return false;
        if (data.Colors32 is { } colors32)
        {
            var mixed = LerpBytes(colors32[from], colors32[to], c);
            var have = colors32[candidate];
            if (Math.Abs(mixed.r - have.r) > 2 || Math.Abs(mixed.g - have.g) > 2 || Math.Abs(mixed.b - have.b) > 2 || Math.Abs(mixed.a - have.a) > 2)
                return false;
        }
        return true;
    }

    private static Vec4 AsVec4(Color4f c) => new(c.r, c.g, c.b, c.a);

    private static bool Near(List<Vec2> list, int candidate, int from, int to, float c)
    {
        var a = list[from];
        var mixed = a + (list[to] - a) * c;
        return Vec2.DistanceSquared(mixed, list[candidate]) <= 1e-6f * (1 + mixed.LengthSquared());
    }

    /// <summary>Appends the vertex of a crossing at ratio <paramref name="t"/> from <paramref name="from"/>, at <paramref name="position"/>.</summary>
    private void AppendCrossing(int from, int to, float t, Vec3 position)
    {
        var data = _meshData;
        float c = Math.Clamp(t, 0f, 1f);
        data.Vertices.Add(position);
        if (data.Normals is { } normals)
        {
            // Equal normals (a flat face) slerp to themselves.
            var a = normals[from];
            var b = normals[to];
            normals.Add(a == b ? a : MathX.Slerp(a, b, c));
        }
        if (data.Colors is { } colors)
            colors.Add(Color4f.Lerp(colors[from], colors[to], c));
        if (data.Colors32 is { } colors32)
            colors32.Add(LerpBytes(colors32[from], colors32[to], c));
        if (data.UV is { } uv) AddValue(uv, from, to, t);
        if (data.UV2 is { } uv2) AddValue(uv2, from, to, t);
        if (data.UV3 is { } uv3) AddValue(uv3, from, to, t);
        if (data.UV4 is { } uv4) AddValue(uv4, from, to, t);
        if (data.Tangents is { } tangents)
            tangents.Add(Vec4.Lerp(tangents[from], tangents[to], c));
        if (data.BoneWeights is { } weights)
            weights.Add(MixBoneWeights(weights[from], weights[to], t));
    }

    /// <summary>
    /// Where the world-space segment from <paramref name="v1"/> to <paramref name="v2"/> meets the plane: the ratio
    /// t (0 at v1, 1 at v2; not clamped) and the world point <paramref name="enter"/>. A segment parallel to the plane gives 0.
    /// </summary>
    public float CalcGetRatio(Vec3 v1, Vec3 v2, out Vec3 enter)
    {
        float d1 = Vec3.Dot(_plane.Normal, v1) + _plane.D;
        float d2 = Vec3.Dot(_plane.Normal, v2) + _plane.D;
        float t = d1 == d2 ? 0f : d1 / (d1 - d2);
        enter = v1 + (v2 - v1) * t;
        return t;
    }

    /// <summary>Appends <c>list[from] + (list[to] - list[from]) × ratio</c>, the ratio clamped to [0, 1].</summary>
    public static void AddValue(List<Vec2> list, int from, int to, float ratio)
    {
        var a = list[from];
        list.Add(a + (list[to] - a) * Math.Clamp(ratio, 0f, 1f));
    }

    /// <summary>
    /// Appends one vertex. Each present channel gets the given value, or zero when none is given; a value given for an
    /// absent channel is ignored.
    /// </summary>
    public void AddVertex(Vec3 vertex, Vec3? normal = null, Color4f? color = null, Color4b? color32 = null,
        Vec2? uv = null, Vec2? uv2 = null, Vec2? uv3 = null, Vec2? uv4 = null, Vec4? tangent = null, BoneWeight4? boneWeight = null)
    {
        var data = _meshData;
        data.Vertices.Add(vertex);
        data.Normals?.Add(normal ?? default);
        data.Colors?.Add(color ?? default);
        data.Colors32?.Add(color32 ?? default);
        data.UV?.Add(uv ?? default);
        data.UV2?.Add(uv2 ?? default);
        data.UV3?.Add(uv3 ?? default);
        data.UV4?.Add(uv4 ?? default);
        data.Tangents?.Add(tangent ?? default);
        data.BoneWeights?.Add(boneWeight ?? default);
    }

    /// <summary>Appends the cap meshes, in order, as one new last submesh. Materials are left to the caller.</summary>
    public void AddMeshes(List<PolyMeshData> meshes)
    {
        int total = 0;
        var data = _meshData;
        foreach (var cap in meshes)
        {
            // As AddVertex would for each cap vertex, a channel at a time.
            int offset = data.Vertices.Count;
            int count = cap.vertices.Length;
            data.Vertices.AddRange(cap.vertices);
            AddValues(data.Normals, cap.normals, count);
            AddValues(data.Colors, [], count);
            AddValues(data.Colors32, [], count);
            AddValues(data.UV, cap.uv, count);
            AddValues(data.UV2, [], count);
            AddValues(data.UV3, [], count);
            AddValues(data.UV4, [], count);
            AddValues(data.Tangents, cap.tangents, count);
            AddValues(data.BoneWeights, cap.boneWeights, count);
            var triangles = cap.triangles;
            for (int i = 0; i < triangles.Length; i++)
                triangles[i] += offset;
            total += triangles.Length;
        }

        var joined = new int[total];
        int at = 0;
        foreach (var cap in meshes)
        {
            cap.triangles.CopyTo(joined, at);
            at += cap.triangles.Length;
        }
        var subMeshes = _meshData.SubMeshes;
        Array.Resize(ref subMeshes, subMeshes.Length + 1);
        subMeshes[^1] = joined;
        _meshData.SubMeshes = subMeshes;
    }

    /// <summary>Appends <paramref name="values"/> to a present channel, or <paramref name="count"/> zeros when there are none.</summary>
    private static void AddValues<T>(List<T>? list, T[] values, int count) where T : struct
    {
        if (list == null)
            return;
        if (values.Length != 0)
        {
            list.AddRange(values);
            return;
        }
        int start = list.Count;
        CollectionsMarshal.SetCount(list, start + count);
        CollectionsMarshal.AsSpan(list)[start..].Clear();
    }

    /// <summary>Removes the submeshes without triangles, and their materials.</summary>
    public void DeleteEmptySubmeshes()
    {
        var subMeshes = _meshData.SubMeshes;
        int kept = 0;
        foreach (var triangles in subMeshes)
            if (triangles.Length != 0)
                kept++;
        if (kept == subMeshes.Length)
            return;

        var keptMeshes = new int[kept][];
        var materials = _meshData.Materials;
        var keptMaterials = materials == null ? null : new Material[kept];
        int at = 0;
        for (int s = 0; s < subMeshes.Length; s++)
        {
            if (subMeshes[s].Length == 0)
                continue;
            if (keptMaterials != null)
                keptMaterials[at] = materials![s];
            keptMeshes[at++] = subMeshes[s];
        }
        if (keptMaterials != null)
            _meshData.Materials = keptMaterials;
        _meshData.SubMeshes = keptMeshes;
    }

    /// <summary>
    /// Removes empty submeshes, then every vertex no triangle uses, keeping the order of the rest. Triangles and
    /// <see cref="CapEdges"/> are renumbered; a cap edge end that no triangle uses becomes 0.
    /// </summary>
    public void DeleteUnusedVertices()
    {
        DeleteEmptySubmeshes();
        var data = _meshData;
        if (data.SubMeshes.Length == 0)
        {
            // A piece left with nothing (the cut kept the mesh whole on the other side): no pass to find the used
            // vertices, none to move them.
            ShortenChannels(data, 0);
            CollectionsMarshal.AsSpan(CapEdges).Fill(new IndexVector(0, 0));
            return;
        }
        int count = data.Vertices.Count;
        var usedArray = ArrayPool<bool>.Shared.Rent(count);
        var mapArray = ArrayPool<int>.Shared.Rent(count);
        try
        {
            var used = usedArray.AsSpan(0, count);
            var map = mapArray.AsSpan(0, count);
            used.Clear();
            map.Clear();
            foreach (var triangles in data.SubMeshes)
                foreach (int index in triangles)
                    used[index] = true;

            int kept = 0;
            for (int i = 0; i < count; i++)
                if (used[i])
                    map[i] = kept++;
            if (kept == count)
                return;

            DeleteUnusedItem(used, data.Vertices);
            if (data.Normals != null) DeleteUnusedItem(used, data.Normals);
            if (data.Colors != null) DeleteUnusedItem(used, data.Colors);
            if (data.Colors32 != null) DeleteUnusedItem(used, data.Colors32);
            if (data.UV != null) DeleteUnusedItem(used, data.UV);
            if (data.UV2 != null) DeleteUnusedItem(used, data.UV2);
            if (data.UV3 != null) DeleteUnusedItem(used, data.UV3);
            if (data.UV4 != null) DeleteUnusedItem(used, data.UV4);
            if (data.Tangents != null) DeleteUnusedItem(used, data.Tangents);
            if (data.BoneWeights != null) DeleteUnusedItem(used, data.BoneWeights);

            foreach (var triangles in data.SubMeshes)
                for (int i = 0; i < triangles.Length; i++)
                    triangles[i] = map[triangles[i]];
            var edges = CollectionsMarshal.AsSpan(CapEdges);
            for (int i = 0; i < edges.Length; i++)
                edges[i] = new IndexVector(map[edges[i].From], map[edges[i].To]);

            ShortenChannels(data, kept);
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(usedArray);
            ArrayPool<int>.Shared.Return(mapArray);
        }
    }

    /// <summary>Moves every entry whose flag is set to the next free position from the front; the list keeps its length.</summary>
    public static void DeleteUnusedItem<T>(ReadOnlySpan<bool> used, List<T> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        int at = 0;
        for (int i = 0; i < used.Length; i++)
            if (used[i])
                items[at++] = items[i];
    }

    private static void ShortenChannels(MeshData data, int count)
    {
        Shorten(data.Vertices, count);
        Shorten(data.Normals, count);
        Shorten(data.Colors, count);
        Shorten(data.Colors32, count);
        Shorten(data.UV, count);
        Shorten(data.UV2, count);
        Shorten(data.UV3, count);
        Shorten(data.UV4, count);
        Shorten(data.Tangents, count);
        Shorten(data.BoneWeights, count);
    }

    private static void Shorten<T>(List<T>? list, int count)
    {
        if (list != null)
            CollectionsMarshal.SetCount(list, count);
    }

    /// <summary>
    /// Skin weights of a cut vertex: the two ends' weights mixed by the raw ratio, the four largest bones kept
    /// (ties in first-seen order) and scaled to sum to 1.
    /// </summary>
    internal static BoneWeight4 MixBoneWeights(BoneWeight4 from, BoneWeight4 to, float t)
    {
        Span<int> bones = stackalloc int[8];
        Span<float> sums = stackalloc float[8];
        int count = 0;
        for (int slot = 0; slot < 4; slot++)
            Accumulate(bones, sums, ref count, from.GetBoneIndex(slot), (1 - t) * from.GetWeight(slot));
        for (int slot = 0; slot < 4; slot++)
            Accumulate(bones, sums, ref count, to.GetBoneIndex(slot), t * to.GetWeight(slot));

        // Stable insertion sort, largest weight first.
        for (int i = 1; i < count; i++)
        {
            int bone = bones[i];
            float weight = sums[i];
            int j = i - 1;
            while (j >= 0 && sums[j] < weight)
            {
                bones[j + 1] = bones[j];
                sums[j + 1] = sums[j];
                j--;
            }
            bones[j + 1] = bone;
            sums[j + 1] = weight;
        }

        int kept = Math.Min(count, 4);
        float total = 0;
        for (int i = 0; i < kept; i++)
            total += sums[i];
        float scale = 1 / total;

        // Kept weights that sum to zero cannot be scaled to 1 (they would become infinite or NaN):
        // the cut vertex takes the skin of the nearer end instead.
        if (!float.IsFinite(scale))
            return t <= 0.5f ? from : to;

        var mixed = default(BoneWeight4);
        for (int i = 0; i < kept; i++)
            mixed.Set(i, bones[i], sums[i] * scale);
        return mixed;
    }

    private static void Accumulate(Span<int> bones, Span<float> sums, ref int count, int bone, float weight)
    {
        for (int i = 0; i < count; i++)
        {
            if (bones[i] == bone)
            {
                sums[i] += weight;
                return;
            }
        }
        bones[count] = bone;
        sums[count] = weight;
        count++;
    }

    /// <summary>Byte colour lerp, each channel truncated towards zero.</summary>
    private static Color4b LerpBytes(Color4b a, Color4b b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
}

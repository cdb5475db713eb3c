using System.Buffers;
using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// Cuts one mesh by one world-space plane into a negative-side and a positive-side copy, each capped when the
/// configuration asks for caps. A vertex is on the positive side when n · p + d > 0 for its world position p;
/// on the plane counts as negative.
/// <para>
/// Threads: construct and rebuild on the main thread (they touch engine meshes); <see cref="Slice"/> once on a worker
/// thread, which touches only this dissector's copies and the adapter's snapshot. Do not read the results before
/// <see cref="Slice"/> has returned.
/// </para>
/// </summary>
public sealed class MeshDataDissector
{
    /// <summary>World distance from the plane within which all of a piece's vertices make it a sliver, not a piece.</summary>
    public const float MinWidth = 0.001f;

    private readonly ISliceAdapter _adapter;
    private readonly Plane3 _plane;
    private Material? _defaultSliceMaterial;
    private bool _sliced;
    private readonly Mesh _source;
    private readonly Material[]? _materials;
    private MeshData? _meshDataNeg, _meshDataPos;
    private Mesh? _meshNeg, _meshPos;
    private readonly int _sourceVertexCount;

    /// <summary>
    /// Main thread: keeps a snapshot of the mesh (<see cref="Mesh.Clone"/> shares its arrays, which are never written in
    /// place), so that the game may change or replace the mesh meanwhile; the pieces' copies are made on the worker.
    /// </summary>
    /// <param name="plane">The cutting plane in world space, unit normal.</param>
    /// <param name="materials">The renderer's materials, one per submesh; shared by both results.</param>
    public MeshDataDissector(Mesh mesh, Plane3 plane, Material[]? materials, ISliceAdapter adapter, SliceConfiguration configuration)
    {
        _adapter = adapter;
        _plane = plane;
        Configuration = configuration;
        _source = mesh.Clone();
        _materials = materials;
        _sourceVertexCount = mesh.VertexCount;
    }

    /// <summary>Cap material used when the configuration names none.</summary>
    public Material? DefaultSliceMaterial
    {
        get => _defaultSliceMaterial;
        set => _defaultSliceMaterial = value;
    }

    public ISliceAdapter Adapter => _adapter;

    /// <summary>
    /// The negative-side piece; valid once <see cref="Slice"/> has returned. The copy of the mesh is made on the worker
    /// when it cuts, or, for a dissector that cut nothing, when first asked for.
    /// </summary>
    public MeshData SliceResultNeg => _meshDataNeg ??= new MeshData(_source, _materials);

    /// <summary>The positive-side piece; made like <see cref="SliceResultNeg"/>.</summary>
    public MeshData SliceResultPos => _meshDataPos ??= new MeshData(_source, _materials);

    /// <summary>
    /// The negative piece's engine mesh, generated when first asked for (by the worker, see <see cref="GenerateMeshes"/>,
    /// or else on the main thread): edit <see cref="SliceResultNeg"/> before, not after.
    /// </summary>
    public Mesh MeshNeg => _meshNeg ??= SliceResultNeg.GenerateMesh();

    /// <summary>The positive piece's engine mesh, like <see cref="MeshNeg"/>.</summary>
    public Mesh MeshPos => _meshPos ??= SliceResultPos.GenerateMesh();

    /// <summary>
    /// Worker thread, after <see cref="Slice"/> cut the mesh: generates both pieces' engine meshes, so that the main
    /// thread only hands them over. The new meshes are the worker's until the cut is handed over.
    /// </summary>
    public void GenerateMeshes()
    {
        _ = MeshNeg;
        _ = MeshPos;
    }

    public SliceConfiguration Configuration { get; set; }

    /// <summary>The negative piece's cap polygons; unset when caps are off.</summary>
    public List<PolyMeshData>? CapsNeg { get; set; }

    /// <summary>The positive piece's cap polygons; unset when caps are off.</summary>
    public List<PolyMeshData>? CapsPos { get; set; }

    /// <summary>Worker thread, at most once: cuts, duplicates or keeps the mesh as the configuration says.</summary>
    /// <exception cref="InvalidOperationException">"Object already sliced" on a second call.</exception>
    /// <exception cref="NotSupportedException">An unknown slice type.</exception>
    public SliceResult Slice()
    {
        if (_sliced)
            throw new InvalidOperationException("Object already sliced");
        _sliced = true;
        return Configuration.SliceType switch
        {
            SliceType.KeepOne => IsPositive(_adapter.GetObjectCenterInWorldSpace()) ? SliceResult.Pos : SliceResult.Neg,
            SliceType.Duplicate => SliceResult.Duplicate,
            SliceType.Slice => SliceMesh(Configuration.SliceMaterial ?? _defaultSliceMaterial),
            _ => throw new NotSupportedException($"Slice type {Configuration.SliceType} is not supported."),
        };
    }

    /// <summary>
    /// The geometric cut: splits every submesh, caps both pieces when asked, and judges the two pieces.
    /// <para>
    /// Each source vertex's side is decided once (<see cref="CutPoints"/>): within the mesh's tolerance of the plane it is
    /// on the plane and counts as negative. A triangle with corners strictly on both sides is split; one with all three
    /// corners on the plane (a face lying in the plane) goes whole to the piece it faces away from, the piece whose
    /// solid it bounds; any other goes whole to the side of its corners off the plane. Caps are then built from the
    /// edges on the plane that each piece's surface leaves open, so a face in the plane and the cap meet along one outline.
    /// </para>
    /// </summary>
    public SliceResult SliceMesh(Material? capMaterial)
    {
        bool skipIfNotClosed = Configuration.SkipIfNotClosed;
        var meshDataNeg = SliceResultNeg;
        var meshDataPos = SliceResultPos;
        var cut = CutPoints.Rent(_adapter, _plane, meshDataNeg.Vertices, _sourceVertexCount);
        var negative = new MeshDataEditor(meshDataNeg, _plane, _adapter, skipIfNotClosed, cut, positive: false);
        var positive = new MeshDataEditor(meshDataPos, new Plane3(-_plane.Normal, -_plane.D), _adapter, skipIfNotClosed, cut, positive: true);
        MeshDataEditor.Pair(negative, positive);
        try
        {
            int subMeshCount = _source.SubMeshCount;
            var negativeCut = new List<MeshTriangle>[subMeshCount];
            var positiveCut = new List<MeshTriangle>[subMeshCount];
            var negativeWhole = new MeshTriangle[subMeshCount][];
            var positiveWhole = new MeshTriangle[subMeshCount][];
            var negativeCount = new int[subMeshCount];
            var positiveCount = new int[subMeshCount];
            var scratch = TriangleLists.Rent();
            var negativeTouching = scratch.Take();
            var positiveTouching = scratch.Take();
            try
            {
                for (int s = 0; s < subMeshCount; s++)
                {
                    int triangleCount = _source.GetTriangles(s).Length / 3;
                    negativeCut[s] = scratch.Take();
                    positiveCut[s] = scratch.Take();
                    // Whole triangles go to pooled buffers: they only live until they are copied into the result's lists.
                    negativeWhole[s] = ArrayPool<MeshTriangle>.Shared.Rent(triangleCount);
                    positiveWhole[s] = ArrayPool<MeshTriangle>.Shared.Rent(triangleCount);
                    (negativeCount[s], positiveCount[s]) = SplitSubMesh(s, cut, negative, positive, negativeCut[s], positiveCut[s],
                        negativeWhole[s], positiveWhole[s], negativeTouching, positiveTouching);
                }

                MeshDataEditor.OptimizeCutTriangles(negative, negativeCut, positive, positiveCut);
                for (int s = 0; s < subMeshCount; s++)
                {
                    meshDataNeg.SubMeshes[s] = MakeTriangleToList(negativeWhole[s].AsSpan(0, negativeCount[s]), CollectionsMarshal.AsSpan(negativeCut[s]));
                    meshDataPos.SubMeshes[s] = MakeTriangleToList(positiveWhole[s].AsSpan(0, positiveCount[s]), CollectionsMarshal.AsSpan(positiveCut[s]));
                }
            }
            finally
            {
                for (int s = 0; s < subMeshCount; s++)
                {
                    if (negativeWhole[s] != null) ArrayPool<MeshTriangle>.Shared.Return(negativeWhole[s]);
                    if (positiveWhole[s] != null) ArrayPool<MeshTriangle>.Shared.Return(positiveWhole[s]);
                }
            }

            if (Configuration.CreateCap)
            {
                negative.SetPlaneTriangles(negativeCut, negativeTouching);
                positive.SetPlaneTriangles(positiveCut, positiveTouching);
                CapsNeg = negative.CapSlice(capMaterial);
                CapsPos = positive.CapSlice(capMaterial);
                negative.SetPlaneTriangles(null, null);
                positive.SetPlaneTriangles(null, null);
            }
            scratch.Release();
        }
        finally
        {
            cut.Release();
        }
        negative.DeleteUnusedVertices();
        positive.DeleteUnusedVertices();

        if (!CheckNewMesh(meshDataNeg))
            return SliceResult.Pos;
        if (!CheckNewMesh(meshDataPos))
            return SliceResult.Neg;
        if (Configuration.CreateCap)
            DissectionCheck.AfterSlice(_adapter, _source, _plane, meshDataNeg, meshDataPos);
        return SliceResult.Sliced;
    }

    /// <summary>
    /// Working triangle lists of a slice (the cut triangles of each submesh and side, the triangles touching the plane),
    /// one set per thread, reused: they only live until the slice has copied them into its results and capped.
    /// </summary>
    private sealed class TriangleLists
    {
        private readonly List<List<MeshTriangle>> _lists = [];
        private int _taken;

        [ThreadStatic]
        private static TriangleLists? _threadScratch;

        public static TriangleLists Rent()
        {
            var lists = _threadScratch ?? new TriangleLists();
            _threadScratch = null;
            lists._taken = 0;
            return lists;
        }

        public List<MeshTriangle> Take()
        {
            if (_taken == _lists.Count)
                _lists.Add(new List<MeshTriangle>(256));
            var list = _lists[_taken++];
            list.Clear();
            return list;
        }

        public void Release() => _threadScratch = this;
    }

    /// <summary>
    /// Sorts one submesh's triangles: whole ones into the two buffers (returning how many each got), crossing ones split
    /// into the cut lists. Whole triangles with an edge on the plane are also listed as touching it, for the caps.
    /// </summary>
    private (int Negative, int Positive) SplitSubMesh(int s, CutPoints cut, MeshDataEditor negative, MeshDataEditor positive,
        List<MeshTriangle> negativeCut, List<MeshTriangle> positiveCut, MeshTriangle[] negativeBuffer, MeshTriangle[] positiveBuffer,
        List<MeshTriangle> negativeTouching, List<MeshTriangle> positiveTouching)
    {
        var source = _source.GetTriangles(s);
        int triangleCount = source.Length / 3;
        var sides = cut.Sides;
        int negativeCount = 0, positiveCount = 0;
        var corners = source[..(triangleCount * 3)];
        bool anyOnPlane = cut.AnyOnPlane;
        for (int i = 0; i < corners.Length; i += 3)
        {
            int a = corners[i], b = corners[i + 1], c = corners[i + 2];
            int sa = sides[a], sb = sides[b], sc = sides[c];
            // Bit 0: a corner strictly negative; bit 1: one on the plane; bit 2: one strictly positive.
            int kinds = (1 << sa) | (1 << sb) | (1 << sc);
            var triangle = new MeshTriangle(a, b, c);
            if ((kinds & 5) == 5)
            {
                triangle.DivideByPlane(negative, positive, negativeCut, positiveCut,
                    sa == CutPoints.Positive, sb == CutPoints.Positive, sc == CutPoints.Positive);
                continue;
            }
            bool toPositive = (kinds & 4) != 0;
            if (kinds == 2)
            {
                // A face lying in the plane bounds the solid behind it: it goes to the piece it faces away from.
                var wa = _adapter.GetWorldPos(a);
                toPositive = Vec3.Dot(Vec3.Cross(_adapter.GetWorldPos(b) - wa, _adapter.GetWorldPos(c) - wa), _plane.Normal) < 0;
            }
            if (toPositive)
                positiveBuffer[positiveCount++] = triangle;
            else
                negativeBuffer[negativeCount++] = triangle;
            if (anyOnPlane && (sa == CutPoints.OnPlane ? 1 : 0) + (sb == CutPoints.OnPlane ? 1 : 0) + (sc == CutPoints.OnPlane ? 1 : 0) >= 2)
                (toPositive ? positiveTouching : negativeTouching).Add(triangle);
        }
        return (negativeCount, positiveCount);
    }

    /// <summary>The whole triangles' indices in list order, then the cut triangles'.</summary>
    public static int[] MakeTriangleToList(List<MeshTriangle> whole, List<MeshTriangle> cut) =>
        MakeTriangleToList(CollectionsMarshal.AsSpan(whole), CollectionsMarshal.AsSpan(cut));

    private static int[] MakeTriangleToList(ReadOnlySpan<MeshTriangle> whole, ReadOnlySpan<MeshTriangle> cut)
    {
        var wholeIndices = MemoryMarshal.Cast<MeshTriangle, int>(whole);
        var cutIndices = MemoryMarshal.Cast<MeshTriangle, int>(cut);
        var result = GC.AllocateUninitializedArray<int>(wholeIndices.Length + cutIndices.Length);
        wholeIndices.CopyTo(result);
        cutIndices.CopyTo(result.AsSpan(wholeIndices.Length));
        return result;
    }

    /// <summary>Whether a result mesh is a piece: it has triangles, is not a sliver along the cut, and the adapter accepts it.</summary>
    public bool CheckNewMesh(MeshData meshData)
    {
        bool anyTriangles = false;
        foreach (var triangles in meshData.SubMeshes)
            anyTriangles |= triangles.Length != 0;
        if (!anyTriangles || !CheckMinWidth(meshData))
            return false;
        return _adapter.Check(meshData);
    }

    /// <summary>True at the first vertex that a triangle uses and that lies farther than <see cref="MinWidth"/> from the plane (world space).</summary>
    public bool CheckMinWidth(MeshData meshData)
    {
        if (meshData.Vertices.Count < 3)
            return false;
        foreach (var triangles in meshData.SubMeshes)
            foreach (int index in triangles)
                if (MathF.Abs(SignedDistance(_adapter.GetWorldPos(meshData, index))) > MinWidth)
                    return true;
        return false;
    }

    /// <summary>Main thread: hands the negative piece's engine mesh (<see cref="MeshNeg"/>) with its materials to the adapter.</summary>
    public void RebuildNegMesh(object renderer) =>
        _adapter.RebuildMesh(MeshNeg, SliceResultNeg.Materials, renderer);

    /// <summary>Main thread: hands the positive piece's engine mesh (<see cref="MeshPos"/>) with its materials to the adapter.</summary>
    public void RebuildPosMesh(object renderer) =>
        _adapter.RebuildMesh(MeshPos, SliceResultPos.Materials, renderer);

    private float SignedDistance(Vec3 p) => Vec3.Dot(_plane.Normal, p) + _plane.D;

    private bool IsPositive(Vec3 p) => SignedDistance(p) > 0;
}

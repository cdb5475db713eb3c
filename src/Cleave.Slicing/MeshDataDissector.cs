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
    private readonly MeshData _meshDataNeg;
    private readonly MeshData _meshDataPos;
    private readonly int[][] _subMeshes;
    private readonly int _sourceVertexCount;

    /// <summary>Main thread: copies the mesh twice (one copy per side) and reads its triangles.</summary>
    /// <param name="plane">The cutting plane in world space, unit normal.</param>
    /// <param name="materials">The renderer's materials, one per submesh; shared by both results.</param>
    public MeshDataDissector(Mesh mesh, Plane3 plane, Material[]? materials, ISliceAdapter adapter, SliceConfigurationBehaviour configuration)
    {
        _adapter = adapter;
        _plane = plane;
        Configuration = configuration;
        _meshDataNeg = new MeshData(mesh, materials);
        _meshDataPos = new MeshData(mesh, materials);
        _sourceVertexCount = mesh.VertexCount;
        _subMeshes = new int[mesh.SubMeshCount][];
        for (int s = 0; s < _subMeshes.Length; s++)
            _subMeshes[s] = mesh.GetTriangles(s).ToArray();
    }

    /// <summary>Cap material used when the configuration names none.</summary>
    public Material? DefaultSliceMaterial
    {
        get => _defaultSliceMaterial;
        set => _defaultSliceMaterial = value;
    }

    public ISliceAdapter Adapter => _adapter;

    /// <summary>The negative-side piece; valid once <see cref="Slice"/> has returned.</summary>
    public MeshData SliceResultNeg => _meshDataNeg;

    /// <summary>The positive-side piece; valid once <see cref="Slice"/> has returned.</summary>
    public MeshData SliceResultPos => _meshDataPos;

    public SliceConfigurationBehaviour Configuration { get; set; }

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

    /// <summary>The geometric cut: splits every submesh, caps both pieces when asked, and judges the two pieces.</summary>
    public SliceResult SliceMesh(Material? capMaterial)
    {
        bool skipIfNotClosed = Configuration.SkipIfNotClosed;
        var negative = new MeshDataEditor(_meshDataNeg, _plane, _adapter, skipIfNotClosed);
        var positive = new MeshDataEditor(_meshDataPos, new Plane3(-_plane.Normal, -_plane.D), _adapter, skipIfNotClosed);

        var sidesArray = ArrayPool<bool>.Shared.Rent(_sourceVertexCount);
        try
        {
            // Each source vertex's side once, from the adapter's snapshot; the triangles below look them up per corner.
            var sides = sidesArray.AsSpan(0, _sourceVertexCount);
            for (int i = 0; i < sides.Length; i++)
                sides[i] = IsPositive(_adapter.GetWorldPos(i));

            for (int s = 0; s < _subMeshes.Length; s++)
                SplitSubMesh(s, sides, negative, positive);
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(sidesArray);
        }

        if (Configuration.CreateCap)
        {
            CapsNeg = negative.CapSlice(capMaterial);
            CapsPos = positive.CapSlice(capMaterial);
        }
        negative.DeleteUnusedVertices();
        positive.DeleteUnusedVertices();

        if (!CheckNewMesh(_meshDataNeg))
            return SliceResult.Pos;
        if (!CheckNewMesh(_meshDataPos))
            return SliceResult.Neg;
        if (Configuration.CreateCap)
            DissectionCheck.AfterSlice(_adapter, _sourceVertexCount, _subMeshes, _plane, _meshDataNeg, _meshDataPos);
        return SliceResult.Sliced;
    }

    private void SplitSubMesh(int s, ReadOnlySpan<bool> sides, MeshDataEditor negative, MeshDataEditor positive)
    {
        var source = _subMeshes[s];
        int triangleCount = source.Length / 3;
        var negativeCut = new List<MeshTriangle>(source.Length / 30);
        var positiveCut = new List<MeshTriangle>(source.Length / 30);

        // Whole triangles go to pooled buffers: they only live until they are copied into the result's triangle list.
        var negativeBuffer = ArrayPool<MeshTriangle>.Shared.Rent(triangleCount);
        var positiveBuffer = ArrayPool<MeshTriangle>.Shared.Rent(triangleCount);
        try
        {
            int negativeCount = 0, positiveCount = 0;
            var corners = source.AsSpan(0, triangleCount * 3);
            for (int i = 0; i < corners.Length; i += 3)
            {
                int a = corners[i], b = corners[i + 1], c = corners[i + 2];
                bool sa = sides[a], sb = sides[b], sc = sides[c];
                if (sa != sb || sb != sc)
                {
                    new MeshTriangle(a, b, c).DivideByPlane(negative, positive, negativeCut, positiveCut, sa, sb, sc);
                }
                else if (sa)
                {
                    positiveBuffer[positiveCount++] = new MeshTriangle(a, b, c);
                }
                else
                {
                    negativeBuffer[negativeCount++] = new MeshTriangle(a, b, c);
                }
            }

            negative.OptimizeCutTriangles(negativeCut);
            positive.OptimizeCutTriangles(positiveCut);
            _meshDataNeg.SubMeshes[s] = MakeTriangleToList(negativeBuffer.AsSpan(0, negativeCount), CollectionsMarshal.AsSpan(negativeCut));
            _meshDataPos.SubMeshes[s] = MakeTriangleToList(positiveBuffer.AsSpan(0, positiveCount), CollectionsMarshal.AsSpan(positiveCut));
        }
        finally
        {
            ArrayPool<MeshTriangle>.Shared.Return(negativeBuffer);
            ArrayPool<MeshTriangle>.Shared.Return(positiveBuffer);
        }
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

    /// <summary>Main thread: generates the negative piece's engine mesh and hands it with its materials to the adapter.</summary>
    public void RebuildNegMesh(object renderer) =>
        _adapter.RebuildMesh(_meshDataNeg.GenerateMesh(), _meshDataNeg.Materials, renderer);

    /// <summary>Main thread: generates the positive piece's engine mesh and hands it with its materials to the adapter.</summary>
    public void RebuildPosMesh(object renderer) =>
        _adapter.RebuildMesh(_meshDataPos.GenerateMesh(), _meshDataPos.Materials, renderer);

    private float SignedDistance(Vec3 p) => Vec3.Dot(_plane.Normal, p) + _plane.D;

    private bool IsPositive(Vec3 p) => SignedDistance(p) > 0;
}

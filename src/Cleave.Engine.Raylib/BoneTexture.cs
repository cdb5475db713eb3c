namespace Cleave.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// The bone matrices of a frame's renderers skinned on the GPU, one row of a float texture each (four texels a matrix:
/// the engine's rows are OpenGL's columns), sent in one upload before the frame's skinned draws; the surface shader reads them as its
/// <c>texture1</c>. An instanced draw reads one row a copy from its first copy's on, so its rows are laid out one
/// after another (<see cref="MakeConsecutive"/>). Main thread only, with the window's GL context current.
/// </summary>
internal sealed unsafe class BoneTexture(DrawStats stats) : IDisposable
{
    private const int RowBones = GpuMesh.MaxGpuBones;
    private const int RowTexels = 4 * RowBones;

    private readonly Dictionary<SkinnedMeshRenderer, int> _rowOf = new(ReferenceEqualityComparer.Instance);
    private Mat4x4[] _matrices = new Mat4x4[16 * RowBones];
    private int _rows;

    /// <summary>The texture (none until bones were first sent).</summary>
    public Texture2D Texture { get; private set; }

    public void BeginFrame()
    {
        _rowOf.Clear();
        _rows = 0;
    }

    /// <summary>The row of the renderer's bone matrices this frame, filled when first asked for.</summary>
    public int RowOf(SkinnedMeshRenderer renderer, Cleave.Engine.Assets.Mesh mesh)
    {
        if (_rowOf.TryGetValue(renderer, out int row)) return row;
        row = NewRow();
        var matrices = _matrices.AsSpan(row * RowBones, renderer.BoneCount);
        renderer.BoneMatrices(mesh, matrices, forDrawing: true);
        _rowOf[renderer] = row;
        return row;
    }

    /// <summary>Copies the rows of one draw's copies into new rows one after another, unless they already are.</summary>
    public void MakeConsecutive(List<int> rows)
    {
        bool consecutive = true;
        for (int i = 1; i < rows.Count; i++) consecutive &= rows[i] == rows[0] + i;
        if (consecutive) return;
        for (int i = 0; i < rows.Count; i++)
        {
            int row = NewRow();
            _matrices.AsSpan(rows[i] * RowBones, RowBones).CopyTo(_matrices.AsSpan(row * RowBones, RowBones));
            rows[i] = row;
        }
    }

    private int NewRow()
    {
        if ((_rows + 1) * RowBones > _matrices.Length) Array.Resize(ref _matrices, _matrices.Length * 2);
        return _rows++;
    }

    /// <summary>Sends the frame's rows to the GPU, in a texture made larger first when they outgrew it.</summary>
    public void Upload()
    {
        if (_rows == 0) return;
        int capacity = _matrices.Length / RowBones;
        if (Texture.Height < capacity)
        {
            if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
            var format = PixelFormat.UncompressedR32G32B32A32;
            Texture = new Texture2D { Id = Rlgl.LoadTexture(null, RowTexels, capacity, format, 1), Width = RowTexels, Height = capacity, Mipmaps = 1, Format = format };
            stats.CountUploads(1);
        }
        fixed (Mat4x4* p = _matrices) Raylib.UpdateTextureRec(Texture, new Rectangle(0, 0, RowTexels, _rows), p);
        stats.CountUploads(1);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
    }
}

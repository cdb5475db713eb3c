using System.Runtime.InteropServices;

namespace Cleave.Engine.Assets;

/// <summary>Width of the indices a mesh is drawn with.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>
/// A mesh resource: per-vertex channels, one triangle list per submesh, and the skin's bind poses.
/// <para>
/// Layout: <see cref="Vertices"/> is always present; every other channel is either absent (an empty span)
/// or has exactly one entry per vertex; a channel set with a different length is rejected. Triangles are three
/// indices per triangle into <see cref="Vertices"/>, front face counter-clockwise seen from the front in the
/// left-handed world ((b − a) × (c − a) points toward the viewer). A mesh of more than 65535 vertices switches to
/// 32-bit indices by itself.
/// </para>
/// <para>Main thread only, with two exceptions: a worker may read a copy made by <see cref="Clone"/> that no one changes
/// (the copy shares arrays that are never written in place), and may build a new mesh that no one else sees until it
/// hands it over (a cut piece's). A mesh is a shared asset: copying an object shares it. Every change bumps
/// <see cref="Version"/>, which tells the renderer to upload it again.</para>
/// </summary>
public sealed class Mesh
{
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Vec4[] _tangents = [];
    private Color4f[] _colors = [];
    private Color4b[] _colors32 = [];
    private readonly Vec2[][] _uvs = [[], [], [], []];
    private BoneWeight4[] _boneWeights = [];
    private Mat4x4[] _bindposes = [];
    private int[][] _subMeshes = [[]];
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private Bounds _bounds;
    private bool _boundsDirty;

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Grows by one with every change; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > 65535)
                throw new InvalidOperationException($"Mesh '{Name}' has {_vertices.Length} vertices: too many for 16-bit indices.");
            _indexFormat = value;
            Touch();
        }
    }

    public ReadOnlySpan<Vec3> Vertices => _vertices;
    public ReadOnlySpan<Vec3> Normals => _normals;
    public ReadOnlySpan<Vec4> Tangents => _tangents;
    public ReadOnlySpan<Color4f> Colors => _colors;
    public ReadOnlySpan<Color4b> Colors32 => _colors32;
    public ReadOnlySpan<Vec2> UV => _uvs[0];
    public ReadOnlySpan<Vec2> UV2 => _uvs[1];
    public ReadOnlySpan<Vec2> UV3 => _uvs[2];
    public ReadOnlySpan<Vec2> UV4 => _uvs[3];
    public ReadOnlySpan<BoneWeight4> BoneWeights => _boneWeights;

    /// <summary>Bind poses of the skin (world-to-bone at bind time, one per bone). Empty when the mesh is not skinned.</summary>
    public ReadOnlySpan<Mat4x4> Bindposes => _bindposes;

    /// <summary>Texture channel 0..3.</summary>
    public ReadOnlySpan<Vec2> GetUVs(int channel) => _uvs[channel];

    /// <summary>Replaces the positions. Channels whose length no longer matches are dropped; triangles stay and must be valid for the new vertices.</summary>
    public void SetVertices(ReadOnlySpan<Vec3> vertices)
    {
        if (vertices.Length > 65535) _indexFormat = IndexFormat.UInt32; // 16-bit indices cannot reach them all
        _vertices = vertices.ToArray();
        int n = _vertices.Length;
        if (_normals.Length != n) _normals = [];
        if (_tangents.Length != n) _tangents = [];
        if (_colors.Length != n) _colors = [];
        if (_colors32.Length != n) _colors32 = [];
        for (int c = 0; c < 4; c++)
            if (_uvs[c].Length != n) _uvs[c] = [];
        if (_boneWeights.Length != n) _boneWeights = [];
        _boundsDirty = true;
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vec3> normals) => _normals = Channel(normals, nameof(Normals));
    public void SetTangents(ReadOnlySpan<Vec4> tangents) => _tangents = Channel(tangents, nameof(Tangents));
    public void SetColors(ReadOnlySpan<Color4f> colors) => _colors = Channel(colors, nameof(Colors));
    public void SetColors32(ReadOnlySpan<Color4b> colors) => _colors32 = Channel(colors, nameof(Colors32));
    public void SetUVs(int channel, ReadOnlySpan<Vec2> uvs) => _uvs[channel] = Channel(uvs, "UV" + (channel + 1));
    public void SetBoneWeights(ReadOnlySpan<BoneWeight4> weights) => _boneWeights = Channel(weights, nameof(BoneWeights));

    /// <summary>
    /// Main thread: <see cref="SetVertices"/>, then every channel that is given (an absent one is left as that leaves
    /// it): how an editable copy's per-vertex lists become a mesh again. Each given list has one entry per vertex.
    /// </summary>
    public void SetVertexChannels(List<Vec3> vertices, List<Vec3>? normals, List<Color4f>? colors, List<Color4b>? colors32,
        List<Vec2>? uv, List<Vec2>? uv2, List<Vec2>? uv3, List<Vec2>? uv4, List<Vec4>? tangents, List<BoneWeight4>? boneWeights)
    {
        SetVertices(CollectionsMarshal.AsSpan(vertices));
        if (normals != null) SetNormals(CollectionsMarshal.AsSpan(normals));
        if (colors != null) SetColors(CollectionsMarshal.AsSpan(colors));
        if (colors32 != null) SetColors32(CollectionsMarshal.AsSpan(colors32));
        if (uv != null) SetUVs(0, CollectionsMarshal.AsSpan(uv));
        if (uv2 != null) SetUVs(1, CollectionsMarshal.AsSpan(uv2));
        if (uv3 != null) SetUVs(2, CollectionsMarshal.AsSpan(uv3));
        if (uv4 != null) SetUVs(3, CollectionsMarshal.AsSpan(uv4));
        if (tangents != null) SetTangents(CollectionsMarshal.AsSpan(tangents));
        if (boneWeights != null) SetBoneWeights(CollectionsMarshal.AsSpan(boneWeights));
    }

    public void SetBindposes(ReadOnlySpan<Mat4x4> bindposes)
    {
        _bindposes = bindposes.ToArray();
        Touch();
    }

    /// <summary>Number of submeshes. Growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            for (int i = old; i < value; i++) _subMeshes[i] = [];
            _boundsDirty = true;
            Touch();
        }
    }

    public ReadOnlySpan<int> GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>All triangles of all submeshes, in submesh order.</summary>
    public int[] GetAllTriangles()
    {
        int total = 0;
        foreach (var s in _subMeshes) total += s.Length;
        var all = new int[total];
        int at = 0;
        foreach (var s in _subMeshes)
        {
            s.CopyTo(all, at);
            at += s.Length;
        }
        return all;
    }

    public int TriangleCount
    {
        get
        {
            int total = 0;
            foreach (var s in _subMeshes) total += s.Length;
            return total / 3;
        }
    }

    /// <summary>Sets the triangle list of one submesh; the bounds follow from the triangles.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {_subMeshes.Length} submeshes.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': a triangle list needs a multiple of 3 indices, got {triangles.Length}.");
        int n = _vertices.Length;
        foreach (int i in triangles)
            if ((uint)i >= (uint)n)
                throw new ArgumentException($"Mesh '{Name}': triangle index {i} is out of range for {n} vertices.");
        _subMeshes[subMesh] = triangles.ToArray();
        _boundsDirty = true;
        Touch();
    }

    /// <summary>Axis-aligned bounds of the vertices that the triangles use, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty) RecalculateBounds();
            return _bounds;
        }
    }

    public void RecalculateBounds()
    {
        var min = new Vec3(float.PositiveInfinity);
        var max = new Vec3(float.NegativeInfinity);
        bool any = false;
        foreach (var s in _subMeshes)
            foreach (int i in s)
            {
                var p = _vertices[i];
                min = Vec3.Min(min, p);
                max = Vec3.Max(max, p);
                any = true;
            }
        _bounds = any ? Bounds.FromMinMax(min, max) : default;
        _boundsDirty = false;
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for generated content.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vec3[_vertices.Length];
        foreach (var s in _subMeshes)
            for (int t = 0; t + 2 < s.Length; t += 3)
            {
                var a = _vertices[s[t]];
                var n = Vec3.Cross(_vertices[s[t + 1]] - a, _vertices[s[t + 2]] - a);
                normals[s[t]] += n;
                normals[s[t + 1]] += n;
                normals[s[t + 2]] += n;
            }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vec3.UnitY;
        }
        _normals = normals;
        Touch();
    }

    /// <summary>
    /// An independent copy with every channel, submesh and the index format, made in constant time: it shares the
    /// arrays, which every setter replaces rather than writes, so it is also a snapshot a worker may read.
    /// </summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            _vertices = _vertices, _normals = _normals, _tangents = _tangents, _colors = _colors, _colors32 = _colors32,
            _boneWeights = _boneWeights, _bindposes = _bindposes, _indexFormat = _indexFormat, _boundsDirty = true,
        };
        // Arrays are never written in place (every setter replaces them), so the copy may share them.
        for (int c = 0; c < 4; c++) copy._uvs[c] = _uvs[c];
        copy._subMeshes = (int[][])_subMeshes.Clone();
        return copy;
    }

    /// <summary>Removes every channel and submesh; the index format goes back to 16 bits.</summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _tangents = []; _colors = []; _colors32 = [];
        for (int c = 0; c < 4; c++) _uvs[c] = [];
        _boneWeights = []; _bindposes = [];
        _subMeshes = [[]];
        _indexFormat = IndexFormat.UInt16;
        _boundsDirty = true;
        Touch();
    }

    private T[] Channel<T>(ReadOnlySpan<T> values, string channel)
    {
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {channel} has {values.Length} entries for {_vertices.Length} vertices.");
        Touch();
        return values.ToArray();
    }

    private void Touch() => Version++;

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles, {SubMeshCount} submeshes)";
}

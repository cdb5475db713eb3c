using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;

namespace Cleave.Engine.Raylib;

using Raylib_cs;

/// <summary>A material's colour baked into a merged chunk's vertices, and whether that material is unlit.</summary>
internal readonly record struct Tint(Color4b Color, bool Unlit);

/// <summary>
/// A mesh's chunks on the GPU. Owns the vertex arrays and buffers of every chunk; <see cref="Unload"/> frees them. A
/// mesh skinned on the GPU also carries each vertex's bones and weights, and stays as uploaded: its draws pass the
/// bone matrices.
/// </summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>Bones a mesh skinned on the GPU may have (a row of the surface shader's bone texture).</summary>
    public const int MaxGpuBones = 64;

    public readonly List<MeshChunk> Chunks;
    public readonly RlMesh[] Meshes;
    public readonly int Version;
    public int LastUsedFrame;

    /// <summary>Bones the GPU skins this mesh over; 0 when the CPU skins it, or it is not skinned.</summary>
    public readonly int GpuBones;

    /// <summary>
    /// The material colours (and unlit flags) baked into the first chunk for the submeshes whose materials differ only
    /// in colour and in being lit or not (opaque, untextured, without emission: drawn in one call, white), null for
    /// the others, which keep chunks of their own; null when each chunk has its submesh's material.
    /// </summary>
    public readonly Tint?[]? Tints;

    private readonly DrawStats _stats;

    /// <param name="gpuBones">Above 0: skinned on the GPU, over that many bones.</param>
    /// <param name="tints">The colours of the submeshes' materials to bake into one chunk (see <see cref="Tints"/>).</param>
    public GpuMesh(Cleave.Engine.Assets.Mesh source, bool dynamic, DrawStats stats, int gpuBones = 0, Tint?[]? tints = null)
    {
        _stats = stats;
        Version = source.Version;
        GpuBones = gpuBones;
        Tints = tints?.ToArray();
        Chunks = MeshPacker.Pack(source);
        float[]? unlit = null;
        if (Tints != null)
        {
            var (merged, flags) = Merge(Chunks.FindAll(c => Tints[c.SubMesh] != null), Tints);
            Chunks = [merged, .. Chunks.FindAll(c => Tints[c.SubMesh] == null)];
            unlit = flags;
        }
        Meshes = new RlMesh[Chunks.Count];
        for (int i = 0; i < Chunks.Count; i++)
            Meshes[i] = Upload(Chunks[i], dynamic, gpuBones > 0 ? BoneData(source, Chunks[i], gpuBones) : default, i == 0 ? unlit : null);
        stats.CountUploads(Chunks.Count);
        if (!dynamic)
            foreach (var c in Chunks) c.Release(); // the GPU holds the data now
    }

    /// <summary>
    /// Whether all of the mesh's chunks together fit one chunk's 16-bit indices: each chunk vertex is one of the
    /// mesh's vertices in one submesh, and is used by a triangle corner.
    /// </summary>
    public static bool FitsOneChunk(Cleave.Engine.Assets.Mesh mesh) =>
        Math.Min(3L * mesh.TriangleCount, (long)mesh.VertexCount * mesh.SubMeshCount) <= MeshPacker.MaxChunkVertices;

    /// <summary>
    /// The chunks in one, each vertex's colour times its submesh's tint (a vertex shared by two submeshes appears
    /// once for each), with each vertex's unlit flag as its second texture coordinates (1, 0), or null when every
    /// submesh is lit. The mesh must fit one chunk (<see cref="FitsOneChunk"/>).
    /// </summary>
    private static (MeshChunk merged, float[]? unlit) Merge(List<MeshChunk> chunks, Tint?[] tints)
    {
        bool anyUnlit = chunks.Exists(c => tints[c.SubMesh]!.Value.Unlit);
        int vertices = chunks.Sum(c => c.VertexCount), indices = chunks.Sum(c => c.Indices.Length);
        var merged = new MeshChunk
        {
            SubMesh = -1,
            SourceVertex = new int[vertices],
            Positions = new float[vertices * 3],
            Normals = new float[vertices * 3],
            UVs = new float[vertices * 2],
            Colors = new byte[vertices * 4],
            Indices = new ushort[indices],
        };
        var unlit = anyUnlit ? new float[vertices * 2] : null;
        int v = 0, k = 0;
        foreach (var c in chunks)
        {
            c.SourceVertex.CopyTo(merged.SourceVertex, v);
            c.Positions.CopyTo(merged.Positions, v * 3);
            c.Normals.CopyTo(merged.Normals, v * 3);
            c.UVs.CopyTo(merged.UVs, v * 2);
            var (tint, isUnlit) = tints[c.SubMesh]!.Value;
            ReadOnlySpan<byte> t = [tint.r, tint.g, tint.b, tint.a];
            if (isUnlit)
                for (int i = 0; i < c.VertexCount; i++) unlit![(v + i) * 2] = 1f;
            for (int i = 0; i < c.VertexCount * 4; i++)
                merged.Colors[v * 4 + i] = (byte)(((c.Colors?[i] ?? 255) * t[i & 3] + 127) / 255);
            for (int i = 0; i < c.Indices.Length; i++) merged.Indices[k + i] = (ushort)(c.Indices[i] + v);
            v += c.VertexCount;
            k += c.Indices.Length;
        }
        return (merged, unlit);
    }

    /// <summary>
    /// A chunk's bones and weights as the CPU's skinning reads them (<see cref="Skinning"/>): weights on unknown bones
    /// left out, the rest scaled to sum to one; a vertex without any follows bone 0.
    /// </summary>
    private static (byte[] ids, float[] weights) BoneData(Cleave.Engine.Assets.Mesh mesh, MeshChunk chunk, int boneCount)
    {
        var source = mesh.BoneWeights;
        var ids = new byte[chunk.VertexCount * 4];
        var weights = new float[chunk.VertexCount * 4];
        for (int v = 0; v < chunk.VertexCount; v++)
        {
            var w = source[chunk.SourceVertex[v]];
            float total = 0f;
            for (int k = 0; k < 4; k++)
            {
                int bone = w.GetBoneIndex(k);
                float weight = w.GetWeight(k);
                if (weight <= 0f || (uint)bone >= (uint)boneCount) continue;
                ids[v * 4 + k] = (byte)bone;
                weights[v * 4 + k] = weight;
                total += weight;
            }
            if (total <= 1e-6f) weights[v * 4] = 1f;
            else
                for (int k = 0; k < 4; k++) weights[v * 4 + k] /= total;
        }
        return (ids, weights);
    }

    private static RlMesh Upload(MeshChunk chunk, bool dynamic, (byte[]? ids, float[]? weights) bones, float[]? texCoords2)
    {
        var m = new RlMesh { VertexCount = chunk.VertexCount, TriangleCount = chunk.Indices.Length / 3 };
        fixed (float* p = chunk.Positions)
        fixed (float* n = chunk.Normals)
        fixed (float* uv = chunk.UVs)
        fixed (byte* c = chunk.Colors)
        fixed (byte* boneIds = bones.ids)
        fixed (float* boneWeights = bones.weights)
        fixed (float* uv2 = texCoords2)
        {
            // raylib draws indexed only while the mesh holds a CPU index array, and frees it on unload: give it a
            // native copy it owns. The vertex arrays were pinned just for the upload and are not kept.
            int bytes = chunk.Indices.Length * sizeof(ushort);
            m.Indices = (ushort*)NativeMemory.Alloc((nuint)bytes);
            chunk.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, chunk.Indices.Length));
            m.Vertices = p;
            m.Normals = n;
            m.TexCoords = uv;
            m.Colors = chunk.Colors != null ? c : null;
            m.BoneIds = bones.ids != null ? boneIds : null;
            m.BoneWeights = bones.weights != null ? boneWeights : null;
            m.TexCoords2 = texCoords2 != null ? uv2 : null;
            Raylib.UploadMesh(ref m, dynamic);
        }
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        m.BoneIds = null;
        m.BoneWeights = null;
        m.TexCoords2 = null;
        return m;
    }

    /// <summary>Sends new positions and normals (chunk arrays filled by the caller) to the GPU.</summary>
    public void UpdateDynamic()
    {
        for (int i = 0; i < Chunks.Count; i++)
        {
            var c = Chunks[i];
            fixed (float* p = c.Positions) Raylib.UpdateMeshBuffer(Meshes[i], 0, p, c.Positions.Length * sizeof(float), 0);
            fixed (float* n = c.Normals) Raylib.UpdateMeshBuffer(Meshes[i], 2, n, c.Normals.Length * sizeof(float), 0);
        }
        _stats.CountUploads(2 * Chunks.Count);
    }

    public void Unload()
    {
        foreach (var m in Meshes) Raylib.UnloadMesh(m);
    }
}

/// <summary>
/// GPU copies of meshes, made when first drawn and again when a mesh's version changed; a copy not drawn for
/// <see cref="IdleFramesBeforeFree"/> frames is freed, so meshes that cuts replaced do not pile up (an object shown
/// again later simply uploads again, well under a millisecond for a 20,000-triangle mesh). Static copies are shared
/// by the renderers of a mesh whose plain materials have the same colours, and so are the copies skinned on the GPU (of
/// one mesh, colours and bone count); renderers that the CPU skins own a copy each. Main thread only, with the window's
/// GL context current.
/// </summary>
internal sealed class GpuMeshCache
{
    public const int IdleFramesBeforeFree = 20;
    private const int SweepEveryFrames = 10;

    private readonly Dictionary<StaticKey, GpuMesh> _static = [];
    private readonly Dictionary<SkinnedMeshRenderer, (Cleave.Engine.Assets.Mesh mesh, GpuMesh gpu)> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _expired = [];
    private readonly DrawStats _stats;
    /// <summary>A buffer of tints for each submesh count up to 31 (meshes with more are not merged).</summary>
    private readonly Tint?[]?[] _tints = new Tint?[]?[32];
    private int _frame;

    public GpuMeshCache(DrawStats stats) => _stats = stats;

    public int StaticCount => _static.Count;
    public int SkinnedCount => _skinned.Count;

    /// <summary>
    /// The shared copy of a mesh that <paramref name="renderer"/> draws: with its plain materials' colours baked in
    /// (see <see cref="TintsOf"/>) when it has any, so that renderers of one mesh with the same colours share it.
    /// </summary>
    public GpuMesh Get(Renderer renderer, Cleave.Engine.Assets.Mesh mesh) => Shared(renderer, mesh, gpuBones: 0);

    /// <summary>The shared copy of a mesh as drawn by <paramref name="renderer"/>, skinned on the GPU over <paramref name="gpuBones"/> bones when above 0.</summary>
    private GpuMesh Shared(Renderer renderer, Cleave.Engine.Assets.Mesh mesh, int gpuBones)
    {
        var tints = TintsOf(renderer, mesh);
        var key = new StaticKey(mesh, tints == null ? 0 : TintHash(tints), gpuBones);
        if (!_static.TryGetValue(key, out var gpu) || gpu.Version != mesh.Version || !SameTints(gpu.Tints, tints))
        {
            gpu?.Unload();
            gpu = new GpuMesh(mesh, dynamic: false, _stats, gpuBones, tints);
            _static[key] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>A shared copy's key: its mesh, a hash of the colours baked into it (0 for none), and the bones the GPU skins it over (0 for none).</summary>
    private readonly record struct StaticKey(Cleave.Engine.Assets.Mesh Mesh, int Tints, int Bones)
    {
        public bool Equals(StaticKey other) => ReferenceEquals(Mesh, other.Mesh) && Tints == other.Tints && Bones == other.Bones;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Tints, Bones);
    }

    private static int TintHash(Tint?[] tints)
    {
        var hash = new HashCode();
        foreach (var t in tints) hash.Add(t);
        return hash.ToHashCode() | 1;
    }

    /// <summary>
    /// A skinned renderer's copy of its mesh: a shared one skinned on the GPU when the mesh has a weight per vertex and
    /// at most <see cref="GpuMesh.MaxGpuBones"/> bones (<see cref="GpuMesh.GpuBones"/>), else the renderer's own dynamic
    /// copy that the CPU's skinning rewrites every frame.
    /// </summary>
    public GpuMesh GetSkinned(SkinnedMeshRenderer renderer, Cleave.Engine.Assets.Mesh mesh)
    {
        int bones = GpuBonesOf(renderer, mesh);
        if (bones > 0) return Shared(renderer, mesh, bones);
        var tints = TintsOf(renderer, mesh);
        if (!_skinned.TryGetValue(renderer, out var entry) || entry.mesh != mesh || entry.gpu.Version != mesh.Version
            || entry.gpu.GpuBones != 0 || !SameTints(entry.gpu.Tints, tints))
        {
            entry.gpu?.Unload();
            entry = (mesh, new GpuMesh(mesh, dynamic: true, _stats, tints: tints));
            _skinned[renderer] = entry;
        }
        entry.gpu.LastUsedFrame = _frame;
        return entry.gpu;
    }

    /// <summary>
    /// The colours of the renderer's materials that differ in nothing but colour and in being lit or unlit (opaque,
    /// untextured; null for the others) when there are two or more and the mesh fits one chunk: those are drawn in one
    /// call. Null otherwise.
    /// </summary>
    private Tint?[]? TintsOf(Renderer renderer, Cleave.Engine.Assets.Mesh mesh)
    {
        int count = mesh.SubMeshCount;
        if (count < 2 || count >= _tints.Length || !GpuMesh.FitsOneChunk(mesh)) return null;
        var tints = _tints[count] ??= new Tint?[count];
        int baked = 0;
        for (int s = 0; s < count; s++)
        {
            var m = renderer.MaterialFor(s);
            bool plain = m is { Kind: MaterialKind.Lit or MaterialKind.Unlit, Texture: null } && m.Color.a >= 0.999f;
            tints[s] = plain ? new Tint(m!.Color.ToBytes(), m.Kind == MaterialKind.Unlit) : null;
            if (plain) baked++;
        }
        return baked >= 2 ? tints : null;
    }

    /// <summary>The tints a copy was baked with still hold: both null, or the same colours.</summary>
    private static bool SameTints(Tint?[]? baked, Tint?[]? now) =>
        baked == null ? now == null : now != null && baked.AsSpan().SequenceEqual(now);

    private static int GpuBonesOf(SkinnedMeshRenderer renderer, Cleave.Engine.Assets.Mesh mesh) =>
        renderer.BoneCount is > 0 and <= GpuMesh.MaxGpuBones && mesh.BoneWeights.Length == mesh.VertexCount ? renderer.BoneCount : 0;

    /// <summary>Ends a frame: frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        _expired.Clear();
        foreach (var (k, v) in _static)
            if (_frame - v.LastUsedFrame > IdleFramesBeforeFree) _expired.Add(k);
        foreach (var (k, v) in _skinned)
            if (_frame - v.gpu.LastUsedFrame > IdleFramesBeforeFree) _expired.Add(k);
        foreach (var k in _expired)
        {
            if (k is StaticKey m && _static.Remove(m, out var g)) g.Unload();
            else if (k is SkinnedMeshRenderer r && _skinned.Remove(r, out var e)) e.gpu.Unload();
        }
    }

    public void Clear()
    {
        foreach (var g in _static.Values) g.Unload();
        foreach (var e in _skinned.Values) e.gpu.Unload();
        _static.Clear();
        _skinned.Clear();
    }
}

/// <summary>GPU copies of engine textures, remade when a texture's version changes.</summary>
internal sealed unsafe class GpuTextureCache
{
    private readonly Dictionary<Cleave.Engine.Assets.Texture, (int version, Texture2D tex)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly DrawStats _stats;

    public GpuTextureCache(DrawStats stats) => _stats = stats;

    public Texture2D Get(Cleave.Engine.Assets.Texture texture)
    {
        if (_textures.TryGetValue(texture, out var e) && e.version == texture.Version) return e.tex;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        Texture2D tex;
        fixed (Color4b* p = texture.Pixels)
        {
            var image = new RlImage { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures[texture] = (texture.Version, tex);
        _stats.CountUploads(1);
        return tex;
    }

    public void Clear()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.tex);
        _textures.Clear();
    }
}

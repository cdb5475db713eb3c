namespace Cleave.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws. The mesh is a shared asset.</summary>
public sealed class MeshFilter : Component
{
    [Content] private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }
}

/// <summary>
/// Base of everything drawn from a mesh: one shared material per submesh (the last one repeats for extra
/// submeshes, so a cut mesh's cap submesh shows the cap material once it is listed). Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Content] private Material[] _sharedMaterials = [];

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => _sharedMaterials = value == null ? [] : [value];
    }

    /// <summary>The materials per submesh. The array is copied on set and on get.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_sharedMaterials.Clone();
        set => _sharedMaterials = (Material[])value.Clone();
    }

    /// <summary>The material a submesh is drawn with, or null when the renderer has none.</summary>
    public Material? MaterialFor(int subMesh) =>
        _sharedMaterials.Length == 0 ? null : _sharedMaterials[Math.Min(subMesh, _sharedMaterials.Length - 1)];

    /// <summary>The mesh this renderer draws, if any.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the object's world placement.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Mesh? DrawnMesh => (_filter ??= GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds WorldBounds => RenderMath.TransformBounds(DrawnMesh?.Bounds ?? default, Transform.LocalToWorldMatrix);
}

/// <summary>
/// Draws a skinned mesh deformed by its bones. Vertex i follows the bones of its <see cref="BoneWeight4"/>:
/// world = Σ wₖ · (v · bindpose[bₖ] · bone[bₖ].LocalToWorld). Skinning runs on the CPU, so any number of bones
/// works (a sliced skeleton duplicates bones). <see cref="RootBone"/> places the bounds; bones may be shared by
/// several renderers. Main thread only.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Content] private Mesh? _sharedMesh;
    [Content] private Transform[] _bones = [];
    [Content] private Transform? _rootBone;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    /// <summary>The bone transforms, index for index with the mesh's bind poses. Copied on set and on get.</summary>
    public Transform[] Bones
    {
        get => (Transform[])_bones.Clone();
        set => _bones = (Transform[])value.Clone();
    }

    internal Transform[] BonesDirect => _bones;

    public Transform? RootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    public override Mesh? DrawnMesh => _sharedMesh;

    public override Bounds WorldBounds
    {
        get
        {
            // The bones' box grown by the mesh's size: cheap, and safe for culling even when a cut has moved
            // bones far apart (exact bounds would need the skinning that culling is there to skip).
            var mesh = _sharedMesh;
            if (mesh == null) return default;
            var root = _rootBone ?? Transform;
            var b = new Bounds(root.Position, Vec3.Zero);
            foreach (var bone in _bones)
                if (bone.Alive()) b.Encapsulate(bone.Position);
            float grow = mesh.Bounds.extents.Length();
            b.extents += new Vec3(grow);
            return b;
        }
    }

    /// <summary>
    /// Skins the mesh into world space: positions and normals per vertex (the spans must hold
    /// <see cref="Mesh.VertexCount"/> entries; <paramref name="normals"/> may be empty).
    /// </summary>
    public void SkinWorld(Span<Vec3> positions, Span<Vec3> normals)
    {
        var mesh = _sharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to skin.");
        Span<Mat4x4> matrices = _bones.Length <= 256 ? stackalloc Mat4x4[_bones.Length] : new Mat4x4[_bones.Length];
        BoneMatrices(mesh, matrices);
        Skinning.Skin(mesh, matrices, positions, normals);
    }

    /// <summary>Bind pose times bone placement for every bone; missing bones or bind poses keep the renderer's placement.</summary>
    internal void BoneMatrices(Mesh mesh, Span<Mat4x4> matrices)
    {
        var bind = mesh.Bindposes;
        var fallback = Transform.LocalToWorldMatrix;
        for (int i = 0; i < matrices.Length; i++)
        {
            var bone = _bones[i];
            var world = bone.Alive() ? bone.LocalToWorldMatrix : fallback;
            matrices[i] = i < bind.Length ? bind[i] * world : world;
        }
    }

    /// <summary>Writes the current skinned shape (in this renderer's local space) into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        var mesh = _sharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to bake.");
        var positions = new Vec3[mesh.VertexCount];
        var normals = new Vec3[mesh.Normals.Length];
        SkinWorld(positions, normals);
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < positions.Length; i++) positions[i] = Vec3.Transform(positions[i], toLocal);
        for (int i = 0; i < normals.Length; i++) normals[i] = MathX.SafeNormalize(Vec3.TransformNormal(normals[i], toLocal), Vec3.UnitY);
        target.Clear();
        target.IndexFormat = mesh.IndexFormat;
        target.SetVertices(positions);
        target.SetNormals(normals);
        target.SetUVs(0, mesh.UV);
        target.SetColors(mesh.Colors);
        target.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) target.SetTriangles(mesh.GetTriangles(s), s);
    }
}

/// <summary>Linear-blend skinning on the CPU.</summary>
public static class Skinning
{
    /// <summary>
    /// Skins every vertex of <paramref name="mesh"/> with <paramref name="boneMatrices"/> (bind pose times bone
    /// placement). Vertices without weights, or with weights on unknown bones, take matrix 0 or stay put.
    /// </summary>
    public static void Skin(Mesh mesh, ReadOnlySpan<Mat4x4> boneMatrices, Span<Vec3> positions, Span<Vec3> normals)
    {
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var weights = mesh.BoneWeights;
        bool doNormals = normals.Length > 0 && srcN.Length == src.Length;
        int boneCount = boneMatrices.Length;
        for (int i = 0; i < src.Length; i++)
        {
            if (weights.Length == 0 || boneCount == 0)
            {
                positions[i] = src[i];
                if (doNormals) normals[i] = srcN[i];
                continue;
            }
            ref readonly var w = ref weights[i];
            Mat4x4 m = default;
            float total = 0f;
            Accumulate(ref m, ref total, boneMatrices, w.boneIndex0, w.weight0);
            Accumulate(ref m, ref total, boneMatrices, w.boneIndex1, w.weight1);
            Accumulate(ref m, ref total, boneMatrices, w.boneIndex2, w.weight2);
            Accumulate(ref m, ref total, boneMatrices, w.boneIndex3, w.weight3);
            if (total <= 1e-6f) m = boneMatrices[0];
            else if (MathF.Abs(total - 1f) > 1e-4f) m = m * (1f / total);
            positions[i] = Vec3.Transform(src[i], m);
            if (doNormals) normals[i] = Vec3.Normalize(Vec3.TransformNormal(srcN[i], m));
        }
    }

    private static void Accumulate(ref Mat4x4 m, ref float total, ReadOnlySpan<Mat4x4> bones, int index, float weight)
    {
        if (weight <= 0f || (uint)index >= (uint)bones.Length) return;
        m += bones[index] * weight;
        total += weight;
    }
}

internal static class RenderMath
{
    public static Bounds TransformBounds(Bounds b, Mat4x4 m)
    {
        var center = Vec3.Transform(b.center, m);
        var e = b.extents;
        var ext = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext * 2f);
    }
}

namespace Cleave.Engine.Rendering;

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

    /// <summary>Number of bones (the length <see cref="BoneMatrices"/> fills).</summary>
    public int BoneCount => _bones.Length;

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

    /// <summary>
    /// Bind pose times bone placement for every bone; missing bones or bind poses keep the renderer's placement.
    /// <paramref name="forDrawing"/> takes the placements to draw at (<see cref="Transform.DrawMatrix"/>), else the
    /// simulation's. <paramref name="matrices"/> holds <see cref="BoneCount"/> entries.
    /// </summary>
    public void BoneMatrices(Mesh mesh, Span<Mat4x4> matrices, bool forDrawing = false)
    {
        if (matrices.Length != _bones.Length)
            throw new ArgumentException($"'{Name}' has {_bones.Length} bones, not {matrices.Length}.", nameof(matrices));
        var bind = mesh.Bindposes;
        var fallback = forDrawing ? Transform.DrawMatrix : Transform.LocalToWorldMatrix;
        for (int i = 0; i < matrices.Length; i++)
        {
            var bone = _bones[i];
            var world = !bone.Alive() ? fallback : forDrawing ? bone.DrawMatrix : bone.LocalToWorldMatrix;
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

namespace Cleave.Slicing;

/// <summary>
/// The finished mesh of one cap polygon, in the local space of the mesh being cut.
/// Built on the slice's worker thread; read on the main thread once the slice has been handed over.
/// </summary>
public sealed class PolyMeshData
{
    /// <summary>Cap vertex positions (local space).</summary>
    public Vec3[] vertices = [];

    /// <summary>One unit normal per vertex (local space).</summary>
    public Vec3[] normals = [];

    /// <summary>One cap texture coordinate per vertex.</summary>
    public Vec2[] uv = [];

    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public int[] triangles = [];

    /// <summary>One per vertex, or empty when the cut mesh has no bone weights.</summary>
    public BoneWeight4[] boneWeights = [];

    /// <summary>One per vertex, or empty when the cut mesh has no tangents.</summary>
    public Vec4[] tangents = [];
}

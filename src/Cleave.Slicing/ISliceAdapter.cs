namespace Cleave.Slicing;

/// <summary>
/// Tells a slice where the vertices of one renderer's mesh are in the world, from a snapshot taken on the main
/// thread when the slice starts, and puts the finished mesh back on that renderer.
/// Every member except <see cref="RebuildMesh"/> only reads the snapshot and the <see cref="MeshData"/> passed in,
/// and is safe on the slice's worker thread.
/// </summary>
public interface ISliceAdapter
{
    /// <summary>World position of vertex <paramref name="index"/> of the uncut mesh (the snapshot).</summary>
    Vec3 GetWorldPos(int index);

    /// <summary>Position of vertex <paramref name="index"/> of a result mesh in the space caps are laid out in.</summary>
    Vec3 GetLocalPos(MeshData meshData, int index);

    /// <summary>World position of vertex <paramref name="index"/> of a result mesh.</summary>
    Vec3 GetWorldPos(MeshData meshData, int index);

    /// <summary>The world direction <paramref name="p"/> in the object's local space (rotation and scale, no translation).</summary>
    Vec3 InverseTransformDirection(Vec3 p);

    /// <summary>Whether a result mesh is acceptable as a piece.</summary>
    bool Check(MeshData meshData);

    /// <summary>
    /// Main thread only: puts a generated mesh and its materials onto the renderer this adapter serves.
    /// The renderer is passed through untyped so that the slicing core needs nothing of the scene; each adapter
    /// knows the concrete renderer kind it was made for.
    /// </summary>
    void RebuildMesh(Mesh mesh, Material[]? materials, object renderer);

    /// <summary>The object's reference point in world space.</summary>
    Vec3 GetObjectCenterInWorldSpace();
}

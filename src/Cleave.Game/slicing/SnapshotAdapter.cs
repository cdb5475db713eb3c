namespace Cleave.Game.Slicing;

/// <summary>
/// Base of the adapters of unskinned meshes: a snapshot of the object's matrices and the mesh's positions, taken on
/// the main thread. Result meshes stay in the object's own space, so local positions are the stored ones.
/// </summary>
public abstract class SnapshotAdapter : ISliceAdapter
{
    protected Mat4x4 _l2w;
    protected Mat4x4 _w2l;
    protected Vec3[] _vertices = [];

    protected SnapshotAdapter() { }

    /// <summary>Main thread: keeps <paramref name="vertices"/> by reference and copies the object's matrices.</summary>
    protected SnapshotAdapter(Vec3[] vertices, Transform transform)
    {
        _vertices = vertices;
        _l2w = transform.LocalToWorldMatrix;
        _w2l = transform.WorldToLocalMatrix;
    }

    public Vec3 GetWorldPos(int index) => Vec3.Transform(_vertices[index], _l2w);

    public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];

    public Vec3 GetWorldPos(MeshData meshData, int index) => Vec3.Transform(meshData.Vertices[index], _l2w);

    public Vec3 InverseTransformDirection(Vec3 p) => AdapterMath.InverseTransformDirection(_w2l, _l2w, p);

    public bool Check(MeshData meshData) => true;

    public abstract void RebuildMesh(Mesh mesh, Material[]? materials, object renderer);

    public Vec3 GetObjectCenterInWorldSpace() => _l2w.Translation;
}

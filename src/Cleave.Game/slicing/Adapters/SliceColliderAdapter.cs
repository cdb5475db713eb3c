namespace Cleave.Game.Slicing;

/// <summary>
/// Adapter for a collider's mesh: a snapshot of the collider object's matrices and the mesh's positions. Collider
/// meshes are rebuilt by the collider slicing, never through <see cref="RebuildMesh"/>.
/// </summary>
public sealed class SliceColliderAdapter : ISliceAdapter
{
    private readonly Mat4x4 _ltw;
    private readonly Mat4x4 _wtl;
    private readonly Vec3[] _vertices;

    /// <summary>Main thread: keeps <paramref name="vertices"/> by reference and copies the object's matrices.</summary>
    public SliceColliderAdapter(Vec3[] vertices, GameObject go)
    {
        _vertices = vertices;
        _ltw = go.Transform.LocalToWorldMatrix;
        _wtl = go.Transform.WorldToLocalMatrix;
    }

    public Vec3 GetWorldPos(int index) => Vec3.Transform(_vertices[index], _ltw);

    public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];

    public Vec3 GetWorldPos(MeshData meshData, int index) => Vec3.Transform(meshData.Vertices[index], _ltw);

    public Vec3 InverseTransformDirection(Vec3 p) => AdapterMath.InverseTransformDirection(_wtl, _ltw, p);

    public bool Check(MeshData meshData) => true;

    public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) =>
        throw new NotSupportedException("A collider adapter does not rebuild renderers; collider meshes are replaced by the collider slicing.");

    public Vec3 GetObjectCenterInWorldSpace() => _ltw.Translation;
}

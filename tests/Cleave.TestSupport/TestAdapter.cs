/*
 * Maps mesh positions to world space through one fixed matrix and keeps what RebuildMesh was last
 * given, so that a test can inspect it.
 */
namespace Cleave.TestSupport;

/// <summary>An adapter over a fixed local-to-world matrix (identity by default) for slicing tests.</summary>
public sealed class TestAdapter : ISliceAdapter
{
    private readonly Vec3[] _vertices;
    private readonly Mat4x4 _l2w;
    private readonly Mat4x4 _w2l;

    public TestAdapter(Mesh mesh, Mat4x4? localToWorld = null)
    {
        // World positions looked up by index alone come from this array, not from a MeshData.
        _vertices = mesh.Vertices.ToArray();
        _l2w = localToWorld ?? Mat4x4.Identity;
        Mat4x4.Invert(_l2w, out _w2l);
    }

    public Mat4x4 LocalToWorld => _l2w;
    public Mesh? RebuiltMesh { get; private set; }
    public Material[]? RebuiltMaterials { get; private set; }
    public object? RebuiltRenderer { get; private set; }

    public Vec3 GetWorldPos(int index) => Vec3.Transform(_vertices[index], _l2w);
    public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];
    public Vec3 GetWorldPos(MeshData meshData, int index) => Vec3.Transform(meshData.Vertices[index], _l2w);
    /// <summary>
    /// Adding the world position of the local origin cancels the inverse's translation: with an
    /// offset of (5, 0, 0), (0, 0, 1) becomes (5, 0, 1) and returns as (0, 0, 1).
    /// </summary>
    public Vec3 InverseTransformDirection(Vec3 p) => Vec3.Transform(p + Vec3.Transform(Vec3.Zero, _l2w), _w2l);
    public bool Check(MeshData meshData) => true;
    public Vec3 GetObjectCenterInWorldSpace() => Vec3.Transform(Vec3.Zero, _l2w);

    public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer)
    {
        RebuiltMesh = mesh;
        RebuiltMaterials = materials;
        RebuiltRenderer = renderer;
    }
}

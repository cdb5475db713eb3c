namespace Cleave.TestSupport;

/// <summary>An adapter whose layout space is the mesh's own space and whose object sits at the world origin, unrotated.</summary>
internal sealed class IdentityAdapter : ISliceAdapter
{
    public Vec3 GetWorldPos(int index) => throw new NotSupportedException();
    public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];
    public Vec3 GetWorldPos(MeshData meshData, int index) => meshData.Vertices[index];
    public Vec3 InverseTransformDirection(Vec3 p) => p;
    public bool Check(MeshData meshData) => true;
    public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) => throw new NotSupportedException();
    public Vec3 GetObjectCenterInWorldSpace() => Vec3.Zero;
}

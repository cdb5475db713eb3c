namespace Cleave.Game.Slicing;

/// <summary>One cap polygon, sharing the arrays of its cap mesh; positions in the renderer's local space.</summary>
public sealed class SliceEdgeResult
{
    public Vec3[] vertices;
    public Vec3[] normals;
    public BoneWeight4[] boneWeights;

    public SliceEdgeResult(Vec3[] vertices, Vec3[] normals, BoneWeight4[] boneWeights)
    {
        this.vertices = vertices;
        this.normals = normals;
        this.boneWeights = boneWeights;
    }
}

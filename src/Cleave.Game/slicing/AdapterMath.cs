namespace Cleave.Game.Slicing;

/// <summary>Matrix arithmetic shared by the adapters (row-vector matrices: points are transformed by the affine part).</summary>
internal static class AdapterMath
{
    /// <summary>
    /// A world direction in the object's local space, rotation and scale included: the world-to-local point transform
    /// of (direction + object origin), which cancels the translation.
    /// </summary>
    public static Vec3 InverseTransformDirection(in Mat4x4 worldToLocal, in Mat4x4 localToWorld, Vec3 direction) =>
        Vec3.Transform(direction + localToWorld.Translation, worldToLocal);

    /// <summary>Linear-blend skinning of one bind-pose position: Σ weightₖ · (v through boneToWorld[boneₖ]) over slots with weight above 0.</summary>
    public static Vec3 Skin(Vec3 v, in BoneWeight4 w, Mat4x4[] boneToWorld)
    {
        var p = Vec3.Zero;
        if (w.weight0 > 0) p += Vec3.Transform(v, boneToWorld[w.boneIndex0]) * w.weight0;
        if (w.weight1 > 0) p += Vec3.Transform(v, boneToWorld[w.boneIndex1]) * w.weight1;
        if (w.weight2 > 0) p += Vec3.Transform(v, boneToWorld[w.boneIndex2]) * w.weight2;
        if (w.weight3 > 0) p += Vec3.Transform(v, boneToWorld[w.boneIndex3]) * w.weight3;
        return p;
    }
}

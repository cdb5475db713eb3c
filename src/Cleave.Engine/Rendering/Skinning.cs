/*
 * Blends up to four bone matrices per vertex and writes the moved vertices into the caller's
 * spans. Skin calls Accumulate once per influence to build a summed matrix and a weight total,
 * then uses that total to choose between bone 0, rescaling and the plain sum. No state survives a
 * call.
 */
namespace Cleave.Engine.Rendering;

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
        // When this is false the normals span is left unwritten.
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
            // Weights 0.5 and 0.3 total 0.8, so the matrix is scaled by 1.25; unscaled, the vertex
            // would be pulled toward the origin.
            if (total <= 1e-6f) m = boneMatrices[0];
            else if (MathF.Abs(total - 1f) > 1e-4f) m = m * (1f / total);
            positions[i] = Vec3.Transform(src[i], m);
            if (doNormals) normals[i] = Vec3.Normalize(Vec3.TransformNormal(srcN[i], m));
        }
    }

    private static void Accumulate(ref Mat4x4 m, ref float total, ReadOnlySpan<Mat4x4> bones, int index, float weight)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if (weight <= 0f || (uint)index >= (uint)bones.Length) return;
        m += bones[index] * weight;
        total += weight;
    }
}

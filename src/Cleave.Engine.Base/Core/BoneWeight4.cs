/*
 * Stores the bones that move one vertex as four index and weight pairs, flattened into eight
 * fields. The constructor fills all slots at once and Set changes one; GetBoneIndex and GetWeight
 * read by slot number. Weights are kept as given: no method sorts them or scales them to a sum of
 * 1.
 */
using System.Runtime.InteropServices;

namespace Cleave.Engine.Core;

/// <summary>Skin weights of one vertex: four bone indices and four weights, in slot order.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoneWeight4 : IEquatable<BoneWeight4>
{
    /// <summary>
    /// Sequential layout gives four ints, then four floats, 32 bytes in all; reordering the fields
    /// changes what raw-memory readers see.
    /// </summary>
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    /// <summary>
    /// An omitted pair becomes bone 0 with weight 0, so (5, 1f) gives 5:1 and three 0:0 slots.
    /// </summary>
    public BoneWeight4(int i0, float w0, int i1 = 0, float w1 = 0, int i2 = 0, float w2 = 0, int i3 = 0, float w3 = 0)
    {
        boneIndex0 = i0; boneIndex1 = i1; boneIndex2 = i2; boneIndex3 = i3;
        weight0 = w0; weight1 = w1; weight2 = w2; weight3 = w3;
    }

    /// <summary>Index of slot 0..3.</summary>
    public readonly int GetBoneIndex(int slot) => slot switch
    {
        0 => boneIndex0, 1 => boneIndex1, 2 => boneIndex2, 3 => boneIndex3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>Weight of slot 0..3.</summary>
    public readonly float GetWeight(int slot) => slot switch
    {
        0 => weight0, 1 => weight1, 2 => weight2, 3 => weight3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>
    /// Replaces index and weight together and leaves the other weights alone; a slot outside 0..3
    /// throws with nothing changed.
    /// </summary>
    public void Set(int slot, int boneIndex, float weight)
    {
        switch (slot)
        {
            case 0: boneIndex0 = boneIndex; weight0 = weight; break;
            case 1: boneIndex1 = boneIndex; weight1 = weight; break;
            case 2: boneIndex2 = boneIndex; weight2 = weight; break;
            case 3: boneIndex3 = boneIndex; weight3 = weight; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    /// <summary>
    /// Slot order counts: the same pairs in different slots are unequal.
    /// </summary>
    public readonly bool Equals(BoneWeight4 o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight4 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, weight0, boneIndex1, weight1, boneIndex2, weight2, boneIndex3, weight3);
    public override readonly string ToString() =>
        $"[{boneIndex0}:{weight0:0.###} {boneIndex1}:{weight1:0.###} {boneIndex2}:{weight2:0.###} {boneIndex3}:{weight3:0.###}]";
}

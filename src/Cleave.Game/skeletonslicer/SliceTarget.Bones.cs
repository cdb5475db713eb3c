using Cleave.Game.World;

namespace Cleave.Game.SkeletonSlicer;

// The skin's part of a cut: moving one side's weights onto the duplicate bones, noting which bones each side uses,
// and preparing the cut of the crossed bones' colliders.
public sealed partial class SliceTarget
{
    /// <summary>
    /// Slice thread: the listed vertices (the side that leaves the existing skeleton) follow the duplicate bones:
    /// influence 0's bone and every other influence with weight is replaced by its duplicate. A bone without a
    /// duplicate stays and is noted for the log (the main thread names it).
    /// </summary>
    public void SeparateVerticesWeights(List<int> sideVertices)
    {
        var weights = Working.BoneWeights;
        if (weights == null) return;
        foreach (int v in sideVertices)
        {
            var w = weights[v];
            for (int slot = 0; slot < 4; slot++)
            {
                float weight = w.GetWeight(slot);
                if (slot > 0 && weight <= 0) continue;
                int bone = w.GetBoneIndex(slot);
                int duplicate = (uint)bone < (uint)_duplicateIndex.Length ? _duplicateIndex[bone] : -1;
                if (duplicate >= 0) w.Set(slot, duplicate, weight);
                else if (weight > 0) missingDuplicates.Add(bone);
            }
            weights[v] = w;
        }
    }

    /// <summary>Slice thread: marks the bones the listed vertices use (influence 0 always, the others when weighted).</summary>
    public void MarkUsedBones(List<int> sideVertices, bool[] used)
    {
        var weights = Working.BoneWeights;
        if (weights == null) return;
        foreach (int v in sideVertices)
        {
            var w = weights[v];
            for (int slot = 0; slot < 4; slot++)
            {
                int bone = w.GetBoneIndex(slot);
                if ((slot == 0 || w.GetWeight(slot) > 0) && (uint)bone < (uint)used.Length) used[bone] = true;
            }
        }
    }

    /// <summary>
    /// Main thread, once per cut (the crossed bones are the character's): every crossed bone with colliders gets a
    /// <see cref="SliceColliderHelper"/> whose collider meshes, in the bone's space, are cut on pool threads.
    /// </summary>
    public void SliceBonesColliders()
    {
        foreach (var bone in sectionsBones)
        {
            var colliders = bone.GetComponents<Collider>();
            if (colliders.Count == 0) continue;
            var helper = new SliceColliderHelper(bone, [.. colliders], _sMSlicer.minBoundsLength);
            for (int k = 0; k < colliders.Count; k++)
            {
                var mesh = ColliderMesh(colliders[k]);
                if (mesh == null) continue;
                var data = new SkinnedMeshData(mesh, bone, null, null);
                data.SetLtoWMatrix();
                helper.Add(data, k);
            }
            sliceThreads.Add(helper);
            helper.SliceMesh(this);
        }
    }

    /// <summary>The collider's shape as a mesh in its object's space, or null for a kind that has none.</summary>
    private static Mesh? ColliderMesh(Collider collider) => collider switch
    {
        BoxCollider box => Cube.Create(box.Size, box.Center),
        SphereCollider sphere => IcoSphere.Create(sphere.Radius, sphere.Center, 1),
        CapsuleCollider capsule => Capsule.Create(capsule.Radius, capsule.Height, capsule.Direction, capsule.Center, 12, 4),
        MeshCollider meshCollider => meshCollider.Mesh?.Clone(),
        _ => null,
    };
}

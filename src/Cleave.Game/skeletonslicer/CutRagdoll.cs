namespace Cleave.Game.SkeletonSlicer;

/// <summary>Lets the parts of a skeleton-cut character fall. Main thread.</summary>
public static class CutRagdoll
{
    /// <summary>
    /// Every rigid body in the hierarchy becomes dynamic and every collider solid. The joints inside the hierarchy
    /// stay (the cut already removed those of roots and to removed bodies), so the skin does not stretch between
    /// bones flying apart.
    /// </summary>
    public static void ActiveRagdollInHierarchy(Transform newRootBone)
    {
        Log.Info("ActiveRagdollInHierarchy");
        foreach (var body in newRootBone.GetComponentsInChildren<RigidBody>())
        {
            body.isKinematic = false;
            body.useGravity = true;
        }
        foreach (var collider in newRootBone.GetComponentsInChildren<Collider>()) collider.IsTrigger = false;
    }

    /// <summary>
    /// After a skeleton cut: every cut-off hierarchy falls; when a crossed bone carries <paramref name="legTag"/>
    /// the character's own skeleton (from <paramref name="rootBone"/>) falls too and <paramref name="animator"/> stops.
    /// </summary>
    public static void ActiveRagdollWhenNeeded(SkeletonMeshSlicer slicer, Transform rootBone, string legTag, Animator? animator)
    {
        Log.Info("ActiveRagdollWhenNeeded");
        var split = slicer.Skeleton;
        if (split.sectionsBones.Any(b => b.Alive() && b.CompareTag(legTag)))
        {
            if (animator != null) animator.Enabled = false;
            ActiveRagdollInHierarchy(rootBone);
        }
        foreach (var root in split.allRootBones.ToArray())
            if (root != rootBone && root.Alive()) ActiveRagdollInHierarchy(root);
    }
}

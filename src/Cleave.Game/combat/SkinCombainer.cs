namespace Cleave.Game.Combat;

/// <summary>
/// On its first frame, binds the skinned renderer on its own object to the skeleton of <see cref="target"/>'s
/// skinned renderer, bone by bone by name. A bone without a namesake is logged and left empty. Main thread.
/// </summary>
public sealed class SkinCombainer : Behaviour
{
    /// <summary>The object whose skinned renderer's skeleton is shared.</summary>
    public GameObject? target;

    protected override void Start()
    {
        var own = GetComponent<SkinnedMeshRenderer>();
        var other = target.Alive() ? target!.GetComponent<SkinnedMeshRenderer>() : null;
        if (own == null || other == null) return;
        var byName = new Dictionary<string, Transform>();
        foreach (var bone in other.Bones)
            if (bone != null) byName.TryAdd(bone.Name, bone);
        var bones = own.Bones.ToArray();
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } bone && byName.TryGetValue(bone.Name, out var match))
            {
                bones[i] = match;
                continue;
            }
            Log.Error("failed to get bone: " + bones[i]?.Name);
            bones[i] = null!;
        }
        own.Bones = bones;
    }
}

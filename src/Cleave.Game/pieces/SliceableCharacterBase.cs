/*
 * Adapts slicing to characters: a skinned renderer is cut through its own shared mesh, other
 * renderers take the mesh-filter path, and the colliders go to a character component manager along
 * with the cutting plane.
 */
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>A sliceable of characters: skinned and plain renderers, and the character's component manager.</summary>
public abstract class SliceableCharacterBase : SliceableBase
{
    protected override void Awake()
    {
        // A mismatch is only logged and no setting is changed; an object without an animator
        // passes silently.
        var animator = GetComponent<Animator>();
        if (animator != null && animator.updateMode != AnimatorUpdateMode.AnimatePhysics)
            Log.Warning($"'{Name}': sliceable characters should animate in step with physics (AnimatePhysics), so that cuts see the simulated pose.");
    }

    protected override AdapterAndMesh? GetAdapterAndMesh(Renderer renderer)
    {
        // A skinned renderer without a mesh yields null here and does not fall through to the
        // mesh-filter path.
        if (renderer is SkinnedMeshRenderer skinned)
            return skinned.SharedMesh == null ? null : new AdapterAndMesh(new SliceSkinnedMeshAdapter(skinned), skinned.SharedMesh);
        return MeshFilterAdapter(renderer);
    }

    protected override SliceTryData? PrepareData(Plane3 plane) =>
        new(new CharacterComponentManager(GameObject, plane, CollidersToCut(), true), plane);
}

using Cleave.Game.Pieces;
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Player;

/// <summary>
/// The blade's entry to the skeleton slicer, which cuts a whole character in place. <see cref="TrySlice"/> cuts the
/// player's current enemy by the plane of the blade's forward direction through the blade's position, and when the
/// cut has been applied lets the cut-off parts fall (the whole character when a leg bone was crossed). In debug mode
/// every press cuts the enemy by the blade's up direction instead. Main thread only.
/// </summary>
public sealed class SkeletonCutter : Behaviour
{
    /// <summary>Every press of the pointer cuts, by the blade's up direction (a testing aid).</summary>
    public bool isDebug;

    /// <summary>Tag of the leg bones: a skeleton cut through one loosens the whole character.</summary>
    public const string DefaultLegTag = "Leg";

    /// <summary>Tag of the bones whose cut takes the character off its feet.</summary>
    public string legTag = DefaultLegTag;

    /// <summary>The skeleton slicer of the player's current enemy, or null when there is none (or no player steers this blade).</summary>
    public SkeletonMeshSlicer? slicer =>
        GetComponentInParent<PlayerCharacter>()?.Target is { } target && target.Alive() ? target.GetComponent<SkeletonMeshSlicer>() : null;

    /// <summary>Main thread: cuts the current enemy by the plane of the blade's forward direction through its position.</summary>
    public void TrySlice()
    {
        Log.Debug("TrySlice");
        if (Enemy() is { } enemy) Slice(enemy, Transform.Forward, Transform.Position, null);
    }

    protected override void Update()
    {
        if (!isDebug || !Input.PointerDown || Input.PressTaken) return;
        if (Enemy() is { } enemy) StartCut(enemy, Transform.Up, Transform.Position, null);
    }

    /// <summary>
    /// Main thread: cuts <paramref name="character"/> by the plane through <paramref name="planePosition"/> (world)
    /// with normal <paramref name="planeNormal"/> (world), and once the cut is applied loosens its parts
    /// (<see cref="ActivateRagdollWhenNeeded"/>), then calls <paramref name="whenLoosened"/>. False when no cut started:
    /// the character is dead or already being cut, or its slicer refused the plane (a zero normal, or no bone crossed).
    /// </summary>
    public bool Slice(SkeletonMeshSlicer character, Vec3 planeNormal, Vec3 planePosition, Action? whenLoosened)
    {
        var animator = character.GetComponent<Animator>();
        return StartCut(character, planeNormal, planePosition, () =>
        {
            ActivateRagdollWhenNeeded(character, animator?.hips ?? character.Transform, animator);
            whenLoosened?.Invoke();
        });
    }

    private static bool StartCut(SkeletonMeshSlicer character, Vec3 planeNormal, Vec3 planePosition, Action? whenSliceFinish)
    {
        if (IsDead(character))
        {
            Log.Info($"TrySlice: '{character.Name}' is dead, nothing to cut.");
            return false;
        }
        if (character.canSliceFinish) return false;
        character.SliceByMeshPlane(planeNormal, planePosition, whenSliceFinish);
        return character.canSliceFinish;
    }

    /// <summary>The current enemy's skeleton slicer, or null (with a log line) when there is none.</summary>
    private SkeletonMeshSlicer? Enemy()
    {
        var enemy = slicer;
        if (enemy == null) Log.Info("TrySlice: no enemy to cut.");
        return enemy;
    }

    /// <summary>Died in the fight, or cut apart by the object slicer already.</summary>
    private static bool IsDead(SkeletonMeshSlicer character) =>
        character.GetComponent<PlayerTarget>() is { IsDead: true } || character.GetComponent<CuttableCharacter>() is { IsDead: true };

    /// <summary>
    /// Main thread, after a skeleton cut of <paramref name="character"/>: every cut-off hierarchy falls; when a crossed
    /// bone carries <see cref="legTag"/> the character's own skeleton (from <paramref name="rootBone"/>) falls too and
    /// <paramref name="animator"/> stops.
    /// </summary>
    public void ActivateRagdollWhenNeeded(SkeletonMeshSlicer character, Transform rootBone, Animator? animator)
    {
        Log.Debug("ActiveRagdollWhenNeeded");
        var split = character.Skeleton;
        if (split.sectionsBones.Any(b => b.Alive() && b.CompareTag(legTag)))
        {
            if (animator != null) animator.Enabled = false;
            ActivateRagdollInHierarchy(rootBone);
        }
        foreach (var root in split.allRootBones.ToArray())
            if (root != rootBone && root.Alive()) ActivateRagdollInHierarchy(root);
    }

    /// <summary>
    /// Main thread: every rigid body in the hierarchy becomes dynamic and every collider solid. Only the root's own
    /// joint goes (it ties the hierarchy to a body outside it); the joints inside stay, so that the skin does not
    /// stretch between bones flying apart.
    /// </summary>
    public static void ActivateRagdollInHierarchy(Transform newRootBone)
    {
        Log.Debug("ActiveRagdollInHierarchy");
        if (newRootBone.GetComponent<CharacterJoint>() is { } rootJoint) Destroy(rootJoint);
        foreach (var body in newRootBone.GetComponentsInChildren<RigidBody>())
        {
            body.isKinematic = false;
            body.useGravity = true;
        }
        foreach (var collider in newRootBone.GetComponentsInChildren<Collider>()) collider.IsTrigger = false;
    }
}

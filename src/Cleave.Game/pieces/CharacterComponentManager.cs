using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>
/// The component manager of characters: after the colliders are repaired, rebuilds each piece's physical skeleton.
/// Bodies that lost every collider go; joints that cross the cut go; bodies cut off from their partner are tied to
/// the piece's main body; the hierarchy is re-rooted under "rootChrSlr"; centres of mass follow the colliders.
/// Main thread, but for the collider dissection on the worker.
/// </summary>
public sealed class CharacterComponentManager : StaticComponentManager
{
    /// <summary>Whether this cut may make new joints (to tie bodies cut off from their partner to the piece's main body).</summary>
    private readonly bool _enableJointCreation;

    public const string RootName = "rootChrSlr";

    /// <summary>
    /// Below this share of its collider volume a cut body is a sliver: however light, a sliver turns on a lever far
    /// longer than its own size and makes the joints diverge, so it is dropped and its shell follows the bones above.
    /// </summary>
    public const float SliverShare = 0.025f;

    public CharacterComponentManager(GameObject go, Plane3 plane, Collider[] colliders, bool enableJointCreation)
        : base(go, plane, colliders)
    {
        _enableJointCreation = enableJointCreation;
    }

    public override void OnSlicedMainThread(GameObject resultObjNeg, GameObject resultObjPos, Renderer[] renderersNeg, Renderer[] renderersPos)
    {
        var collidersNeg = new List<Collider>();
        var collidersPos = new List<Collider>();
        // Taken before the repair, while each piece still holds its copies of the whole colliders.
        var volumesNeg = VolumesPerBody(resultObjNeg, negative: true);
        var volumesPos = VolumesPerBody(resultObjPos, negative: false);
        RepairColliders(resultObjNeg, resultObjPos, collidersNeg, collidersPos);
        DropSlivers(volumesNeg, collidersNeg);
        DropSlivers(volumesPos, collidersPos);
        OnCompletePerSide(collidersNeg, resultObjNeg, _enableJointCreation);
        OnCompletePerSide(collidersPos, resultObjPos, _enableJointCreation);
        ShareMasses(volumesNeg);
        ShareMasses(volumesPos);
    }

    /// <summary>For every body of the piece: the collider volume it keeps on this side and what it had before the cut.</summary>
    private Dictionary<RigidBody, (float kept, float whole)> VolumesPerBody(GameObject piece, bool negative)
    {
        var volumes = new Dictionary<RigidBody, (float kept, float whole)>();
        foreach (var entry in _colliderResults!)
        {
            var body = SlicerHelper.GetSameComponentForDuplicate(entry.OriginalCollider, _originalObject, piece)?.GetComponentInParent<RigidBody>();
            if (body == null) continue;
            var (kept, whole) = volumes.GetValueOrDefault(body);
            volumes[body] = (kept + (negative ? entry.volumeNeg : entry.volumePos), whole + entry.volume);
        }
        return volumes;
    }

    /// <summary>
    /// Takes the colliders of sliver bodies off the side's list and destroys them, so the skeleton rebuild drops those
    /// bodies and their joints like bodies cut away whole. A side whose bodies are all slivers keeps them.
    /// </summary>
    private static void DropSlivers(Dictionary<RigidBody, (float kept, float whole)> volumes, List<Collider> colliders)
    {
        static bool IsSliver((float kept, float whole) v) => v.kept > 0f && v.kept < SliverShare * v.whole;
        if (!volumes.Values.Any(v => v.kept > 0f && !IsSliver(v))) return;
        foreach (var (body, v) in volumes)
        {
            if (!IsSliver(v)) continue;
            foreach (var collider in colliders.Where(c => c.GetComponentInParent<RigidBody>() == body).ToList())
            {
                colliders.Remove(collider);
                EngineObject.Destroy(collider);
            }
        }
    }

    /// <summary>
    /// Scales each body's mass by the share of its collider volume that stayed on this side, so that the two pieces
    /// together weigh what the whole did. A sliver's share does not go with its dropped body: the piece's main
    /// (heaviest) body takes it. Bodies left without colliders are the skeleton rebuild's (mass 0.001).
    /// </summary>
    private static void ShareMasses(Dictionary<RigidBody, (float kept, float whole)> volumes)
    {
        float dropped = 0f;
        RigidBody? main = null;
        foreach (var (body, (kept, whole)) in volumes)
        {
            if (!body.Alive() || kept <= 0f) continue;
            float mass = kept < whole ? body.mass * (kept / whole) : body.mass;
            if (body.IsBeingDestroyed)
            {
                dropped += mass;
                continue;
            }
            body.mass = mass;
            if (main == null || mass > main.mass) main = body;
        }
        if (main != null) main.mass += dropped;
    }

    /// <summary>
    /// Rebuilds the skeleton of one piece from the colliders it kept; with <paramref name="enableJointCreation"/>, a
    /// body cut off from its partner is tied to the piece's main body by a new joint.
    /// </summary>
    /// <exception cref="InvalidOperationException">The piece has no root body, or several candidates for it.</exception>
    public static void OnCompletePerSide(List<Collider> colliders, GameObject go, bool enableJointCreation)
    {
        var possible = go.GetComponentsInChildren<RigidBody>().Cast<RigidBody?>().ToList();
        var kept = possible.Where(b => RigidHaveColliders(b!.Transform, colliders)).ToList();

        var separated = new List<RigidBody>();
        var joints = go.GetComponentsInChildren<CharacterJoint>().Cast<CharacterJoint?>().ToList();
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i]!;
            if (joint.connectedBody == null) continue;
            var a = joint.GetComponent<RigidBody>();
            var b = joint.connectedBody;
            bool aKept = a != null && kept.Contains(a), bKept = kept.Contains(b);
            if (aKept && bKept) continue;
            if (aKept && !separated.Contains(a!)) separated.Add(a!);
            if (bKept && !separated.Contains(b)) separated.Add(b);
            EngineObject.Destroy(joint);
            joints[i] = null;
        }

        RigidBody? main = null;
        int mostBodies = -1;
        foreach (var body in separated)
        {
            int count = body.GetComponentsInChildren<RigidBody>().Count;
            if (count > mostBodies) { main = body; mostBodies = count; }
        }
        if (main != null)
            foreach (var body in separated)
                if (body != main && !IsAlreadyConnected(body.Transform, main.Transform, joints, []) && enableJointCreation)
                    joints.Add(CreateJoint(body.Transform, main.Transform));

        var root = FindRoot(go);
        var newRoot = new GameObject(RootName, go.Transform);
        foreach (var body in separated)
        {
            if (body.isKinematic) body.isKinematic = false;
            body.Transform.SetParent(newRoot.Transform, worldPositionStays: true);
        }
        if (main == null) root.SetParent(newRoot.Transform, true);
        else if (root != main.Transform) root.SetParent(main.Transform, true);

        for (int i = 0; i < possible.Count; i++)
            if (!kept.Contains(possible[i]!))
            {
                EngineObject.Destroy(possible[i]);
                possible[i] = null;
            }
        foreach (var body in possible)
            if (body != null) CenterOfMassColliderBasedHelper.CalculateCenter(body, colliders, possible);
    }

    private static Transform FindRoot(GameObject go)
    {
        var existing = go.Transform.Children.FirstOrDefault(c => c.Name == RootName);
        if (existing != null) return existing;
        var hips = go.GetComponent<Animator>()?.hips;
        if (hips != null) return hips;
        Transform? root = null;
        foreach (var child in go.Transform.Children)
        {
            if (child.GameObject.GetComponent<RigidBody>() == null) continue;
            if (root != null) throw new InvalidOperationException("Cannot find root object. Several objects with rigidbody was found");
            root = child;
        }
        return root ?? throw new InvalidOperationException("No root with rigidbody found");
    }

    /// <summary>Whether one of the colliders sits on the transform or below it, without crossing into another body.</summary>
    public static bool RigidHaveColliders(Transform transform, List<Collider> colliders)
    {
        foreach (var c in transform.GameObject.GetComponents<Collider>())
            if (colliders.Contains(c)) return true;
        foreach (var child in transform.Children)
            if (child.GameObject.GetComponent<RigidBody>() == null && RigidHaveColliders(child, colliders)) return true;
        return false;
    }

    /// <summary>Whether a chain of joints already links <paramref name="from"/> to <paramref name="to"/> (depth first, no cycles).</summary>
    public static bool IsAlreadyConnected(Transform from, Transform to, List<CharacterJoint?> joints, HashSet<Transform> occupied)
    {
        foreach (var joint in joints)
        {
            if (joint == null || joint.connectedBody == null) continue;
            var connected = joint.connectedBody.Transform;
            if (joint.Transform == from && Visit(connected)) return true;
            if (connected == from && Visit(joint.Transform)) return true;
        }
        return false;

        bool Visit(Transform neighbour)
        {
            if (!occupied.Add(neighbour)) return false;
            if (neighbour == to) return true;
            bool found = IsAlreadyConnected(neighbour, to, joints, occupied);
            occupied.Remove(neighbour);
            return found;
        }
    }

    /// <summary>Ties <paramref name="itemA"/>'s body to <paramref name="itemB"/>'s with a loose character joint.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="itemB"/> has no rigid body (the joint stays added).</exception>
    public static CharacterJoint CreateJoint(Transform itemA, Transform itemB)
    {
        Log.Debug("CreateJoint itemA = " + itemA.Name);
        Log.Debug("CreateJoint itemB = " + itemB.Name);
        var joint = itemA.GameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = itemB.GameObject.GetComponent<RigidBody>();
        joint.anchor = Vec3.Zero;
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = Vec3.Zero;
        SetLooseLimits(joint);
        if (joint.connectedBody == null) throw new InvalidOperationException();
        joint.anchor = itemA.InverseTransformDirection(itemB.Position - itemA.Position);
        return joint;
    }

    /// <summary>The loose limits of a rebuilt joint: twist ±22.5°, both swings 45°, limit springs of 20 with damper 1.</summary>
    public static void SetLooseLimits(CharacterJoint joint)
    {
        joint.lowTwistLimit = new JointLimit(-22.5f);
        joint.highTwistLimit = new JointLimit(22.5f);
        joint.swing1Limit = new JointLimit(45f);
        joint.swing2Limit = new JointLimit(45f);
        joint.twistLimitSpring = new JointLimitSpring(20f, 1f);
        joint.swingLimitSpring = new JointLimitSpring(20f, 1f);
    }
}

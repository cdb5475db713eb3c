using Cleave.Game.Effects;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>
/// The sliceable of characters that the blade cuts. It serves each sword swing once (and, without a swing id, at most
/// once per <see cref="delayBetweenSlices"/> seconds), lets the character and each of its pieces be cut
/// <see cref="_maxSliceCount"/> times, and after the first cut turns both pieces into ragdolls that carry on with the
/// character's motion, places blood on the cut faces, tags the pieces "Dead" and raises <see cref="OnDeath"/> once.
/// Main thread, but for <see cref="OnSliceFinishedWorkerThread"/>.
/// </summary>
public sealed class CuttableCharacter : SliceableCharacterBase, ISliceableNoRepeat
{
    [NonSerialized] private int _sliceId;
    [NonSerialized] private float _lastSliceTime = float.MinValue;

    /// <summary>How many more times this character (and each of its pieces) may be cut.</summary>
    [Content] internal int _maxSliceCount = 3;

    /// <summary>Blood effect placed on every cut face; may be unset.</summary>
    [Content] internal GameObject? _bloodPrefab;

    /// <summary>The axis of the blood template that is turned to face out of the cut (template space).</summary>
    [Content] internal Vec3 _prefabDirection;

    [Content] internal bool _convertToRagdoll = true;
    [Content] internal bool _addJoints = true;

    /// <summary>Cancel the parent's scale on placed blood effects.</summary>
    [Content] internal bool _alignPrefSize;

    /// <summary>Called once, on the first successful cut.</summary>
    public Action? OnDeath;

    /// <summary>True from the first successful cut on.</summary>
    public bool IsDead { get; set; }

    /// <summary>Seconds of game time between two accepted requests that carry no slice id.</summary>
    public float delayBetweenSlices = 1f;

    /// <summary>
    /// Main thread: cuts the character unless the request repeats the last accepted slice id, comes without an id
    /// sooner than <see cref="delayBetweenSlices"/> after the last accepted one, or finds the completion of an earlier
    /// cut still spread over frames, or while the skeleton slicer is cutting the character; dropped requests never call
    /// <paramref name="callBack"/>. While a cut of the character is in flight the request is refused and reported not
    /// sliced.
    /// </summary>
    public void Slice(Plane3 plane, int sliceId, Action<SliceTryResult?>? callBack)
    {
        if (GetComponent<SkeletonMeshSlicer>() is { canSliceFinish: true }) return;
        SliceOncePerSwing(plane, sliceId, callBack, delayBetweenSlices, ref _sliceId, ref _lastSliceTime);
    }

    /// <summary>Nothing once the count is spent (0 or below); otherwise a character component manager over every collider.</summary>
    protected override SliceTryData? PrepareData(Plane3 plane) =>
        _maxSliceCount <= 0 ? null : new(new CharacterComponentManager(GameObject, plane, CollidersToCut(), _addJoints), plane);

    protected override void OnSliceFinishedWorkerThread(bool sliced, object? addData) { }

    protected override void OnSliceFinished(SliceTryResult result)
    {
        if (!result.sliced) return;
        AddBlood(result);
        var neg = result.outObjectNeg!;
        var pos = result.outObjectPos!;
        var sampleNeg = neg.GetComponent<CuttableCharacter>();
        var samplePos = pos.GetComponent<CuttableCharacter>();
        if (_convertToRagdoll && !IsDead) ConvertToRagdoll(neg, pos);

        IsDead = true;
        if (sampleNeg != null) sampleNeg.IsDead = true;
        if (samplePos != null)
        {
            samplePos.IsDead = true;
            // The positive piece holds the swing that cut it, so that swing does not cut it again at once.
            samplePos._sliceId = _sliceId;
            samplePos._lastSliceTime = _lastSliceTime;
        }
        neg.Tag = "Dead";
        pos.Tag = "Dead";

        var onDeath = OnDeath;
        OnDeath = null;
        onDeath?.Invoke();

        int count = _maxSliceCount;
        _maxSliceCount = count - 1;
        if (sampleNeg != null) sampleNeg._maxSliceCount = count - 1;
        if (samplePos != null) samplePos._maxSliceCount = count - 1;
    }

    /// <summary>Turns both pieces into ragdolls moving with the character's animated motion, negative first.</summary>
    public void ConvertToRagdoll(GameObject resultNeg, GameObject resultPos)
    {
        var animator = GetComponent<Animator>();
        var velocity = animator?.Velocity ?? Vec3.Zero;
        var angularVelocity = animator?.AngularVelocity ?? Vec3.Zero;
        ConvertToRagdoll(resultNeg, velocity, angularVelocity);
        ConvertToRagdoll(resultPos, velocity, angularVelocity);
    }

    /// <summary>
    /// Turns one piece into a ragdoll: its animator and own first collider go, every body takes the given motion
    /// and becomes dynamic and "Dead", every other collider stops being a trigger, and overlaps are eased apart
    /// over one second.
    /// </summary>
    public void ConvertToRagdoll(GameObject go, Vec3 velocityContinue, Vec3 angularVelocityContinue)
    {
        Destroy(go.GetComponent<Animator>());
        var ownCollider = go.GetComponent<Collider>();
        Destroy(ownCollider);
        SetVelocity(go, velocityContinue, angularVelocityContinue);
        SmoothSeparation.Ease(go);
        foreach (var collider in go.GetComponentsInChildren<Collider>())
            if (collider != ownCollider) collider.IsTrigger = false;
        foreach (var body in go.GetComponentsInChildren<RigidBody>())
        {
            body.GameObject.Tag = "Dead";
            body.isKinematic = false;
        }
    }

    /// <summary>Places the blood template on every cut face of the result, negative faces first for each renderer.</summary>
    public void AddBlood(SliceTryResult result)
    {
        foreach (var item in result.meshItems)
        {
            if (item == null) continue;
            foreach (var edge in item.sliceEdgesNeg ?? []) SetBleedingObjects(edge, item.rendererNeg);
            foreach (var edge in item.sliceEdgesPos ?? []) SetBleedingObjects(edge, item.rendererPos);
        }
    }

    /// <summary>
    /// One blood effect at the centre of a cut face, turned to face out of it: under the renderer's object for a
    /// plain mesh, under the bone that carries most of the face's weight for a skinned one.
    /// </summary>
    public void SetBleedingObjects(SliceEdgeResult edge, Renderer renderer)
    {
        if (_bloodPrefab == null) return;
        var centre = AVG(edge.vertices);
        var facing = Vec3.Normalize(AVG(edge.normals));
        var rotation = MathX.FromToRotation(_prefabDirection, facing);

        GameObject instance;
        switch (renderer)
        {
            case MeshRenderer:
                instance = Instantiate(_bloodPrefab, renderer.Transform);
                instance.Transform.LocalPosition = centre;
                break;
            case SkinnedMeshRenderer skinned:
            {
                var bones = skinned.Bones;
                int b = HeaviestBone(edge.boneWeights, bones.Length);
                instance = Instantiate(_bloodPrefab, bones[b]);
                instance.Transform.LocalPosition = Vec3.Transform(centre, skinned.SharedMesh!.Bindposes[b]);
                break;
            }
            default:
                return;
        }
        instance.Transform.LocalRotation = rotation;
        if (_alignPrefSize)
        {
            var parentScale = instance.Transform.Parent!.LossyScale;
            instance.Transform.LocalScale /= parentScale;
        }
        if (instance.GetComponent<BloodSplash>() is { } splash)
            splash.radius = BloodSplash.RadiusFor(ReachFrom(centre, edge.vertices) * MaxComponent(renderer.Transform.LossyScale));
    }

    /// <summary>The greatest distance of the points from the centre: how far a cut face reaches.</summary>
    private static float ReachFrom(Vec3 centre, Vec3[] points)
    {
        float reach = 0f;
        foreach (var p in points) reach = MathF.Max(reach, Vec3.Distance(p, centre));
        return reach;
    }

    private static float MaxComponent(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>The bone with the greatest summed weight; ties go to the lower index, 0 when all are equal.</summary>
    private static int HeaviestBone(BoneWeight4[] weights, int boneCount)
    {
        var totals = new float[boneCount];
        foreach (var w in weights)
        {
            totals[w.boneIndex0] += w.weight0;
            totals[w.boneIndex1] += w.weight1;
            totals[w.boneIndex2] += w.weight2;
            totals[w.boneIndex3] += w.weight3;
        }
        int best = 0;
        for (int i = 1; i < totals.Length; i++)
            if (totals[i] > totals[best]) best = i;
        return best;
    }

    /// <summary>The component-wise mean of the points.</summary>
    public static Vec3 AVG(Vec3[] array)
    {
        var sum = Vec3.Zero;
        foreach (var v in array) sum += v;
        return sum / array.Length;
    }

    /// <summary>Sets the linear (units/s) and angular (rad/s) velocity of every rigid body in the hierarchy, world space.</summary>
    public static void SetVelocity(GameObject go, Vec3 velocity, Vec3 angularVelocity)
    {
        foreach (var body in go.GetComponentsInChildren<RigidBody>())
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }
}

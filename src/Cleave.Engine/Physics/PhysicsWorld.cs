using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cleave.Engine.Physics;

/// <summary>
/// The simulation of one scene on a Jitter2 world. Each physics step (after the physics-step callbacks, see
/// <see cref="Scene.RunFrame"/>) it brings the bodies in line with the components and transforms, steps the world,
/// sweeps the bodies with continuous collision along their motion, writes dynamic bodies back to their transforms
/// (parents before children) and keeps the placements that drawing interpolates between, then reports new collisions
/// and trigger overlaps (and triggers crossed within the step). Main thread only;
/// Jitter2 may run the collision filters on its worker threads during a step, where they only read.
/// </summary>
internal sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>Jitter2 is steadiest at steps of at most 1/60 s: the 0.02 s step runs as two substeps.</summary>
    private const int Substeps = 2;

    /// <summary>Ragdoll chains settle without buzzing at these counts (Jitter2's defaults are 6 and 4).</summary>
    private const int SolverIterations = 10, RelaxationIterations = 4;

    /// <summary>A kinematic body moved farther than this in one step is placed there rather than swept.</summary>
    private const float TeleportDistance = 2f;
    private const float TeleportAngle = MathF.PI / 2f;

    private readonly World _world = new();
    private readonly List<BodyEntry> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<CharacterJoint> _joints = [];
    private bool _ownershipDirty;
    private float _stepDt = Time.FixedDeltaTime;

    /// <summary>Seed of the broad phase's own random numbers: the same in every world, so that every run repeats.</summary>
    private const int BroadPhaseSeed = 1;

    public PhysicsWorld()
    {
        SeedBroadPhase(_world.DynamicTree);
        // The broad phase keeps its pairs in a hash set whose order follows System.HashCode, seeded afresh in every
        // process; the regular solver takes contacts in that order. This mode sorts them first, so a step repeats.
        _world.SolveMode = SolveMode.Deterministic;
        _world.SubstepCount = Substeps;
        _world.SolverIterations = (SolverIterations, RelaxationIterations);
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    internal World JitterWorld => _world;

    /// <summary>
    /// Jitter2's dynamic tree widens the box of a moving proxy by a random share, drawn from a <see cref="Random"/> of
    /// its own that is seeded differently in every process; which pairs it then reports, and in which order, changes
    /// the solver's results. The tree reads that private field on every draw, so a seeded one put in its place makes
    /// the broad phase repeat.
    /// </summary>
    /// <exception cref="InvalidOperationException">This Jitter2 has no such field (a different version): runs would not repeat.</exception>
    private static void SeedBroadPhase(Jitter2.Collision.DynamicTree tree)
    {
        var field = typeof(Jitter2.Collision.DynamicTree).GetField("random",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (field?.FieldType != typeof(Random))
            throw new InvalidOperationException(
                "Jitter2's dynamic tree has no private 'random' field of type System.Random to seed: this Jitter2 version " +
                "differs from 2.13.0, and physics runs would not repeat. Find how this version draws its random numbers and seed that.");
        field.SetValue(tree, new Random(BroadPhaseSeed));
    }

    // ----- registration -----

    internal void AddBody(RigidBody rb)
    {
        if (rb.Entry != null) return;
        var body = _world.CreateRigidBody();
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        var entry = new BodyEntry(body, rb, rb.Transform);
        PlaceAtFrame(entry);
        rb.Entry = entry;
        rb.World = this;
        rb.StartMotion(body);
        body.BeginCollide += _onBeginCollide;
        _bodies.Add(entry);
        _ownershipDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Entry is not { } entry) return;
        rb.KeepMotion(entry.Body);
        foreach (var c in entry.Colliders)
        {
            c.Entry = null;
            c.Shape = null;
        }
        entry.Colliders.Clear();
        WakeConnected(entry.Body);
        _world.Remove(entry.Body);
        _bodies.Remove(entry);
        entry.Frame.StepPoses = null;
        rb.Entry = null;
        rb.World = null;
        _ownershipDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.Entry = null;
        c.SeenVersion = -1;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        _colliders.Remove(c);
        c.World = null;
    }

    internal void AddJoint(CharacterJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (_joints.Remove(j)) j.RemoveConstraints(this);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Entry != null) c.Entry.ShapesDirty = true;
    }

    internal void BodyShapeChanged(RigidBody rb)
    {
        if (rb.Entry != null) rb.Entry.ShapesDirty = true;
    }

    // ----- keeping the world in line with the scene -----

    /// <summary>
    /// Brings the structure up to date: which body each collider joins, shapes of changed colliders, and the
    /// placement of static colliders. Runs before each step and before each query.
    /// </summary>
    internal void Prepare()
    {
        bool all = _ownershipDirty;
        _ownershipDirty = false;
        foreach (var c in _colliders)
        {
            var t = c.Transform;
            if (!all && c.Entry != null && t.PlacementVersion == c.SeenVersion && !c.SourceChanged) continue;
            AssignOwner(c);
            var entry = c.Entry!;
            if (!entry.ShapesDirty && (c.SourceChanged || !FrameOf(c, entry).RoughlyEquals(c.BuiltFrame)))
                entry.ShapesDirty = true;
            c.SeenVersion = t.PlacementVersion;
        }
        foreach (var c in _colliders)
        {
            var entry = c.Entry!;
            if (!entry.IsStatic) continue;
            if (entry.ShapesDirty) RebuildShapes(entry);
            else if (entry.SyncedVersion != entry.Frame.PlacementVersion) PlaceAtFrame(entry);
        }
        foreach (var entry in _bodies)
            if (entry.ShapesDirty) RebuildShapes(entry);
    }

    private void AssignOwner(Collider c)
    {
        var target = c.FindOwnerBody()?.Entry;
        if (target == null)
        {
            if (c.Entry is { IsStatic: true }) return;
            Detach(c);
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.BeginCollide += _onBeginCollide;
            target = new BodyEntry(body, null, c.Transform);
        }
        if (c.Entry == target) return;
        Detach(c);
        target.Colliders.Add(c);
        target.ShapesDirty = true;
        c.Entry = target;
    }

    private void Detach(Collider c)
    {
        if (c.Entry is not { } entry) return;
        entry.Colliders.Remove(c);
        entry.ShapesDirty = true;
        if (entry.IsStatic)
        {
            WakeConnected(entry.Body);
            _world.Remove(entry.Body);
        }
        c.Entry = null;
        c.Shape = null;
    }

    /// <summary>Where a collider's transform sits in its body's frame.</summary>
    private static ShapeFrame FrameOf(Collider c, BodyEntry entry)
    {
        var t = c.Transform;
        if (t == entry.Frame) return new ShapeFrame(Vec3.Zero, Quat.Identity, t.LossyScale);
        var inverse = Quat.Inverse(entry.Frame.Rotation);
        return new ShapeFrame(Vec3.Transform(t.Position - entry.Frame.Position, inverse),
            Quat.Normalize(inverse * t.Rotation), t.LossyScale);
    }

    private void RebuildShapes(BodyEntry entry)
    {
        entry.ShapesDirty = false;
        var shapes = new List<RigidBodyShape>(entry.Colliders.Count);
        var owners = new List<Collider>(entry.Colliders.Count);
        foreach (var c in entry.Colliders)
        {
            c.Shape = null;
            c.BuiltFrame = FrameOf(c, entry);
            c.SeenVersion = c.Transform.PlacementVersion;
            if (!c.Enabled) continue;
            RigidBodyShape? shape = null;
            try
            {
                shape = c.BuildShape(c.BuiltFrame);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"{c.GetType().Name} on '{c.Name}' gets no shape: {ex.Message}");
            }
            if (shape == null) continue;
            shapes.Add(shape);
            owners.Add(c);
        }

        var com = entry.Component switch
        {
            null => Vec3.Zero,
            { HasCustomCenterOfMass: true } rb => rb.CustomCenterOfMass,
            _ => shapes.Count == 1 ? CentreOf(shapes[0]) : VolumeCentroid(shapes),
        };
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i] = ShapeBuilder.Shift(shapes[i], -com);
            owners[i].Shape = shapes[i];
        }

        var body = entry.Body;
        WakeConnected(body);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        try
        {
            if (shapes.Count > 0) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        catch (ArgumentException ex)
        {
            // Jitter2 refuses shapes too large for its tree; the body goes without rather than stopping every step.
            Log.Warning($"The body of '{entry.Frame.Name}' gets no shapes: {ex.Message}");
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            shapes.Clear();
            foreach (var c in owners) c.Shape = null;
            owners.Clear();
        }
        entry.Shapes = [.. shapes];
        entry.ShapeColliders = [.. owners];
        entry.CenterOfMass = com;
        var material = owners.Count > 0 ? owners[0].Material : null;
        body.Friction = Math.Clamp(material?.friction ?? 0.6f, 0f, 1f);
        body.Restitution = Math.Clamp(material?.bounciness ?? 0f, 0f, 1f);
        PlaceAtFrame(entry);
        if (entry.Component != null) entry.ApplyMass(entry.Component.EffectiveMass);
    }

    /// <summary>
    /// Wakes the bodies resting on or joined to one that changes or goes, so they do not hang in the air asleep. They
    /// are woken again before the next two steps: Jitter2 may still count them toward sleep with their old island.
    /// </summary>
    internal void WakeConnected(JBody body)
    {
        foreach (var other in body.Connections) Wake(other);
        Wake(body);
    }

    private void Wake(JBody body)
    {
        if (body.MotionType == MotionType.Static) return;
        body.SetActivationState(true);
        int at = _waking.FindIndex(w => w.body == body);
        if (at >= 0) _waking[at] = (body, 2);
        else _waking.Add((body, 2));
    }

    // Kept in the order the bodies were woken: the order in which Jitter2 sees them changes its results, and runs
    // must repeat.
    private readonly List<(JBody body, int stepsLeft)> _waking = [];

    private void KeepWaking()
    {
        for (int i = _waking.Count - 1; i >= 0; i--)
            if (!_waking[i].body.IsValid || _waking[i].stepsLeft <= 0) _waking.RemoveAt(i);
        for (int i = 0; i < _waking.Count; i++)
        {
            var (body, left) = _waking[i];
            body.Position = body.Position; // a placement restarts the count toward sleep
            body.SetActivationState(true);
            _waking[i] = (body, left - 1);
        }
    }

    /// <summary>
    /// The centre of one shape without computing its mass properties again (Jitter2 tessellates for that, a fraction
    /// of a millisecond per shape, and a cut character rebuilds some thirty bodies at once): primitives are centred on
    /// their placement, hulls on their point cloud's centre.
    /// </summary>
    private static Vec3 CentreOf(RigidBodyShape shape)
    {
        switch (shape)
        {
            case TransformedShape { OriginalShape: BoxShape or CapsuleShape or SphereShape } t:
                return t.Translation.ToVec3();
            case BoxShape or CapsuleShape or SphereShape:
                return Vec3.Zero;
            case PointCloudShape p:
                p.GetCenter(out var centre);
                return centre.ToVec3();
            case TransformedShape { OriginalShape: PointCloudShape inner } t:
                inner.GetCenter(out var innerCentre);
                return (JVector.Transform(innerCentre, t.Transformation) + t.Translation).ToVec3();
            default:
                return VolumeCentroid([shape]);
        }
    }

    /// <summary>Volume-weighted centre of the shapes, in the body frame.</summary>
    private static Vec3 VolumeCentroid(List<RigidBodyShape> shapes)
    {
        var sum = Vec3.Zero;
        float total = 0f;
        foreach (var s in shapes)
        {
            s.CalculateMassInertia(out _, out var com, out float volume);
            if (!(volume > 0f) || !float.IsFinite(volume)) continue;
            sum += com.ToVec3() * volume;
            total += volume;
        }
        return total > 0f ? sum / total : Vec3.Zero;
    }

    /// <summary>Puts the Jitter2 body where its frame is (a placement, not a sweep).</summary>
    private void PlaceAtFrame(BodyEntry entry)
    {
        entry.ReadFrame(out var position, out var rotation);
        if (!IsFinitePose(position, rotation)) return;
        var body = entry.Body;
        body.Position = entry.BodyPosition(position, rotation);
        body.Orientation = rotation.ToJ();
        entry.SyncedVersion = entry.Frame.PlacementVersion;
        entry.WrittenPosition = body.Position;
        entry.WrittenOrientation = body.Orientation;
        if (entry.IsStatic)
            foreach (var s in entry.Shapes) _world.DynamicTree.Update(s);
    }

    // ----- the step -----

    /// <summary>Wall-clock cost of the last <see cref="Step"/>, milliseconds.</summary>
    internal double LastStepMilliseconds { get; private set; }

    /// <summary>Dynamic bodies awake at the end of the last step.</summary>
    internal int AwakeBodies { get; private set; }

    /// <summary>One physics step of <paramref name="dt"/> seconds, after the physics-step callbacks: simulate and report contacts.</summary>
    internal void Step(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepDt = dt;
        Prepare();
        _world.Gravity = Scene.PhysicsSettings.Gravity.ToJ();
        bool capped = false;
        foreach (var entry in _bodies)
        {
            var rb = entry.Component!;
            rb.ApplySettings(entry);
            capped |= float.IsFinite(entry.DepenetrationCap);
            FollowTransform(entry, dt);
            if (entry.Body.MotionType == MotionType.Dynamic) rb.ApplyPendingForces(entry.Body);
            else rb.ClearPendingForces();
            KeepStepPoses(entry);
        }
        // Syncing a joint changes only its constraints, never the list: it is walked in place, without a copy.
        for (int i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            try
            {
                joint.Sync(this);
            }
            catch (ArgumentException ex)
            {
                // Settings the solver rejects (non-finite anchors or axes): the joint stays out rather than stopping the step.
                Log.Warning($"CharacterJoint on '{joint.Name}' is left out: {ex.Message}");
                joint.RemoveConstraints(this);
            }
        }
        // Extra contact points on touching faces come from the shapes themselves, past the narrow-phase filter that
        // caps depenetration; they are left out while some body has a cap.
        _world.EnableAuxiliaryContactPoints = !capped;

        KeepWaking();
        BeginContactCapture();
        foreach (var entry in _bodies)
        {
            entry.StepStartPosition = entry.Body.Position;
            entry.StepStartOrientation = entry.Body.Orientation;
        }
        _world.Step(dt, Scene.PhysicsSettings.MultiThreaded);
        RestoreDiverged();
        SweepContinuous();
        WriteBack();
        foreach (var entry in _bodies) entry.Frame.StepPoses?.EndStep(entry.Frame);
        DispatchCollisions();
        DetectTriggers();
        int awake = 0;
        foreach (var entry in _bodies)
            if (entry.Body.MotionType == MotionType.Dynamic && entry.Body.IsActive) awake++;
        AwakeBodies = awake;
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>A transform moved since the last step: dynamic bodies are placed there, kinematic ones sweep there.</summary>
    private static void FollowTransform(BodyEntry entry, float dt)
    {
        var body = entry.Body;
        bool kinematic = body.MotionType == MotionType.Kinematic;
        int version = entry.Frame.PlacementVersion;
        if (version == entry.SyncedVersion)
        {
            if (kinematic && entry.Following)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                entry.Following = false;
            }
            return;
        }
        entry.ReadFrame(out var position, out var rotation);
        entry.SyncedVersion = version;
        if (!IsFinitePose(position, rotation)) return; // a broken placement is not handed to the solver
        var target = entry.BodyPosition(position, rotation);
        if (kinematic)
        {
            var move = (target - body.Position).ToVec3();
            var turn = rotation * Quat.Inverse(body.Orientation.ToQuat());
            if (turn.W < 0f) turn = -turn;
            float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
            if (move.Length() <= TeleportDistance && angle <= TeleportAngle)
            {
                float s = MathF.Sqrt(MathF.Max(1f - turn.W * turn.W, 0f));
                var axis = s > 1e-6f ? new Vec3(turn.X, turn.Y, turn.Z) / s : Vec3.Zero;
                body.Velocity = (move / dt).ToJ();
                body.AngularVelocity = (axis * (angle / dt)).ToJ();
                if (!body.IsActive) body.SetActivationState(true);
                entry.Following = true;
            }
            else
            {
                body.Position = target;
                body.Orientation = rotation.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                entry.Following = false;
            }
        }
        else
        {
            body.Position = target;
            body.Orientation = rotation.ToJ();
        }
    }

    /// <summary>Starts the step's record of placements for a body drawn interpolated; drops it for any other.</summary>
    private void KeepStepPoses(BodyEntry entry)
    {
        var frame = entry.Frame;
        if (entry.Body.MotionType != MotionType.Dynamic || !entry.Component!.interpolate)
        {
            frame.StepPoses = null;
            return;
        }
        (frame.StepPoses ??= new StepPoses(Scene.Clock)).BeginStep(frame);
    }

    private static bool IsFinitePose(Vec3 position, Quat rotation) =>
        MathX.IsFinite(position) && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y)
        && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);

    /// <summary>
    /// A body the step left with a non-finite placement or motion would poison every later step (the broad phase
    /// fails on it): it goes back to where the step began, at rest, with one error line naming it the first time.
    /// </summary>
    private void RestoreDiverged()
    {
        foreach (var entry in _bodies)
        {
            var body = entry.Body;
            if (body.MotionType != MotionType.Dynamic || IsFiniteMotion(body)) continue;
            if (!entry.Diverged)
                Log.Error($"The body of '{entry.Frame.Name}' went non-finite in the physics step; it is put back where the step began, at rest.");
            entry.Diverged = true;
            body.Position = entry.StepStartPosition;
            body.Orientation = entry.StepStartOrientation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    private static bool IsFiniteMotion(JBody body) =>
        IsFinitePose(body.Position.ToVec3(), body.Orientation.ToQuat())
        && MathX.IsFinite(body.Velocity.ToVec3()) && MathX.IsFinite(body.AngularVelocity.ToVec3());

    /// <summary>Dynamic bodies drive their transforms; parents first, so a child's own placement is the one that stays.</summary>
    private void WriteBack()
    {
        bool depthsChanged = false;
        foreach (var entry in _bodies)
        {
            int depth = 0;
            for (var t = entry.Frame.Parent; t != null; t = t.Parent) depth++;
            if (depth != entry.Depth) { entry.Depth = depth; depthsChanged = true; }
        }
        if (depthsChanged)
        {
            var ordered = _bodies.OrderBy(e => e.Depth).ToList(); // stable: equal depths keep their order
            _bodies.Clear();
            _bodies.AddRange(ordered);
        }
        foreach (var entry in _bodies)
        {
            var body = entry.Body;
            if (body.MotionType != MotionType.Dynamic) continue;
            var position = body.Position;
            var orientation = body.Orientation;
            if (position.Equals(entry.WrittenPosition) && orientation.Equals(entry.WrittenOrientation)
                && entry.Frame.PlacementVersion == entry.SyncedVersion) continue;
            var rotation = Quat.Normalize(orientation.ToQuat());
            entry.Frame.SetPositionAndRotation(position.ToVec3() - Vec3.Transform(entry.CenterOfMass, rotation), rotation);
            entry.WrittenPosition = position;
            entry.WrittenOrientation = orientation;
            entry.SyncedVersion = entry.Frame.PlacementVersion;
        }
    }

    protected internal override void Shutdown()
    {
        _world.Dispose();
    }
}

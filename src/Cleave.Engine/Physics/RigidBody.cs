using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cleave.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their amount.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × length / s²) acting during one physics step.</summary>
    Force,
    /// <summary>An acceleration acting during one physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instantaneous change of momentum.</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. A dynamic body moves by the simulation and drives its transform (written after each physics
/// step); a kinematic body follows its transform, pushing dynamic bodies on its way. The colliders on its object and
/// on descendants without a nearer body make up its shape. Moving the transform of a dynamic body (or a parent of it)
/// places the body there; its velocity is kept.
/// <para>Units: world units, seconds, mass units; vectors in world space unless said otherwise. Settings are public
/// fields read at each physics step; velocities, forces and the centre of mass act at once or at the next step.
/// Main thread only.</para>
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass; values at or below zero count as a tiny positive mass.</summary>
    public float mass = 1f;

    /// <summary>Kinematic bodies follow their transform and do not react to forces, contacts or gravity.</summary>
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>
    /// The highest speed, units per second, at which the simulation pushes this body out of an overlap with another
    /// (the lower cap of the two bodies applies). Infinity: no cap.
    /// </summary>
    public float maxDepenetrationVelocity = float.PositiveInfinity;

    /// <summary>A lower push-out cap for a while (see <see cref="EaseDepenetration"/>): not copied with the object.</summary>
    [NonSerialized] private float _easedCap = float.PositiveInfinity, _easedUntil = float.NegativeInfinity;

    /// <summary>
    /// Continuous collision for a fast, small dynamic body (a bullet): after each physics step its solid colliders are
    /// swept along the step's motion. When they would have passed a solid collider it may touch, the body stops just
    /// inside that collider's surface (the contact, its response and <see cref="Behaviour.OnCollisionEnter"/> follow
    /// at the next step); a trigger volume crossed within the step (also one that moved, such as a kinematic blade)
    /// reports <see cref="Behaviour.OnTriggerEnter"/> in this step, once. Bodies moving less than half their own
    /// smallest size per step are not swept (the regular contacts catch them). Off by default; no effect on
    /// kinematic bodies.
    /// </summary>
    public bool continuousCollision;

    /// <summary>
    /// Whether a dynamic body is drawn between its last two physics placements (see <see cref="Transform.DrawMatrix"/>),
    /// so that it moves smoothly when frames do not line up with the 0.02 s steps (slow motion). On by default; kinematic
    /// bodies are never interpolated (they follow their transform, which is set each frame). Drawing only.
    /// </summary>
    public bool interpolate = true;

    /// <summary>How fast linear velocity dies away, per second (0: not at all; velocity falls by e each 1/drag seconds).</summary>
    public float drag;

    /// <summary>How fast angular velocity dies away, per second.</summary>
    public float angularDrag = 0.1f;

    [Content] private Vec3 _centerOfMass;
    [Content] private bool _customCenterOfMass;

    // Motion kept while the body is not simulated as dynamic (inactive object, kinematic): applied when it becomes so.
    private Vec3 _velocity;
    private Vec3 _angularVelocity;
    // Forces and impulses asked for since the last step.
    private Vec3 _linearImpulse, _linearVelocityChange, _angularImpulse, _angularVelocityChange;

    internal PhysicsWorld? World;
    internal BodyEntry? Entry;

    private bool Simulated => Entry is { } e && e.Body.MotionType == MotionType.Dynamic;

    /// <summary>Linear velocity of the centre of mass, units per second (world). Non-finite values are ignored.</summary>
    public Vec3 Velocity
    {
        get => Simulated ? Entry!.Body.Velocity.ToVec3() : _velocity;
        set
        {
            if (!MathX.IsFinite(value)) return;
            _velocity = value;
            if (Simulated)
            {
                Entry!.Body.Velocity = value.ToJ();
                Wake();
            }
        }
    }

    /// <summary>Angular velocity, radians per second about the world axes. Non-finite values are ignored.</summary>
    public Vec3 AngularVelocity
    {
        get => Simulated ? Entry!.Body.AngularVelocity.ToVec3() : _angularVelocity;
        set
        {
            if (!MathX.IsFinite(value)) return;
            _angularVelocity = value;
            if (Simulated)
            {
                Entry!.Body.AngularVelocity = value.ToJ();
                Wake();
            }
        }
    }

    /// <summary>
    /// Centre of mass in the body's local frame (rotation only, not scaled). Computed from the colliders until set;
    /// <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vec3 CenterOfMass
    {
        get
        {
            if (_customCenterOfMass) return _centerOfMass;
            World?.Prepare();
            return Entry?.CenterOfMass ?? Vec3.Zero;
        }
        set
        {
            _centerOfMass = MathX.IsFinite(value) ? value : Vec3.Zero;
            _customCenterOfMass = true;
            World?.BodyShapeChanged(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vec3 WorldCenterOfMass => Transform.Position + Vec3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Computes the centre of mass from the colliders again (and keeps following them).</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        World?.BodyShapeChanged(this);
    }

    internal bool HasCustomCenterOfMass => _customCenterOfMass;
    internal Vec3 CustomCenterOfMass => _centerOfMass;

    /// <summary>True while the simulation lets the body rest.</summary>
    public bool IsSleeping => Entry is { } e && !e.Body.IsActive;

    /// <summary>
    /// Pushes this body out of overlaps at no more than <paramref name="speed"/> units per second (or its own
    /// <see cref="maxDepenetrationVelocity"/>, if lower) for the next <paramref name="seconds"/> of game time; a later
    /// call replaces an earlier one. Its own cap applies again afterwards, whatever happened in between (a copy made
    /// meanwhile keeps the own cap, not the eased one), and a body that fell asleep still overlapping wakes then.
    /// </summary>
    public void EaseDepenetration(float speed, float seconds)
    {
        _easedCap = speed;
        _easedUntil = Time.TimeSinceStart + seconds;
    }

    /// <summary>The push-out cap in force now: <see cref="maxDepenetrationVelocity"/>, lowered while eased.</summary>
    public float DepenetrationCap
    {
        get
        {
            float own = maxDepenetrationVelocity >= 0f ? maxDepenetrationVelocity : 0f;
            return Time.TimeSinceStart < _easedUntil ? MathF.Min(own, MathF.Max(_easedCap, 0f)) : own;
        }
    }

    public void WakeUp() => Entry?.Body.SetActivationState(true);

    public void Sleep() => Entry?.Body.SetActivationState(false);

    private void Wake()
    {
        if (Entry is { } e && !e.Body.IsActive) e.Body.SetActivationState(true);
    }

    /// <summary>Pushes the centre of mass (no turning). Ignored by kinematic bodies. Applied at the next physics step.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !MathX.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _linearImpulse += force * Time.FixedDeltaTime; break;
            case ForceMode.Acceleration: _linearVelocityChange += force * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: _linearImpulse += force; break;
            case ForceMode.VelocityChange: _linearVelocityChange += force; break;
        }
    }

    /// <summary>Turns the body (world axes). Ignored by kinematic bodies. Applied at the next physics step.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !MathX.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _angularImpulse += torque * Time.FixedDeltaTime; break;
            case ForceMode.Acceleration: _angularVelocityChange += torque * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
        }
    }

    /// <summary>A force at a world point: pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vec3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// The push of a blast at <paramref name="explosionPosition"/>: along the line from the blast centre, lowered by
    /// <paramref name="upwardsModifier"/> units (so the push also lifts), to the centre of mass, with a strength that
    /// falls linearly from <paramref name="explosionForce"/> at the centre to 0 at <paramref name="explosionRadius"/>
    /// (a radius of 0 or less: full strength everywhere). Bodies beyond the radius are not pushed.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vec3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var target = WorldCenterOfMass;
        float distance = Vec3.Distance(target, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - Vec3.UnitY * upwardsModifier;
        var direction = MathX.SafeNormalize(target - from, Vec3.UnitY);
        AddForce(direction * (explosionForce * falloff), mode);
    }

    protected internal override void OnActivationChanged(bool active)
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        if (active) scene.GetSystem<PhysicsWorld>().AddBody(this);
        else World?.RemoveBody(this);
    }

    // ----- simulation side (PhysicsWorld) -----

    /// <summary>Brings the Jitter2 body in line with the settings fields; called before each step.</summary>
    internal void ApplySettings(BodyEntry e)
    {
        var body = e.Body;
        var wanted = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            if (wanted == MotionType.Kinematic)
            {
                _velocity = body.Velocity.ToVec3();
                _angularVelocity = body.AngularVelocity.ToVec3();
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                body.MotionType = MotionType.Dynamic;
                body.Velocity = _velocity.ToJ();
                body.AngularVelocity = _angularVelocity.ToJ();
                body.SetActivationState(true);
            }
        }
        if (body.AffectedByGravity != useGravity) body.AffectedByGravity = useGravity;
        float m = EffectiveMass;
        if (m != e.AppliedMass) e.ApplyMass(m);
        if (drag != e.AppliedDrag.linear || angularDrag != e.AppliedDrag.angular)
        {
            e.AppliedDrag = (drag, angularDrag);
            body.Damping = (StepLoss(drag), StepLoss(angularDrag));
        }
        float cap = DepenetrationCap;
        if (cap != e.DepenetrationCap)
        {
            // A body that settled while its push-out was capped may still overlap what it lies on: wake it so a
            // raised cap takes effect.
            e.DepenetrationCap = cap;
            if (body.MotionType == MotionType.Dynamic) body.SetActivationState(true);
        }
    }

    /// <summary>The share of velocity a rate per second takes away in one physics step.</summary>
    private static float StepLoss(float ratePerSecond) =>
        float.IsFinite(ratePerSecond) && ratePerSecond > 0f ? 1f - MathF.Exp(-ratePerSecond * Time.FixedDeltaTime) : 0f;

    internal float EffectiveMass => float.IsFinite(mass) && mass > MinMass ? mass : MinMass;

    private const float MinMass = 1e-6f;

    /// <summary>Adds the forces and impulses gathered since the last step to a dynamic body.</summary>
    internal void ApplyPendingForces(JBody body)
    {
        bool linear = _linearImpulse != Vec3.Zero || _linearVelocityChange != Vec3.Zero;
        bool angular = _angularImpulse != Vec3.Zero || _angularVelocityChange != Vec3.Zero;
        if (!linear && !angular) return;
        if (linear)
        {
            var dv = _linearImpulse / EffectiveMass + _linearVelocityChange;
            body.Velocity += dv.ToJ();
        }
        if (angular)
        {
            // The inverse inertia is kept in the body frame: turn the impulse into it and the result back.
            var orientation = body.Orientation;
            var local = JVector.ConjugatedTransform(_angularImpulse.ToJ(), orientation);
            var inverseInertia = body.InverseInertia;
            var dwLocal = JVector.Transform(local, inverseInertia);
            var dw = JVector.Transform(dwLocal, orientation).ToVec3() + _angularVelocityChange;
            body.AngularVelocity += dw.ToJ();
        }
        body.SetActivationState(true);
        ClearPendingForces();
    }

    internal void ClearPendingForces() => _linearImpulse = _linearVelocityChange = _angularImpulse = _angularVelocityChange = Vec3.Zero;

    /// <summary>The motion a new Jitter2 body of this component starts with.</summary>
    internal void StartMotion(JBody body)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
    }

    /// <summary>Keeps the motion of a body that leaves the simulation (its object was deactivated).</summary>
    internal void KeepMotion(JBody body)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        _velocity = body.Velocity.ToVec3();
        _angularVelocity = body.AngularVelocity.ToVec3();
    }
}

using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cleave.Engine.Physics;

/// <summary>One limit of a joint: an angle in degrees, with the bounciness and contact distance kept as content.</summary>
public record struct JointLimit
{
    /// <summary>Degrees.</summary>
    public float limit;
    /// <summary>Kept with the joint; the simulation's limits do not bounce.</summary>
    public float bounciness;
    /// <summary>Kept with the joint; the simulation enforces limits exactly at the angle.</summary>
    public float contactDistance;

    public JointLimit(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        this.limit = limit;
        this.bounciness = bounciness;
        this.contactDistance = contactDistance;
    }
}

/// <summary>Softness of a joint limit: a spring of stiffness <see cref="spring"/> with <see cref="damper"/>; spring 0 makes the limit hard.</summary>
public record struct JointLimitSpring
{
    public float spring;
    public float damper;

    public JointLimitSpring(float spring, float damper)
    {
        this.spring = spring;
        this.damper = damper;
    }
}

/// <summary>
/// A ball-and-socket joint with twist and swing limits, for ragdolls. It holds the rigid body on its own object to
/// <see cref="connectedBody"/> (or to a fixed world point when that is not set): <see cref="anchor"/> (local to this
/// object) is kept on <see cref="connectedAnchor"/> (local to the connected body's object). Twist turns about
/// <see cref="axis"/> (local), between <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>; the axis may
/// swing by <see cref="swing1Limit"/> about <see cref="swingAxis"/> and by <see cref="swing2Limit"/> about the
/// direction across both. Angles count from the pose in which the joint is built (at the first physics step after
/// a setting changes). Destroying the joint or either body removes the constraint; a connected body that has been
/// destroyed leaves the joint without effect. Settings are fields, read at each physics step. Main thread only.
/// </summary>
public sealed class CharacterJoint : Component
{
    public RigidBody? connectedBody;
    public Vec3 anchor;
    public Vec3 axis = Vec3.UnitX;
    public Vec3 swingAxis = Vec3.UnitY;

    /// <summary>When set, <see cref="connectedAnchor"/> is computed (and stored) as the point under the anchor when the joint is built.</summary>
    public bool autoConfigureConnectedAnchor = true;

    public Vec3 connectedAnchor;
    public JointLimit lowTwistLimit = new(-20f);
    public JointLimit highTwistLimit = new(70f);
    public JointLimit swing1Limit = new(40f);
    public JointLimit swing2Limit = new(40f);
    public JointLimitSpring twistLimitSpring;
    public JointLimitSpring swingLimitSpring;

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool enableCollision;

    private const float MaxTwist = 179f;
    private const float MinSwing = 0.5f;
    private const float MaxSwing = 177f;

    private BallSocket? _socket;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _swing;
    private JBody? _body1, _body2;
    private bool _pairIgnored;
    private Settings _built;

    private readonly record struct Settings(JBody Own, JBody Other, Vec3 Anchor, Vec3 Axis, Vec3 SwingAxis, Vec3 ConnectedAnchor,
        JointLimit LowTwist, JointLimit HighTwist, JointLimit Swing1, JointLimit Swing2,
        JointLimitSpring TwistSpring, JointLimitSpring SwingSpring, bool EnableCollision);

    /// <summary>True while the constraint is in the simulation.</summary>
    public bool IsConnected => _socket is { IsValid: true };

    protected internal override void OnActivationChanged(bool active)
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        var world = scene.GetSystem<PhysicsWorld>();
        if (active) world.AddJoint(this);
        else world.RemoveJoint(this);
    }

    /// <summary>Builds the constraint when it is missing or a setting changed; removes it when a body is gone.</summary>
    internal void Sync(PhysicsWorld world)
    {
        var own = GetComponent<RigidBody>()?.Entry?.Body;
        JBody? other = connectedBody is null ? world.JitterWorld.NullBody
            : connectedBody.Exists ? connectedBody.Entry?.Body : null;
        if (own == null || other == null || own == other)
        {
            RemoveConstraints(world);
            return;
        }
        if (_socket is { IsValid: true } && Snapshot(own, other) == _built) return;
        RemoveConstraints(world);
        Build(world, own, other);
    }

    private Settings Snapshot(JBody own, JBody other) => new(own, other, anchor, axis, swingAxis, connectedAnchor,
        lowTwistLimit, highTwistLimit, swing1Limit, swing2Limit, twistLimitSpring, swingLimitSpring, enableCollision);

    private void Build(PhysicsWorld world, JBody own, JBody other)
    {
        var t = Transform;
        var worldAnchor = t.TransformPoint(anchor);
        var connectedTransform = connectedBody?.Transform;
        if (autoConfigureConnectedAnchor)
            connectedAnchor = connectedTransform?.InverseTransformPoint(worldAnchor) ?? worldAnchor;
        var worldConnected = connectedTransform?.TransformPoint(connectedAnchor) ?? connectedAnchor;

        var twistAxis = MathX.SafeNormalize(t.TransformDirection(axis), Vec3.UnitX);
        var reference = t.TransformDirection(swingAxis);
        reference -= twistAxis * Vec3.Dot(reference, twistAxis);
        if (reference.LengthSquared() < 1e-10f)
            reference = Vec3.Cross(twistAxis, MathF.Abs(twistAxis.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX);
        reference = Vec3.Normalize(reference);

        (own.Tag as BodyEntry)?.HoldJointAt((worldAnchor.ToJ() - own.Position).Length());
        if (connectedBody != null) (other.Tag as BodyEntry)?.HoldJointAt((worldConnected.ToJ() - other.Position).Length());

        var jw = world.JitterWorld;
        _body1 = other;
        _body2 = own;
        _socket = jw.CreateConstraint<BallSocket>(other, own);
        _socket.Initialize(worldAnchor.ToJ());
        _socket.Anchor1 = worldConnected.ToJ();
        _socket.Anchor2 = worldAnchor.ToJ();

        float low = Math.Clamp(lowTwistLimit.limit, -MaxTwist, MaxTwist);
        float high = Math.Clamp(highTwistLimit.limit, -MaxTwist, MaxTwist);
        _twist = jw.CreateConstraint<TwistAngle>(other, own);
        _twist.Initialize(twistAxis.ToJ(), twistAxis.ToJ(), AngularLimit.FromDegree(MathF.Min(low, high), MathF.Max(low, high)));

        // Tilting toward the swing axis is a turn about the cross direction (second swing); across it, the first.
        _swing = jw.CreateConstraint<EllipticalConeLimit>(other, own);
        _swing.Initialize(twistAxis.ToJ(), reference.ToJ(),
            AngularLimit.FromDegree(0f, SwingLimit(swing2Limit.limit)),
            AngularLimit.FromDegree(0f, SwingLimit(swing1Limit.limit)));

        if (Soft(twistLimitSpring, world, out float s, out float b)) { _twist.Softness = s; _twist.Bias = b; }
        if (Soft(swingLimitSpring, world, out s, out b)) { _swing.Softness = s; _swing.Bias = b; }

        if (!enableCollision)
        {
            world.AddJointedPair(other, own);
            _pairIgnored = true;
        }
        _built = Snapshot(own, other);
    }

    private static float SwingLimit(float degrees) =>
        float.IsFinite(degrees) ? Math.Clamp(MathF.Abs(degrees), MinSwing, MaxSwing) : MaxSwing;

    /// <summary>
    /// A limit spring as the solver's softness and bias (soft-constraint form for one substep h:
    /// softness = 1/(damper + h·spring), bias = h·spring/(damper + h·spring)). False for a hard limit.
    /// </summary>
    private static bool Soft(JointLimitSpring spring, PhysicsWorld world, out float softness, out float bias)
    {
        softness = bias = 0f;
        if (!(spring.spring > 0f) || !float.IsFinite(spring.spring)) return false;
        float h = Time.FixedDeltaTime / world.JitterWorld.SubstepCount;
        float damper = float.IsFinite(spring.damper) ? MathF.Max(spring.damper, 0f) : 0f;
        float denominator = damper + h * spring.spring;
        softness = 1f / denominator;
        bias = h * spring.spring / denominator;
        return true;
    }

    internal void RemoveConstraints(PhysicsWorld world)
    {
        var jw = world.JitterWorld;
        if (_socket is { IsValid: true }) jw.Remove(_socket);
        if (_twist is { IsValid: true }) jw.Remove(_twist);
        if (_swing is { IsValid: true }) jw.Remove(_swing);
        if (_pairIgnored) world.RemoveJointedPair(_body1!, _body2!);
        foreach (var body in (ReadOnlySpan<JBody?>)[_body1, _body2])
            if (body is { IsValid: true }) world.WakeConnected(body);
        _socket = null;
        _twist = null;
        _swing = null;
        _body1 = _body2 = null;
        _pairIgnored = false;
    }
}

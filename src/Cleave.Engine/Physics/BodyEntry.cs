using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cleave.Engine.Physics;

/// <summary>
/// One Jitter2 body and the colliders that shape it: a <see cref="RigidBody"/>'s, or the static body of one collider
/// without a rigid body above it. The Jitter2 body sits at the world centre of mass with the rotation of
/// <see cref="Frame"/>; shapes are built in that frame and shifted so the centre of mass is the body's origin.
/// Written on the main thread between steps; the collision filters read it on worker threads during a step.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(JBody body, RigidBody? component, Transform frame)
    {
        Body = body;
        Component = component;
        Frame = frame;
        body.Tag = this;
    }

    public readonly JBody Body;

    /// <summary>The rigid body component; null for a static collider's body.</summary>
    public readonly RigidBody? Component;

    /// <summary>The transform the body follows or drives.</summary>
    public readonly Transform Frame;

    public readonly List<Collider> Colliders = [];

    /// <summary>The shapes on <see cref="Body"/> and their colliders, index for index.</summary>
    public RigidBodyShape[] Shapes = [];
    public Collider[] ShapeColliders = [];

    public bool ShapesDirty = true;

    /// <summary>Centre of mass in the frame (rotation only, unscaled), relative to the frame's origin.</summary>
    public Vec3 CenterOfMass;

    /// <summary>Placement version of <see cref="Frame"/> when body and transform last agreed.</summary>
    public int SyncedVersion = -1;

    /// <summary>Pose last written to the transform, to skip bodies that did not move.</summary>
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;

    /// <summary>Whether a kinematic body was given a velocity to follow its transform (zeroed when the transform rests).</summary>
    public bool Following;

    public float AppliedMass = -1f;

    /// <summary>The Jitter2 body's pose before the simulation of the current step (for sweeps of its motion).</summary>
    public JVector StepStartPosition;
    public JQuaternion StepStartOrientation;

    /// <summary>Highest depenetration speed of the body; infinity for none. Read by the narrow-phase filter.</summary>
    public float DepenetrationCap = float.PositiveInfinity;

    /// <summary>The drag rates last handed to Jitter2 (NaN: none yet).</summary>
    public (float linear, float angular) AppliedDrag = (float.NaN, float.NaN);

    /// <summary>The step has once left this body non-finite (and it was reported).</summary>
    public bool Diverged;

    /// <summary>Depth of <see cref="Frame"/> in the hierarchy, so parents are written back before their children.</summary>
    public int Depth;

    public bool IsStatic => Component == null;

    /// <summary>The collider a shape of this body belongs to.</summary>
    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var shapes = Shapes;
        for (int i = 0; i < shapes.Length; i++)
            if (ReferenceEquals(shapes[i], shape)) return ShapeColliders[i];
        return null;
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        var shapes = Shapes;
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i].ShapeId == shapeId) return ShapeColliders[i];
        return null;
    }

    /// <summary>World position of the frame's origin and its rotation, from the transform.</summary>
    public void ReadFrame(out Vec3 position, out Quat rotation)
    {
        position = Frame.Position;
        rotation = Frame.Rotation;
    }

    /// <summary>Where the Jitter2 body belongs for a frame placement: at the centre of mass.</summary>
    public JVector BodyPosition(Vec3 framePosition, Quat frameRotation) =>
        (framePosition + Vec3.Transform(CenterOfMass, frameRotation)).ToJ();

    /// <summary>
    /// Smallest radius of gyration a body turns with. The inertia follows the shapes' volume, while the mass is set
    /// apart from it: a sliver left of a cut limb or a prop shrunk to nothing keeps its full mass on a near-zero
    /// inertia, spins thousands of turns a second at the least push and, joined to a normal body, drives the solver
    /// to infinity within a few steps.
    /// </summary>
    public const float MinGyrationRadius = 0.02f;

    /// <summary>
    /// Share of the distance from the centre of mass to the farthest joint anchor that the radius of gyration is kept
    /// at, at least. A piece cut off a limb keeps the limb's joint, whose anchor may now lie well outside its own small
    /// shape: with the inertia of the shape alone it swings on that lever like a point mass on a string, and chained
    /// to bodies many times heavier the joint solver feeds the swing back until the chain goes to infinity.
    /// </summary>
    public const float JointGyrationShare = 0.25f;

    /// <summary>Distance from the centre of mass to the farthest joint anchor this body has been given.</summary>
    public float JointLever;

    /// <summary>A joint anchored <paramref name="lever"/> from the centre of mass: the inertia floor follows it.</summary>
    public void HoldJointAt(float lever)
    {
        if (!(lever > JointLever)) return;
        JointLever = lever;
        if (AppliedMass > 0f) ApplyMass(AppliedMass);
    }

    public void ApplyMass(float mass)
    {
        AppliedMass = mass;
        if (Body.MotionType != MotionType.Dynamic && Shapes.Length == 0) return;
        float gyration = MathF.Max(MinGyrationRadius, JointGyrationShare * JointLever);
        try
        {
            Body.SetMassInertia(mass);
            var inverse = Body.InverseInertia;
            if (!IsPositiveDefinite(inverse))
            {
                // A hull next to flat, or placed far from a centre of mass taken from rounding, can come out with an
                // inertia that is not positive: the solver would turn it the wrong way, faster each step.
                SetSphereInertia(mass, gyration);
                return;
            }
            float least = 1f / MathF.Max(inverse.M11, MathF.Max(inverse.M22, inverse.M33));
            float floor = mass * gyration * gyration;
            if (least >= floor) return;
            // Every axis is raised by the same amount, so the shape's own proportions still show.
            JSymmetricMatrix.Inverse(inverse, out var inertia);
            float raise = floor - least;
            var raised = new JSymmetricMatrix(inertia.M11 + raise, inertia.M12, inertia.M13, inertia.M22 + raise, inertia.M23, inertia.M33 + raise);
            if (IsFinite(raised)) Body.SetMassInertia(raised, mass, false);
            else SetSphereInertia(mass, gyration);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // Shapes whose inertia cannot be inverted: fall back to a solid unit sphere of that mass.
            SetSphereInertia(mass, MathF.Max(gyration, MathF.Sqrt(0.4f)));
        }
    }

    /// <summary>All leading minors positive (and finite): a tensor a body can turn with.</summary>
    private static bool IsPositiveDefinite(in JSymmetricMatrix m)
    {
        float minor2 = m.M11 * m.M22 - m.M12 * m.M12;
        float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M23) - m.M12 * (m.M12 * m.M33 - m.M23 * m.M13) + m.M13 * (m.M12 * m.M23 - m.M22 * m.M13);
        return IsFinite(m) && m.M11 > 0f && minor2 > 0f && det > 0f;
    }

    private static bool IsFinite(in JSymmetricMatrix m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13)
        && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M33);

    /// <summary>The inertia of a solid sphere of that mass with the given radius of gyration.</summary>
    private void SetSphereInertia(float mass, float gyrationRadius)
    {
        float i = mass * gyrationRadius * gyrationRadius;
        Body.SetMassInertia(new JSymmetricMatrix(i, 0f, 0f, i, 0f, i), mass, false);
    }
}

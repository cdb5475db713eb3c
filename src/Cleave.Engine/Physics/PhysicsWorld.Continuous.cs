using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cleave.Engine.Physics;

/// <summary>
/// Continuous collision (<see cref="RigidBody.continuousCollision"/>). Contacts and trigger overlaps are found at the
/// poses of a step, so a body that moves farther in one step than it is thick can pass a thin wall or a trigger
/// without ever overlapping it. After the simulation, each such body's solid shapes are swept from their pose before
/// the step to the one after: against the solid colliders in the box of the motion (held at their new poses), and
/// against every trigger volume with both motions (a kinematic blade sweeps too), rotation included.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// How deep a stopped body is left inside the surface it met: enough for the next step to find the contact and
    /// stop it there, little enough to be pushed out gently.
    /// </summary>
    private const float StopDepth = 0.01f;

    private readonly List<SweptTrigger> _sweptTriggers = [];
    private readonly List<(Collider trigger, Collider other)> _crossedTriggers = [];

    /// <summary>A trigger's shape with its pose before the step, its motion during it and the box it swept.</summary>
    private readonly record struct SweptTrigger(Collider Collider, RigidBodyShape Shape, JBody Body, JVector Start,
        JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, float Extent, JBoundingBox Box);

    /// <summary>Sweeps the fast bodies with continuous collision over the step just simulated (before the write-back).</summary>
    private void SweepContinuous()
    {
        _crossedTriggers.Clear();
        bool gathered = false;
        foreach (var entry in _bodies)
        {
            var body = entry.Body;
            if (!entry.Component!.continuousCollision || body.MotionType != MotionType.Dynamic) continue;
            var start = entry.StepStartPosition;
            var motion = body.Position - start;
            float size = SmallestHalfSize(entry);
            if (!(size >= 0f) || motion.LengthSquared() <= size * size) continue;
            if (!gathered)
            {
                GatherTriggers();
                gathered = true;
            }
            var orientation = entry.StepStartOrientation;
            StopAtFirstSolid(entry, start, orientation, ref motion);
            CrossTriggers(entry, start, orientation, motion);
        }
    }

    /// <summary>Half the smallest side of the body's solid shapes' boxes; negative without solid shapes.</summary>
    private static float SmallestHalfSize(BodyEntry entry)
    {
        float smallest = -1f;
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        for (int i = 0; i < entry.Shapes.Length; i++)
        {
            if (entry.ShapeColliders[i].IsTrigger) continue;
            ShapeHelper.CalculateBoundingBox(entry.Shapes[i], identity, origin, out var box);
            var half = (box.Max - box.Min) * 0.5f;
            float side = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
            smallest = smallest < 0f ? side : MathF.Min(smallest, side);
        }
        return smallest;
    }

    /// <summary>The box that holds a shape both where a step starts it and where it ends it.</summary>
    private static JBoundingBox SweptBox(RigidBodyShape shape, JQuaternion startOrientation, JVector start, JQuaternion endOrientation, JVector end)
    {
        ShapeHelper.CalculateBoundingBox(shape, startOrientation, start, out var from);
        ShapeHelper.CalculateBoundingBox(shape, endOrientation, end, out var to);
        return JBoundingBox.CreateMerged(from, to);
    }

    /// <summary>The radius about the body's origin that encloses a shape.</summary>
    private static float ExtentOf(RigidBodyShape shape)
    {
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        ShapeHelper.CalculateBoundingBox(shape, identity, origin, out var box);
        float x = MathF.Max(MathF.Abs(box.Min.X), MathF.Abs(box.Max.X));
        float y = MathF.Max(MathF.Abs(box.Min.Y), MathF.Abs(box.Max.Y));
        float z = MathF.Max(MathF.Abs(box.Min.Z), MathF.Abs(box.Max.Z));
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>
    /// Finds the first solid collider the body's motion meets and stops the body just inside it; shortens
    /// <paramref name="motion"/> to match. Colliders it overlapped at the start (the step's own contacts deal with
    /// those) and surfaces it moves away from are passed.
    /// </summary>
    private void StopAtFirstSolid(BodyEntry entry, JVector start, JQuaternion orientation, ref JVector motion)
    {
        var body = entry.Body;
        var end = start + motion;
        float first = 1f;
        var firstNormal = JVector.Zero;
        bool hit = false;
        for (int i = 0; i < entry.Shapes.Length; i++)
        {
            var collider = entry.ShapeColliders[i];
            if (collider.IsTrigger) continue;
            var shape = entry.Shapes[i];
            QueryTree(SweptBox(shape, orientation, start, orientation, end));
            foreach (var proxy in _proxies)
            {
                if (proxy is not RigidBodyShape { RigidBody: { Tag: BodyEntry otherEntry } otherBody } other || otherBody == body) continue;
                if (otherEntry.ColliderOf(other) is not { IsTrigger: false } otherCollider || !MayTouch(collider, otherCollider, body, otherBody)) continue;
                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                var still = JVector.Zero;
                if (!NarrowPhase.Sweep(shape, other, orientation, otherOrientation, start, otherPosition, motion, still,
                        out _, out _, out var normal, out float lambda)) continue;
                if (!(lambda > 0f) || lambda >= first || JVector.Dot(normal, motion) <= 0f) continue;
                first = lambda;
                firstNormal = normal;
                hit = true;
            }
        }
        if (!hit) return;
        motion = motion * first + firstNormal * StopDepth; // the normal points from the body toward what it met
        body.Position = start + motion;
    }

    /// <summary>The trigger volumes with where they were before the step and how they moved in it.</summary>
    private void GatherTriggers()
    {
        _sweptTriggers.Clear();
        float perSecond = 1f / _stepDt;
        foreach (var c in _colliders)
        {
            if (!c.IsTrigger || c.Shape is not { RigidBody: { Tag: BodyEntry entry } body } shape) continue;
            var end = body.Position;
            var endOrientation = body.Orientation;
            var start = entry.IsStatic ? end : entry.StepStartPosition;
            var orientation = entry.IsStatic ? endOrientation : entry.StepStartOrientation;
            var angular = entry.IsStatic ? JVector.Zero : body.AngularVelocity;
            _sweptTriggers.Add(new SweptTrigger(c, shape, body, start, orientation, (end - start) * perSecond, angular,
                ExtentOf(shape), SweptBox(shape, orientation, start, endOrientation, end)));
        }
    }

    /// <summary>Notes every trigger volume the body's solid shapes met during the step (see <see cref="DetectTriggers"/>).</summary>
    private void CrossTriggers(BodyEntry entry, JVector start, JQuaternion orientation, JVector motion)
    {
        if (_sweptTriggers.Count == 0) return;
        var body = entry.Body;
        var velocity = motion * (1f / _stepDt);
        var angular = body.AngularVelocity;
        var end = start + motion;
        var endOrientation = body.Orientation;
        for (int i = 0; i < entry.Shapes.Length; i++)
        {
            var collider = entry.ShapeColliders[i];
            if (collider.IsTrigger) continue;
            var shape = entry.Shapes[i];
            var box = SweptBox(shape, orientation, start, endOrientation, end);
            float extent = ExtentOf(shape);
            foreach (var t in _sweptTriggers)
            {
                if (t.Body == body || JBoundingBox.Disjoint(box, t.Box) || !MayTouch(t.Collider, collider, t.Body, body)) continue;
                var status = NarrowPhase.Sweep(shape, t.Shape, orientation, t.Orientation, start, t.Start, velocity, t.Velocity,
                    angular, t.AngularVelocity, extent, t.Extent, _stepDt, out _, out _, out _, out _);
                if (status == NarrowPhase.SweepStatus.Hit) _crossedTriggers.Add((t.Collider, collider));
            }
        }
    }
}

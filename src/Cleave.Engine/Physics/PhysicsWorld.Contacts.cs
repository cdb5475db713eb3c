using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cleave.Engine.Physics;

/// <summary>
/// Contacts of the simulation. Jitter2 has one broad-phase filter slot, so one filter decides every pair: trigger
/// volumes never collide (their overlaps are found after the step by an exact overlap test), and layer rules,
/// ignored collider pairs and bodies joined by a joint without collision are left out.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly HashSet<long> _ignoredColliders = [];
    private readonly Dictionary<(ulong, ulong), int> _jointedBodies = [];

    private readonly Action<Arbiter> _onBeginCollide;
    private readonly object _contactGate = new();
    private readonly List<ContactBegin> _begins = [];
    private readonly HashSet<(ulong, ulong)> _beginKeys = [];

    private HashSet<long> _triggerPairs = [];
    private HashSet<long> _triggerPairsNext = [];
    private readonly List<IDynamicTreeProxy> _proxies = [];
    private readonly List<(Collider trigger, Collider other)> _triggerEnters = [];

    private readonly record struct ContactBegin(JBody Body1, JBody Body2, ulong Key1, ulong Key2, Vec3 Point, Vec3 Normal, Vec3 Velocity1, Vec3 Velocity2);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static (ulong, ulong) BodyKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ----- rules -----

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignoredColliders.Add(key)) return;
            a.IgnoredPairs++;
            b.IgnoredPairs++;
        }
        else if (_ignoredColliders.Remove(key))
        {
            a.IgnoredPairs--;
            b.IgnoredPairs--;
        }
    }

    /// <summary>
    /// A destroyed collider's ignored pairs go with it: every shot ignores its shooter's colliders, and over a long
    /// run the pairs of colliders long gone would pile up.
    /// </summary>
    internal void ForgetIgnored(Collider c)
    {
        if (c.IgnoredPairs <= 0) return;
        _ignoredColliders.RemoveWhere(k => (int)(k >> 32) == c.Id || (int)k == c.Id);
        c.IgnoredPairs = 0;
    }

    internal bool IsIgnored(Collider a, Collider b) => _ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    internal void AddJointedPair(JBody a, JBody b)
    {
        var key = BodyKey(a, b);
        _jointedBodies[key] = _jointedBodies.GetValueOrDefault(key) + 1;
    }

    internal void RemoveJointedPair(JBody a, JBody b)
    {
        var key = BodyKey(a, b);
        if (!_jointedBodies.TryGetValue(key, out int n)) return;
        if (n <= 1) _jointedBodies.Remove(key);
        else _jointedBodies[key] = n - 1;
    }

    /// <summary>Whether two colliders of different bodies may touch at all (layers, ignored pairs, joints). Thread-safe to read.</summary>
    private bool MayTouch(Collider a, Collider b, JBody bodyA, JBody bodyB)
    {
        if (!Scene.PhysicsSettings.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (IsIgnored(a, b)) return false;
        return _jointedBodies.Count == 0 || !_jointedBodies.ContainsKey(BodyKey(bodyA, bodyB));
    }

    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody is not { Tag: BodyEntry ea } bodyA || b.RigidBody is not { Tag: BodyEntry eb } bodyB) return true;
            if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
            var ca = ea.ColliderOf(a);
            var cb = eb.ColliderOf(b);
            if (ca == null || cb == null || ca.IsTrigger || cb.IsTrigger) return false;
            return owner.MayTouch(ca, cb, bodyA, bodyB);
        }
    }

    /// <summary>
    /// Caps how fast overlapping bodies are pushed apart: the contact's depth is reported no deeper than the position
    /// correction of one substep allows at the lower <see cref="RigidBody.maxDepenetrationVelocity"/> of the two.
    /// </summary>
    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            float cap = MathF.Min(CapOf(shapeA), CapOf(shapeB));
            if (!float.IsFinite(cap) || penetration <= 0f) return true;
            float substep = owner._stepDt / Substeps;
            float limit = ContactData.Contact.AllowedPenetration + cap * substep / ContactData.Contact.BiasFactor;
            if (penetration <= limit) return true;
            float side = JVector.Dot(pointA - pointB, normal) >= 0f ? 1f : -1f;
            pointB += normal * ((penetration - limit) * side);
            penetration = limit;
            return true;
        }

        private static float CapOf(RigidBodyShape s) => s.RigidBody?.Tag is BodyEntry e ? e.DepenetrationCap : float.PositiveInfinity;
    }

    // ----- collisions -----

    private void BeginContactCapture()
    {
        _begins.Clear();
        _beginKeys.Clear();
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        lock (_contactGate)
        {
            if (!_beginKeys.Add((key.Key1, key.Key2))) return;
            var body1 = arbiter.Body1;
            var body2 = arbiter.Body2;
            var point = body1.Position;
            var normal = JVector.Zero;
            for (int i = 0; i < 4; i++)
            {
                if ((data.UsageMask & (1 << i)) == 0) continue;
                ref var contact = ref ContactAt(ref data, i);
                point = body1.Position + contact.RelativePosition1;
                normal = contact.Normal;
                break;
            }
            _begins.Add(new ContactBegin(body1, body2, key.Key1, key.Key2, point.ToVec3(), normal.ToVec3(),
                body1.Velocity.ToVec3(), body2.Velocity.ToVec3()));
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private void DispatchCollisions()
    {
        if (_begins.Count == 0) return;
        // The narrow phase reports new contacts in the broad phase's hash order; sorted, they are told in the same
        // order in every run.
        var begins = _begins.ToArray();
        Array.Sort(begins, static (a, b) => a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2));
        foreach (var b in begins)
        {
            if (b.Body1.Tag is not BodyEntry e1 || b.Body2.Tag is not BodyEntry e2) continue;
            var c1 = e1.ColliderOf(b.Key1) ?? e1.ColliderOf(b.Key2);
            var c2 = e2.ColliderOf(b.Key2) ?? e2.ColliderOf(b.Key1);
            if (c1 == null || c2 == null || !c1.Exists || !c2.Exists) continue;
            // Orient the contact normal from body 2 toward body 1 (by their centres): body 1 is pushed along it.
            var toward1 = Vec3.Dot(b.Normal, (b.Body1.Position - b.Body2.Position).ToVec3()) >= 0f ? b.Normal : -b.Normal;
            var hit1 = new Collision(c2, b.Point, toward1, b.Velocity2 - b.Velocity1);
            var hit2 = new Collision(c1, b.Point, -toward1, b.Velocity1 - b.Velocity2);
            Deliver(c1, x => x.OnCollisionEnter(hit1), "OnCollisionEnter");
            Deliver(c2, x => x.OnCollisionEnter(hit2), "OnCollisionEnter");
        }
    }

    // ----- triggers -----

    /// <summary>
    /// Finds the trigger overlaps of this step by exact test, and counts the triggers a continuous body crossed within
    /// the step as overlapped in it; reports the ones that were not there the step before.
    /// </summary>
    private void DetectTriggers()
    {
        _triggerPairsNext.Clear();
        _triggerEnters.Clear();
        foreach (var trigger in _colliders)
        {
            if (!trigger.IsTrigger || trigger.Shape is not { RigidBody: { } triggerBody } triggerShape) continue;
            QueryTree(triggerShape.WorldBoundingBox);
            foreach (var proxy in _proxies)
            {
                if (proxy is not RigidBodyShape shape || ReferenceEquals(shape, triggerShape)) continue;
                if (shape.RigidBody is not { Tag: BodyEntry otherEntry } otherBody || otherBody == triggerBody) continue;
                if (otherEntry.IsStatic && trigger.Entry!.IsStatic) continue;
                var other = otherEntry.ColliderOf(shape);
                if (other == null || !MayTouch(trigger, other, triggerBody, otherBody)) continue;
                long key = PairKey(trigger.Id, other.Id);
                if (_triggerPairsNext.Contains(key)) continue;
                var ta = triggerBody.Orientation;
                var tp = triggerBody.Position;
                var oa = otherBody.Orientation;
                var op = otherBody.Position;
                if (!NarrowPhase.Overlap(triggerShape, shape, in ta, in oa, in tp, in op)) continue;
                _triggerPairsNext.Add(key);
                if (!_triggerPairs.Contains(key)) _triggerEnters.Add((trigger, other));
            }
        }
        foreach (var (trigger, other) in _crossedTriggers)
        {
            long key = PairKey(trigger.Id, other.Id);
            if (!_triggerPairsNext.Add(key)) continue;
            if (!_triggerPairs.Contains(key)) _triggerEnters.Add((trigger, other));
        }
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
        if (_triggerEnters.Count == 0) return;
        foreach (var (trigger, other) in _triggerEnters.ToArray())
        {
            Deliver(trigger, x => x.OnTriggerEnter(other), "OnTriggerEnter");
            Deliver(other, x => x.OnTriggerEnter(trigger), "OnTriggerEnter");
        }
    }

    /// <summary>Calls the enabled behaviours on the collider's object and, when that is another object, on its body's.</summary>
    private static void Deliver(Collider c, Action<Behaviour> callback, string phase)
    {
        if (!c.Exists) return;
        var own = c.GameObject;
        DeliverTo(own, callback, phase);
        var bodyObject = c.Entry?.Component?.GameObject;
        if (bodyObject != null && bodyObject != own) DeliverTo(bodyObject, callback, phase);
    }

    private static void DeliverTo(GameObject go, Action<Behaviour> callback, string phase)
    {
        if (!go.Exists || !go.ActiveInHierarchy) return;
        foreach (var b in go.GetComponents<Behaviour>())
            if (b.IsActiveAndEnabled) Scene.Invoke(b, callback, phase);
    }

    // ----- queries -----

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _queryMask;
    private bool _queryTriggers;

    /// <summary>
    /// Fills <see cref="_proxies"/> with the tree's proxies whose boxes touch <paramref name="box"/>, in the order the
    /// shapes were made. The tree itself lists them in the order of its structure, and that follows the order in which
    /// the broad phase's hash set (seeded afresh in every process) hands its pairs on: unsorted, what a query finds
    /// first would differ from run to run.
    /// </summary>
    private void QueryTree(in JBoundingBox box)
    {
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, in box);
        _proxies.Sort(static (a, b) => ShapeIdOf(a).CompareTo(ShapeIdOf(b)));
    }

    private static ulong ShapeIdOf(IDynamicTreeProxy proxy) => proxy is Shape shape ? shape.ShapeId : 0;

    private bool Accepts(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape { RigidBody.Tag: BodyEntry entry } shape) return false;
        var c = entry.ColliderOf(shape);
        if (c == null || !Layers.InMask(c.GameObject.Layer, _queryMask) || (c.IsTrigger && !_queryTriggers)) return false;
        collider = c;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    // A ray that starts inside a shape does not hit it (Jitter2 reports such hits with a zero normal).
    private bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    internal bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !MathX.IsFinite(origin) || !MathX.IsFinite(direction) || !(maxDistance >= 0f)) return false;
        Prepare();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var dir = direction / length;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy == null || !Accepts(proxy, out var collider)) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToVec3(), lambda, collider);
        return true;
    }

    /// <summary>The colliders an overlap query found, with their shapes' ids; kept between queries.</summary>
    private readonly List<(ulong shapeId, Collider collider)> _found = [];

    internal void OverlapSphere(Vec3 center, float radius, int layerMask, bool hitTriggers, List<Collider> results)
    {
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius) || !MathX.IsFinite(center)) return;
        Prepare();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var c = center.ToJ();
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, new JBoundingBox(c - new JVector(radius), c + new JVector(radius)));
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        _found.Clear();
        foreach (var proxy in _proxies)
        {
            if (!Accepts(proxy, out var collider)) continue;
            var shape = (RigidBodyShape)proxy;
            var orientation = shape.RigidBody!.Orientation;
            var position = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(in sphere, shape, in identity, in orientation, in c, in position))
                _found.Add((shape.ShapeId, collider));
        }
        // Only what was found is put in the order the shapes were made (see QueryTree), not every box in reach.
        _found.Sort(static (a, b) => a.shapeId.CompareTo(b.shapeId));
        foreach (var (_, collider) in _found) results.Add(collider);
    }
}

using Jitter2.Collision.Shapes;

namespace Cleave.Engine.Physics;

/// <summary>
/// A collision shape of a scene object. It joins the nearest <see cref="RigidBody"/> on its own object or above it;
/// without one it is static. A trigger volume takes part in no collision: when it and another collider begin to
/// overlap (one of them on a rigid body, their layers colliding, the pair not ignored), both sides hear
/// <see cref="Behaviour.OnTriggerEnter"/>. Solid contacts of a dynamic body report
/// <see cref="Behaviour.OnCollisionEnter"/> to both sides when they begin. Either callback goes to the enabled
/// behaviours of the collider's object and, when its rigid body sits on another object, of that object too; both run
/// right after the simulation of the step. Changing a setting, the object's scale or its placement under its body
/// takes effect at the next physics step (queries see it at once). Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    [Content] private bool _enabled = true;
    [Content] private bool _isTrigger;
    [Content] private PhysicMaterial? _material;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;

    /// <summary>The body this collider is part of (a rigid body's, or its own static one) while it is registered.</summary>
    internal BodyEntry? Entry;

    /// <summary>The shape built for this collider on <see cref="Entry"/>'s body; null when disabled or without geometry.</summary>
    internal RigidBodyShape? Shape;

    /// <summary>Placement version of the transform when ownership and placement were last checked.</summary>
    internal int SeenVersion = -1;

    /// <summary>Where the shape was built relative to its body (to notice when that changes).</summary>
    internal ShapeFrame BuiltFrame;

    /// <summary>A disabled collider has no shape: nothing touches it and queries do not see it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; GeometryChanged(); } }
    }

    /// <summary>A trigger volume reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; GeometryChanged(); } }
    }

    /// <summary>Friction and bounciness; null uses the defaults (friction 0.6, bounciness 0).</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set { _material = value; GeometryChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Entry != null ? Entry.Component : FindOwnerBody();

    /// <summary>World-space axis-aligned box around the shape; a zero-size box at the object's position without one.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Prepare();
            if (Shape?.RigidBody is not { } body) return new Bounds(Transform.Position, Vec3.Zero);
            var orientation = body.Orientation;
            var position = body.Position;
            ShapeHelper.CalculateBoundingBox(Shape, orientation, position, out var box);
            return Bounds.FromMinMax(box.Min.ToVec3(), box.Max.ToVec3());
        }
    }

    /// <summary>The shape in the body's frame (origin at the body's reference point, body rotation), or null for none.</summary>
    internal abstract RigidBodyShape? BuildShape(in ShapeFrame frame);

    /// <summary>True when the geometry behind the built shape changed without a setting being set (a mesh edited in place).</summary>
    internal virtual bool SourceChanged => false;

    /// <summary>Tells the simulation that this collider's shape must be built again.</summary>
    protected void GeometryChanged() => World?.ColliderChanged(this);

    /// <summary>The nearest registered rigid body on this object or above it.</summary>
    internal RigidBody? FindOwnerBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb is { Entry: not null }) return rb;
        }
        return null;
    }

    /// <summary>Pairs with this collider that <see cref="Physics.IgnoreCollision"/> has made (as far as this collider knows).</summary>
    internal int IgnoredPairs;

    protected internal override void OnDestroy() => GameObject.Scene?.FindSystem<PhysicsWorld>()?.ForgetIgnored(this);

    protected internal override void OnActivationChanged(bool active)
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        if (active) scene.GetSystem<PhysicsWorld>().AddCollider(this);
        else World?.RemoveCollider(this);
    }
}

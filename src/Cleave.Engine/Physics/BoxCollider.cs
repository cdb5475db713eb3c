using Jitter2.Collision.Shapes;

namespace Cleave.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> and <see cref="Center"/> in the object's local space (scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    [Content] private Vec3 _size = Vec3.One;
    [Content] private Vec3 _center;

    /// <summary>Edge lengths in local units; each world size is raised to a small minimum thickness.</summary>
    public Vec3 Size
    {
        get => _size;
        set { _size = value; GeometryChanged(); }
    }

    /// <summary>Centre of the box in local space.</summary>
    public Vec3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    internal override RigidBodyShape BuildShape(in ShapeFrame frame)
    {
        var s = _size * frame.Scale;
        var box = new BoxShape(ShapeBuilder.AtLeastThickness(s.X), ShapeBuilder.AtLeastThickness(s.Y), ShapeBuilder.AtLeastThickness(s.Z));
        return ShapeBuilder.Place(box, frame.Map(_center), frame.Rotation);
    }
}

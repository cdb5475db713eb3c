using Jitter2.Collision.Shapes;

namespace Cleave.Engine.Physics;

/// <summary>A sphere collider in the object's local space; under non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Content] private float _radius = 0.5f;
    [Content] private Vec3 _center;

    public float Radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    public Vec3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    internal override RigidBodyShape BuildShape(in ShapeFrame frame)
    {
        var a = Vec3.Abs(frame.Scale);
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        var sphere = new SphereShape(ShapeBuilder.AtLeastThickness(r * 2f) * 0.5f);
        return ShapeBuilder.Place(sphere, frame.Map(_center), Quat.Identity);
    }
}

using Jitter2.Collision.Shapes;

namespace Cleave.Engine.Physics;

/// <summary>
/// A capsule collider in the object's local space: <see cref="Height"/> is the whole length, caps included, along
/// the local axis <see cref="Direction"/> (0 x, 1 y, 2 z). A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Content] private float _radius = 0.5f;
    [Content] private float _height = 2f;
    [Content] private int _direction = 1;
    [Content] private Vec3 _center;

    public float Radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }

    /// <summary>Local axis of the capsule: 0 x, 1 y, 2 z (other values count as y).</summary>
    public int Direction
    {
        get => _direction;
        set { _direction = value; GeometryChanged(); }
    }

    public Vec3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    internal override RigidBodyShape BuildShape(in ShapeFrame frame)
    {
        var a = Vec3.Abs(frame.Scale);
        // Scale along the axis stretches the length; the larger of the two others widens the radius.
        var (along, across, turn) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z), MathX.AngleAxis(-90f, Vec3.UnitZ)),
            2 => (a.Z, MathF.Max(a.X, a.Y), MathX.AngleAxis(90f, Vec3.UnitX)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quat.Identity),
        };
        float radius = ShapeBuilder.AtLeastThickness(_radius * across * 2f) * 0.5f;
        float height = float.IsFinite(_height) ? MathF.Abs(_height) * along : 0f;
        float length = MathF.Max(height - 2f * radius, 0f);
        var capsule = new CapsuleShape(radius, length);
        return ShapeBuilder.Place(capsule, frame.Map(_center), frame.Rotation * turn);
    }
}

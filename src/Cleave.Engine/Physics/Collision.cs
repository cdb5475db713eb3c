namespace Cleave.Engine.Physics;

/// <summary>What a collision callback is told: the other collider and where they touched (world space).</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>A contact point, world space.</summary>
    public Vec3 Point { get; }

    /// <summary>Unit direction, world space, in which the receiving object is pushed away from the other.</summary>
    public Vec3 Normal { get; }

    /// <summary>Velocity of the other body relative to the receiving one (other minus receiver) when the contact began, units per second.</summary>
    public Vec3 RelativeVelocity { get; }
}

namespace Cleave.Engine;

/// <summary>A collision shape of a scene object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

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

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vec3 Point { get; }
    public Vec3 Normal { get; }
    public Vec3 RelativeVelocity { get; }
}

namespace Cleave.Engine.Physics;

/// <summary>What a ray cast hit: world-space point and surface normal, distance along the ray, and the collider.</summary>
public readonly record struct RaycastHit(Vec3 Point, Vec3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

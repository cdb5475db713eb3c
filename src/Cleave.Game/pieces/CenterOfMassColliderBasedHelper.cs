namespace Cleave.Game.Pieces;

/// <summary>Places a body's centre of mass at the mean centre of the colliders it owns.</summary>
public static class CenterOfMassColliderBasedHelper
{
    /// <summary>Sets the centre of mass from the body's colliders; a body without any gets mass 0.001 (false).</summary>
    public static bool CalculateCenter(RigidBody rigidBody, List<Collider> possibleColliders, List<RigidBody?> possibleRigids)
    {
        var colliders = GetColliders(rigidBody.Transform, possibleColliders, possibleRigids);
        if (colliders.Count == 0)
        {
            rigidBody.mass = 0.001f;
            return false;
        }
        var sum = Vec3.Zero;
        foreach (var c in colliders) sum += c.Transform.TransformPoint(GetColliderCenter(c)) - rigidBody.Transform.Position;
        rigidBody.CenterOfMass = rigidBody.Transform.InverseTransformDirection(sum / colliders.Count);
        return true;
    }

    public static List<Collider> GetColliders(Transform transform, List<Collider> possibleColliders, List<RigidBody?> possibleRigids)
    {
        var colliders = new List<Collider>();
        GetCollidersRec(transform, colliders, possibleColliders, possibleRigids);
        return colliders;
    }

    /// <summary>The transform's own colliders of the list, then its children's, stopping at children with a body of the list.</summary>
    public static void GetCollidersRec(Transform transform, List<Collider> colliders, List<Collider> possibleColliders, List<RigidBody?> possibleRigids)
    {
        foreach (var c in transform.GameObject.GetComponents<Collider>())
            if (possibleColliders.Contains(c)) colliders.Add(c);
        foreach (var child in transform.Children)
            if (GetComponent(child, possibleRigids) == null)
                GetCollidersRec(child, colliders, possibleColliders, possibleRigids);
    }

    public static Vec3 GetColliderCenter(Collider collider) => collider switch
    {
        BoxCollider box => box.Center,
        SphereCollider sphere => sphere.Center,
        CapsuleCollider capsule => capsule.Center,
        MeshCollider mesh => mesh.Mesh?.Bounds.center ?? Vec3.Zero,
        _ => LogUnsupported(collider),
    };

    private static Vec3 LogUnsupported(Collider collider)
    {
        Log.Error("Collider type '" + collider.GetType().Name + "' not supported");
        return Vec3.Zero;
    }

    /// <summary>The first component of <typeparamref name="T"/> on the child that is also in the list, or null.</summary>
    public static T? GetComponent<T>(Transform child, List<T?> possibleComponents) where T : Component
    {
        foreach (var c in child.GameObject.GetComponents<T>())
            if (possibleComponents.Contains(c)) return c;
        return null;
    }
}

namespace Cleave.Engine.Physics;

/// <summary>Surface properties of a collider: friction and bounciness, both 0..1. A shared asset, like a mesh.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float friction = 0.6f;
    public float bounciness;

    public PhysicMaterial(string name = "", float friction = 0.6f, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }
}

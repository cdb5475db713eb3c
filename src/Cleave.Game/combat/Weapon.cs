using Cleave.Game.World;
using Cleave.Game.Effects;

namespace Cleave.Game.Combat;

/// <summary>
/// An enemy's weapon: each shot copies <see cref="_bulletPrefab"/> half a unit ahead of <see cref="_barrel"/> and
/// launches it. A melee weapon fires nothing and leaves its owner unarmed; an explosive one fires rockets. Main thread.
/// </summary>
public sealed class Weapon : Behaviour
{
    /// <summary>The muzzle point; projectiles start here.</summary>
    public Transform? _barrel;

    /// <summary>The projectile template; its root carries a <see cref="Projectile"/>.</summary>
    public GameObject? _bulletPrefab;

    /// <summary>Muzzle flash, played per aimed shot.</summary>
    public ParticleSystem? _muzzle;

    /// <summary>Raised when one of this weapon's projectiles dies.</summary>
    [NonSerialized] public Action? OnProjectileDestroyed;

    /// <summary>Raised when the blade meets one of this weapon's projectiles.</summary>
    [NonSerialized] public Action? OnProjectileHit;

    /// <summary>The owner, set when the owner is enabled.</summary>
    public EnemyCharacter? enemyCharacter;

    public bool IsMelee;
    public bool Explosive;

    private Vec3 BarrelPosition => _barrel.Alive() ? _barrel!.Position : Transform.Position;

    /// <summary>An aimed shot at a world point, with muzzle flash.</summary>
    public void ShootAtPosition(Vec3 position, bool isFirst)
    {
        if (_muzzle.Alive()) _muzzle!.Play();
        var from = BarrelPosition;
        SpawnProjectile(from, MathX.SafeNormalize(position - from, Transform.Forward), isFirst);
    }

    /// <summary>A shot at a transform's position, never first, without muzzle flash.</summary>
    public void ShootAtTarget(Transform target)
    {
        var from = BarrelPosition;
        SpawnProjectile(from, MathX.SafeNormalize(target.Position - from, Transform.Forward), false);
    }

    /// <summary>
    /// Copies the projectile template under the current level (under the owner's parent when there is no level, as in
    /// the sandbox), half a unit ahead of <paramref name="spawnPosition"/> along <paramref name="spawnDirection"/>, and
    /// launches it. Returns the projectile, or null without a template.
    /// </summary>
    public Projectile? SpawnProjectile(Vec3 spawnPosition, Vec3 spawnDirection, bool isFirst)
    {
        if (!_bulletPrefab.Alive()) return null;
        var level = GameObject.Scene?.GetSystem<LevelRun>().LevelRoot;
        var parent = level.Alive() ? level! : (enemyCharacter.Alive() ? enemyCharacter!.Transform.Parent : Transform.Parent);
        var copy = Instantiate(_bulletPrefab!, parent);
        var projectile = copy.GetComponent<Projectile>();
        if (projectile == null)
        {
            Destroy(copy);
            return null;
        }
        copy.SetActive(false);
        copy.Transform.Position = spawnPosition + 0.5f * spawnDirection;
        projectile.direction = spawnDirection;
        copy.Transform.Rotation = MathX.LookRotation(spawnDirection, Vec3.UnitY);
        projectile.OnDeath = ProjectileDestroyed;
        projectile.OnHit = ProjectileHit;
        projectile.isFirst = isFirst;
        projectile.Init(this);
        if (Explosive) this.GameSystem<AudioManager>()?.Rocket();
        else this.GameSystem<AudioManager>()?.Shot();
        return projectile;
    }

    /// <summary>Mass of a weapon fallen from its hand.</summary>
    public const float FallenMass = 1.5f;

    /// <summary>
    /// Leaves the hand, once: the weapon becomes a loose body of its own under <paramref name="parent"/>, a box of its
    /// look's size on "FallenWeapon" (it lands and meets characters; nothing cuts it) that does not touch the
    /// <paramref name="holder"/>'s colliders, moving on as the hand moved.
    /// </summary>
    public void Fall(Transform? parent, IEnumerable<Collider> holder)
    {
        if (GetComponent<RigidBody>() != null) return;
        var hand = Transform.Parent?.GameObject.GetComponentInParent<RigidBody>();
        var velocity = hand is { isKinematic: false } ? hand.Velocity : Vec3.Zero;
        Transform.SetParent(parent);
        GameObject.Layer = GameLayers.FallenWeapon;
        var box = GameObject.AddComponent<BoxCollider>();
        if (GetComponent<MeshFilter>()?.SharedMesh is { } look)
        {
            box.Size = Vec3.Max(look.Bounds.Size, new Vec3(0.05f));
            box.Center = look.Bounds.center;
        }
        foreach (var collider in holder) Physics.IgnoreCollision(box, collider);
        var body = GameObject.AddComponent<RigidBody>();
        body.mass = FallenMass;
        body.Velocity = velocity;
    }

    public void ProjectileDestroyed() => OnProjectileDestroyed?.Invoke();

    public void ProjectileHit() => OnProjectileHit?.Invoke();
}

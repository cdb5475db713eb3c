using Cleave.Game.Combat;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Slicing;
using Cleave.Game.World;
using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>
/// The fighting content: the projectile template that every gun shares, the barrel and muzzle flash of each weapon
/// variant, and the enemy wiring of a built character:
/// <code>
/// Projectile     Projectile, CuttableObject (cap material), a solid sphere on a dynamic body without gravity,
///                layer "Projectile"; a bright trail
///   Bullet       glowing slug (shown for guns)
///   Rocket       grey rocket with a red tip and a flame (shown for explosive weapons)
///   Marker       TargetSprite: a ring that glows green while the bullet is in the shell to meet, red elsewhere
/// </code>
/// Main thread.
/// </summary>
public static class CombatContent
{
    /// <summary>Speed of every projectile, world units per second: in slow motion a bullet moves 0.3 units per physics step.</summary>
    public const float ProjectileSpeed = 15f;

    public const float BulletRadius = 0.15f;

    /// <summary>Height of an enemy's solid root collider, and its radius (a little wider than the body, so returned bullets find it).</summary>
    public const float EnemyBodyHeight = 1.9f, EnemyBodyRadius = 0.45f;

    /// <summary>The "meet it now" tint and the tint elsewhere on the bullet's marker.</summary>
    public static readonly Color4f MarkerNow = new(0.35f, 1f, 0.35f), MarkerWait = new(1f, 0.25f, 0.2f);

    /// <summary>The marker's size across, world units; it doubles while the bullet is in the shell to meet.</summary>
    public static readonly Vec2 MarkerSize = new(1.2f, 1.2f);

    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public GameObject? _projectile;
        public Texture? _ring;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>The shared projectile template (outside every scene).</summary>
    public static GameObject ProjectileTemplate => Assets._projectile ??= BuildProjectile();

    /// <summary>Where each weapon's muzzle is, in the weapon mesh's space (grip at the origin, barrel along +z).</summary>
    private static Vec3 Muzzle(CharacterWeapon weapon) => weapon switch
    {
        CharacterWeapon.Rifle => new Vec3(0f, 0.045f, 0.64f),
        CharacterWeapon.RocketLauncher => new Vec3(0f, 0.09f, 0.7f),
        _ => new Vec3(0f, 0.035f, 0.16f),
    };

    /// <summary>Makes a weapon variant's object a <see cref="Weapon"/>: a barrel and a muzzle flash for guns, nothing to fire for the machete.</summary>
    public static Weapon Arm(GameObject variant, CharacterWeapon kind)
    {
        var weapon = variant.AddComponent<Weapon>();
        weapon.IsMelee = kind == CharacterWeapon.Machete;
        weapon.Explosive = kind == CharacterWeapon.RocketLauncher;
        if (weapon.IsMelee) return weapon;
        var barrel = GameObject.CreateTemplate("Barrel", variant.Transform);
        barrel.Transform.LocalPosition = Muzzle(kind);
        weapon._barrel = barrel.Transform;
        weapon._muzzle = MuzzleFlash(barrel, weapon.Explosive);
        weapon._bulletPrefab = ProjectileTemplate;
        return weapon;
    }

    /// <summary>
    /// Turns a built character (<see cref="CharacterFactory.CreateTemplate"/>) into an enemy: its proximity volume,
    /// the solid root collider on "Enemy" (the root's first collider, which a cut removes), and an
    /// <see cref="EnemyCharacter"/> wired to the character's parts. The weapon variants are its list only when it
    /// is armed at all: an unarmed enemy gets none (a clamped index would arm it with the first).
    /// </summary>
    public static EnemyCharacter MakeEnemy(GameObject character, CharacterWeapon weapon, float triggerOffset = 0f)
    {
        character.Layer = GameLayers.Enemy;
        var body = character.AddComponent<CapsuleCollider>();
        body.Radius = EnemyBodyRadius;
        body.Height = EnemyBodyHeight;
        body.Center = new Vec3(0f, EnemyBodyHeight / 2f, 0f);
        var trigger = character.AddComponent<TargetTrigger>();
        trigger.yOffset = triggerOffset;

        var enemy = character.AddComponent<EnemyCharacter>();
        trigger.enemyCharacter = enemy;
        enemy._animator = character.GetComponent<Animator>();
        enemy._characterSlicer = character.GetComponent<CuttableCharacter>();
        enemy._skinSwitcher = character.GetComponent<SkinSwitcher>();
        enemy._ragdollBody = character.GetComponent<RagdollBody>();
        enemy._shootAnimationEvent = character.GetComponent<ShootAnimationEvent>();
        if (weapon != CharacterWeapon.None)
        {
            enemy.weapons = [.. CharacterLooks.WeaponNames.Select(n => character.Transform.FindDeep(n)!.GameObject)];
            enemy.weaponIndex = (int)weapon;
        }
        character.AddComponent<BladeContactAdder>();
        return enemy;
    }

    private static ParticleSystem MuzzleFlash(GameObject barrel, bool rocket)
    {
        var go = GameObject.CreateTemplate("Muzzle flash", barrel.Transform);
        var flash = go.AddComponent<ParticleSystem>();
        flash.playOnAwake = false;
        flash.deactivateWhenDone = false;
        flash.duration = 0.08f;
        flash.bursts = [new ParticleBurst(0f, rocket ? 22 : 12)];
        flash.startLifetimeMin = 0.05f;
        flash.startLifetimeMax = rocket ? 0.3f : 0.12f;
        flash.startSpeedMin = 1f;
        flash.startSpeedMax = rocket ? 5f : 3f;
        flash.startSizeMin = 0.08f;
        flash.startSizeMax = rocket ? 0.3f : 0.16f;
        flash.endSizeScale = 0.3f;
        flash.gravityModifier = 0f;
        flash.coneAngle = 25f;
        flash.emitRadius = 0.02f;
        flash.blend = ParticleBlend.Additive;
        flash.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.95f, 0.6f)), (0.5f, new Color4f(1f, 0.55f, 0.1f)), (1f, new Color4f(1f, 0.3f, 0f, 0f)));
        return flash;
    }

    private static GameObject BuildProjectile()
    {
        var root = GameObject.CreateTemplate("Projectile");
        root.Layer = GameLayers.Projectile;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = BulletRadius;
        var body = root.AddComponent<RigidBody>();
        body.mass = 0.05f;
        body.useGravity = false;
        body.continuousCollision = true;
        body.drag = 0f;
        body.angularDrag = 0f;

        var slicer = root.AddComponent<CuttableObject>();
        slicer.defaultSliceMaterial = new Material("Projectile cut", new Color4f(1f, 0.8f, 0.35f), MaterialKind.Emissive) { EmissionColor = new Color4f(1f, 0.7f, 0.2f) };

        root.AddComponent<CutSound>().material = CutMaterial.Metal;

        // A warm glow round the shot, large enough to see from afar, and a long bright tracer behind it.
        var glow = root.AddComponent<Billboard>();
        glow.color = new Color4f(1f, 0.7f, 0.25f, 0.8f);
        glow.size = new Vec2(1.3f, 1.3f);
        glow.minAngularSize = 0.045f;
        glow.blend = ParticleBlend.Additive;

        var trail = root.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.startWidth = 0.42f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.1f;
        trail.blend = ParticleBlend.Additive;
        trail.colorGradient = new Gradient((0f, new Color4f(1f, 0.95f, 0.6f)), (0.4f, new Color4f(1f, 0.6f, 0.15f, 0.8f)), (1f, new Color4f(1f, 0.3f, 0f, 0f)));

        var bullet = GameObject.CreateTemplate("Bullet", root.Transform);
        var slug = new PrimitiveMeshes.Builder("Bullet");
        slug.AddEllipsoid(Vec3.Zero, new Vec3(0.11f, 0.11f, 0.26f), Quat.Identity, 10, 6, 0);
        bullet.AddComponent<MeshFilter>().SharedMesh = slug.Build();
        bullet.AddComponent<MeshRenderer>().SharedMaterial =
            new Material("Bullet", new Color4f(1f, 0.85f, 0.4f), MaterialKind.Emissive) { EmissionColor = new Color4f(1f, 0.8f, 0.35f) };

        var rocket = GameObject.CreateTemplate("Rocket", root.Transform);
        var shell = new PrimitiveMeshes.Builder("Rocket");
        shell.AddEllipsoid(Vec3.Zero, new Vec3(0.1f, 0.1f, 0.34f), Quat.Identity, 12, 8, 0);
        shell.AddEllipsoid(new Vec3(0f, 0f, 0.26f), new Vec3(0.07f, 0.07f, 0.12f), Quat.Identity, 10, 6, 1);
        shell.AddBox(new Vec3(0f, 0f, -0.26f), new Vec3(0.16f, 0.012f, 0.06f), Quat.Identity, 0);
        shell.AddBox(new Vec3(0f, 0f, -0.26f), new Vec3(0.012f, 0.16f, 0.06f), Quat.Identity, 0);
        shell.AddEllipsoid(new Vec3(0f, 0f, -0.4f), new Vec3(0.07f, 0.07f, 0.14f), Quat.Identity, 10, 6, 2);
        rocket.AddComponent<MeshFilter>().SharedMesh = shell.Build();
        rocket.AddComponent<MeshRenderer>().SharedMaterials =
        [
            new Material("Rocket shell", new Color4f(0.45f, 0.48f, 0.42f)),
            new Material("Rocket tip", new Color4f(0.8f, 0.12f, 0.08f)),
            new Material("Rocket flame", new Color4f(1f, 0.6f, 0.15f), MaterialKind.Emissive) { EmissionColor = new Color4f(1f, 0.55f, 0.1f) },
        ];
        rocket.SetActive(false);

        var marker = GameObject.CreateTemplate("Marker", root.Transform);
        var ring = marker.AddComponent<Billboard>();
        ring.texture = Assets._ring ??= RingTexture(64);
        ring.size = MarkerSize;
        ring.blend = ParticleBlend.Additive;
        var sprite = marker.AddComponent<TargetSprite>();
        sprite.sprite = ring;
        // Sharp change between the shell's value and the rest, so the moment to meet the bullet cannot be missed.
        sprite.color = new Gradient((0f, MarkerNow), (0.92f, MarkerNow), (0.97f, MarkerWait), (1f, MarkerWait));
        ring.color = MarkerWait;
        marker.SetActive(false);

        var projectile = root.AddComponent<Projectile>();
        projectile._rigidbody = body;
        projectile._collider = sphere;
        projectile._objectSlicer = slicer;
        projectile._targetSprite = sprite;
        projectile.speed = ProjectileSpeed;
        projectile.Bullet = bullet;
        projectile.Rocket = rocket;
        return root;
    }

    /// <summary>A bright ring with soft edges on a clear ground.</summary>
    private static Texture RingTexture(int size)
    {
        var pixels = new Color4b[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float a = MathX.Clamp01(1f - MathF.Abs(r - 0.78f) / 0.14f);
                pixels[y * size + x] = new Color4f(1f, 1f, 1f, a).ToBytes();
            }
        return new Texture("Marker ring", size, size, pixels);
    }
}

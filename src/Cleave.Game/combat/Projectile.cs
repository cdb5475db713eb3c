using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Combat;

/// <summary>
/// A bullet or rocket in flight: driven at constant speed each physics step, it starts slow motion when an enemy's
/// first bullet comes within <see cref="SlowMotionDistance"/> of the player, and shows its marker in the "meet it
/// now" tint while it is inside the shell just outside the player's guard radius. Met by the blade in that shell it
/// flies back toward its weapon at six times its speed and kills the first living enemy it strikes (a rocket knocks
/// down every enemy within <see cref="ExplosionRadius"/>); met anywhere else it dies; reaching the player loses the
/// level. Met by the blade in the attack pose it is cut in two along the stroke like any sliceable object, and its
/// halves fall. Projectiles are put away (deactivated) rather than destroyed and go with the level. Main thread, in
/// physics steps and contact callbacks.
/// </summary>
public sealed class Projectile : Behaviour, IObjectSlicedEvent
{
    public const float SlowMotionDistance = 10f;

    /// <summary>Width of the deflection shell beyond the guard radius, world units.</summary>
    public const float ShellWidth = 0.75f;

    public const float DeflectionSpeedFactor = 6f;

    /// <summary>How far beyond the guard radius a coming projectile is heard passing close, world units.</summary>
    public const float WhizDistance = 3f;
    public const float HitForce = 50f;
    public const float ExplosionRadius = 10f;

    /// <summary>Marker values: inside the shell (meet it now) and elsewhere.</summary>
    public const float MarkerInShell = 0.9f, MarkerOutside = 1f;

    /// <summary>How much the marker swells while the projectile is in the shell.</summary>
    public const float MarkerSwell = 2f;

    public const string PlayerLayer = "Player", EnemyLayer = "Enemy";

    /// <summary>Game seconds the halves of a cut projectile lie about before they are put away.</summary>
    public const float HalvesTime = 1.5f;

    public RigidBody? _rigidbody;

    /// <summary>The solid sphere; disabled when the projectile dies.</summary>
    public Collider? _collider;

    /// <summary>Makes the projectile cuttable; its death is this projectile's death.</summary>
    public CuttableObject? _objectSlicer;

    /// <summary>Flight speed, world units per second of game time; six times as fast after a deflection.</summary>
    public float speed = 15f;

    /// <summary>The marker; without it there is no slow motion and no deflection.</summary>
    public TargetSprite? _targetSprite;

    /// <summary>Flight direction (normalised before use).</summary>
    public Vec3 direction;

    /// <summary>Where the launching weapon was: origin of the range check and aim of a deflection.</summary>
    public Vec3 spawnPosition;

    /// <summary>Range, world units from <see cref="spawnPosition"/>.</summary>
    public float lifeDistance = 50f;

    /// <summary>The layer whose objects this projectile acts on when it collides: "Player", then "Enemy" once deflected.</summary>
    public string _targetLayer = PlayerLayer;

    public bool isDead;
    public GameObject? Bullet;
    public GameObject? Rocket;

    /// <summary>Inside the deflection shell at the start of the last physics step.</summary>
    public bool reflect;

    public bool explosive;

    [NonSerialized] public Action? OnDeath;
    [NonSerialized] public Action? OnHit;

    /// <summary>The first projectile of an enemy: it starts slow motion.</summary>
    public bool isFirst;

    private bool _deflected;
    private bool _whizzed;
    private Vec3 _stepStart;
    private readonly List<Collider> _ignored = [];

    /// <summary>Sent back by the blade (each projectile is deflected at most once).</summary>
    public bool Deflected => _deflected;

    /// <summary>Starts the flight from <paramref name="weapon"/>: activated, cuttable, in the weapon's look, marked.</summary>
    public void Init(Weapon weapon)
    {
        spawnPosition = weapon.Transform.Position;
        GameObject.SetActive(true);
        if (_objectSlicer.Alive()) _objectSlicer!.OnDeath += Death;
        explosive = weapon.Explosive;
        if (Bullet.Alive()) Bullet!.SetActive(!explosive);
        if (Rocket.Alive()) Rocket!.SetActive(explosive);
        if (_targetSprite.Alive()) _targetSprite!.Enable(true);
        IgnoreShooter(weapon.enemyCharacter);
        _stepStart = Transform.Position;
    }

    /// <summary>Until it is deflected, the projectile passes through its shooter's own colliders.</summary>
    private void IgnoreShooter(EnemyCharacter? shooter)
    {
        if (!_collider.Alive() || !shooter.Alive()) return;
        foreach (var c in shooter!.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger) continue;
            Physics.IgnoreCollision(_collider!, c);
            _ignored.Add(c);
        }
    }

    protected override void FixedUpdate()
    {
        if (isDead) return;
        if (_deflected && StrikeOnPath()) return;
        Move();
    }

    /// <summary>The physics step's work: the velocity, the distance to the player, the range.</summary>
    public void Move()
    {
        _stepStart = Transform.Position;
        if (_rigidbody.Alive()) _rigidbody!.Velocity = MathX.SafeNormalize(direction, Vec3.Zero) * speed;
        UpdateDistance();
        if (Vec3.DistanceSquared(Transform.Position, spawnPosition) <= lifeDistance * lifeDistance) return;
        isFirst = false;
        // Out of range, returned or not, it still ends its shooter's burst (without an effect): a burst waiting for a
        // bullet that has flown off would never hand the player back control.
        OnDeath?.Invoke();
        ResetProjectile();
    }

    /// <summary>Slow motion for a first projectile within 10 units, and the marker's shell tint.</summary>
    public void UpdateDistance()
    {
        if (!_targetSprite.Alive() || PlayerCharacter() is not { } player) return;
        float d = Vec3.Distance(Transform.Position, player.Transform.Position);
        if (d <= SlowMotionDistance && isFirst) this.GameSystem<PlayerController>()?.EnterSlowMotion();
        float r = player.defenceRadius;
        if (!_whizzed && !_deflected && d <= r + WhizDistance)
        {
            _whizzed = true;
            this.GameSystem<AudioManager>()?.Whiz();
        }
        bool was = reflect;
        reflect = d > r && d <= r + ShellWidth;
        _targetSprite!.ChangeColor(reflect ? MarkerInShell : MarkerOutside);
        // The moment to meet it: the marker swells as well as turning colour.
        if (reflect != was && _targetSprite.sprite != null) _targetSprite.sprite.size *= reflect ? MarkerSwell : 1f / MarkerSwell;
    }

    private PlayerCharacter? PlayerCharacter()
    {
        var player = this.GameSystem<PlayerController>()?.player;
        return player.Alive() ? player : null;
    }

    /// <summary>
    /// Whether the path of the last physics step, from its start to here, ran through the shell: a projectile fast
    /// enough to cross the shell between two steps is still met in it.
    /// </summary>
    private bool CrossedShell()
    {
        if (PlayerCharacter() is not { } player) return false;
        var o = player.Transform.Position;
        float r = player.defenceRadius;
        var a = _stepStart;
        var b = Transform.Position;
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vec3.Dot(o - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        float nearest = Vec3.Distance(o, a + ab * t);
        float farthest = MathF.Max(Vec3.Distance(o, a), Vec3.Distance(o, b));
        return nearest <= r + ShellWidth && farthest > r;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDead || _deflected || other.GameObject.Layer != GameLayers.Slicer) return;
        var blade = other.GetComponent<SwordBlade>();
        OnHit?.Invoke();
        if (PlayerCharacter() is { attackState: AttackState.Normal })
        {
            if (blade.Alive() && CutBy(blade!)) return;
        }
        else if (_targetSprite.Alive() && (reflect || CrossedShell()))
        {
            Deflect(blade);
            return;
        }
        Death();
        isFirst = false;
        ResetProjectile();
    }

    /// <summary>
    /// The attack pose's blade cuts the projectile along its stroke: it dies (its burst counts it) and stops where it
    /// is, and the cut's halves fall. A still blade makes no plane and cuts nothing.
    /// </summary>
    private bool CutBy(SwordBlade blade)
    {
        if (!_objectSlicer.Alive() || StrokePlane.Of(Transform.Position, blade.SwipeDirection, blade.SwipeVector) is not { } plane)
            return false;
        Death();
        isFirst = false;
        _objectSlicer!.Slice(plane, blade.SliceID, null);
        return true;
    }

    /// <summary>Both halves of a cut projectile drop to the ground and are put away a moment later.</summary>
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        foreach (var half in (ReadOnlySpan<GameObject>)[resultNeg, resultPos])
            if (half.GetComponent<Projectile>() is { } projectile && half.ActiveInHierarchy) projectile.StartTask(projectile.Fall());
    }

    private IEnumerator Fall()
    {
        if (_targetSprite.Alive()) _targetSprite!.Enable(false);
        GameObject.Layer = Layers.Default;
        foreach (var c in GetComponents<Collider>()) c.Enabled = true;
        if (_rigidbody.Alive()) _rigidbody!.useGravity = true;
        yield return Wait.Seconds(HalvesTime);
        ResetProjectile();
    }

    /// <summary>Back toward the weapon's position at six times the speed, acting on enemies from now on.</summary>
    private void Deflect(SwordBlade? blade)
    {
        _targetSprite!.Enable(false);
        if (blade.Alive())
        {
            this.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Transform.Position);
            this.GameSystem<AudioManager>()?.Deflect();
            blade!.OffsetSword(-20f);
        }
        _deflected = true;
        _targetLayer = EnemyLayer;
        direction = MathX.SafeNormalize(spawnPosition - Transform.Position, -direction);
        Transform.Rotation = MathX.LookRotation(direction, Vec3.UnitY);
        speed *= DeflectionSpeedFactor;
        if (_rigidbody.Alive()) _rigidbody!.Velocity = direction * speed;
        foreach (var c in _ignored)
            if (c.Alive() && _collider.Alive()) Physics.IgnoreCollision(_collider!, c, false);
        _ignored.Clear();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isDead) return;
        Log.Debug("Projectile hit " + collision.GameObject.Name);
        var other = collision.GameObject;
        if (other.Layer != Layers.NameToLayer(_targetLayer)) return;
        switch (_targetLayer)
        {
            case PlayerLayer:
                if (other.GetComponent<PlayerCharacter>() == null) return;
                GameObject.Scene?.GetSystem<LevelRun>().ReportPlayerHit();
                isFirst = false;
                ResetProjectile();
                break;
            case EnemyLayer:
                if (other.GetComponent<EnemyCharacter>() is not { isDead: false } enemy) return;
                Strike(enemy);
                break;
            default:
                Death();
                isFirst = false;
                ResetProjectile();
                break;
        }
    }

    /// <summary>
    /// A returned projectile looks along this step's path for a living enemy's solid collider, so that its strike
    /// does not hang on the simulation catching a fast small body.
    /// </summary>
    private bool StrikeOnPath()
    {
        float reach = speed * Time.FixedDeltaTime + Radius();
        var from = Transform.Position;
        var along = MathX.SafeNormalize(direction, Vec3.Zero);
        if (!Physics.Raycast(from, along, out var hit, reach, 1 << GameLayers.Enemy, hitTriggers: false)) return false;
        if (hit.Collider.GetComponent<EnemyCharacter>() is not { isDead: false } enemy) return false;
        Transform.Position = hit.Point;
        Strike(enemy);
        return true;
    }

    private float Radius() => _collider is SphereCollider sphere ? sphere.Radius : 0f;

    /// <summary>A returned projectile strikes a living enemy: it falls as a ragdoll (a rocket also blasts the area).</summary>
    private void Strike(EnemyCharacter enemy)
    {
        enemy.DeathRagdoll(HitForce);
        if (explosive) Explosion(HitForce);
        Death();
        isFirst = false;
        ResetProjectile();
    }

    /// <summary>
    /// Knocks down every enemy with a collider within <see cref="ExplosionRadius"/>, dead or not, once each: a living
    /// one by the solid collider on its own object, a dead one (whose root no longer stops bullets) or a cut one's
    /// piece by the colliders of its ragdoll.
    /// </summary>
    public void Explosion(float forcePower)
    {
        this.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_fire, Transform.Position);
        this.GameSystem<AudioManager>()?.Blast();
        HapticManager.HapticHeavy(GameObject.Scene); // the picture kicks with the blast
        var knocked = new HashSet<EnemyCharacter>();
        foreach (var c in Physics.OverlapSphere(Transform.Position, ExplosionRadius))
            if (c.GetComponentInParent<EnemyCharacter>() is { } enemy && knocked.Add(enemy)) enemy.DeathRagdoll(forcePower);
    }

    /// <summary>Dies with a small blast: stops, and tells its weapon.</summary>
    public void Death()
    {
        // A projectile dies once: the cut that follows a blade's stroke reports its death again.
        if (isDead) return;
        if (GameObject.ActiveInHierarchy) this.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_cyan, Transform.Position);
        if (_collider.Alive()) _collider!.Enabled = false;
        isDead = true;
        StopBody();
        OnDeath?.Invoke();
    }

    /// <summary>Clears the first flag and puts the projectile away.</summary>
    public void Free()
    {
        isFirst = false;
        ResetProjectile();
    }

    /// <summary>Puts the projectile away silently: stopped and inactive; it goes with the level.</summary>
    public void ResetProjectile()
    {
        StopBody();
        if (_rigidbody.Alive()) _rigidbody!.ResetCenterOfMass();
        GameObject.SetActive(false);
    }

    private void StopBody()
    {
        if (!_rigidbody.Alive()) return;
        _rigidbody!.Velocity = Vec3.Zero;
        _rigidbody.AngularVelocity = Vec3.Zero;
    }
}

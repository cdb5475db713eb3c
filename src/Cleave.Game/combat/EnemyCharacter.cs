using System.Collections;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Combat;

/// <summary>
/// An enemy on the path. It waits for its <see cref="TargetTrigger"/> to find the player, then turns to face him and,
/// when armed, fires a burst of 1 to 3 shots 0.4 s of game time apart through its shooting clip. It counts the bullets
/// of the burst still flying and those the blade has met, and hands the player back control when the burst is over.
/// It dies when cut (its character slicer reports it), or as a ragdoll when a returned bullet or a blast strikes it.
/// The pieces of a cut enemy are dead, watch for nobody and keep their skin. Main thread.
/// </summary>
public sealed class EnemyCharacter : PlayerTarget, IObjectSlicedEvent
{
    /// <summary>The animator's parameters an enemy drives: "HasGun" (bool: aim while set) and "Shoot" (trigger: one shot).</summary>
    public const string HasGunParameter = "HasGun", ShootParameter = "Shoot";

    /// <summary>Radius of an armed enemy's proximity volume.</summary>
    public const float ArmedTriggerRadius = 20f;

    /// <summary>Closer than this the enemy stops shooting for good.</summary>
    public const float CloseDistance = 7f;

    /// <summary>Game seconds between the shots of a burst.</summary>
    public const float ShotDelay = 0.4f;

    /// <summary>Radius of the scatter of the aim around the player, world units.</summary>
    public const float Scatter = 0.5f;

    public Animator? _animator;
    public TargetTrigger? _targetTrigger;
    public CuttableCharacter? _characterSlicer;
    public SkinSwitcher? _skinSwitcher;
    public Weapon? _weapon;
    public RagdollBody? _ragdollBody;

    /// <summary>The weapon variants the model carries; <see cref="weaponIndex"/> (clamped) picks the one in use.</summary>
    public List<GameObject> weapons = [];
    public int weaponIndex;
    public ShootAnimationEvent? _shootAnimationEvent;

    [NonSerialized] public PlayerCharacter? _target;

    /// <summary>True once the enemy has died; never reset.</summary>
    public bool isDead;

    public override bool IsDead => isDead;

    /// <summary>Raised with this enemy on every death call.</summary>
    [NonSerialized] public Action<EnemyCharacter>? OnDeath;

    /// <summary>Bullets of the current burst not yet destroyed.</summary>
    [NonSerialized] public int bulletCounter;

    /// <summary>Bullets of the current burst not yet met by the blade.</summary>
    [NonSerialized] public int bulletHits;

    public bool stopShoot;
    public bool isFirstShoot = true;

    /// <summary>The skin has been chosen; a cut's copy keeps it.</summary>
    [Content] private bool _skinChosen;

    /// <summary>The running bursts: each <see cref="SetTarget"/> starts one.</summary>
    private readonly List<FrameTask> _bursts = [];

    /// <summary>Shots of the current burst whose bullet has not been fired yet (counted in both counters).</summary>
    private int _unfired;

    public Weapon? weapon => _weapon;

    /// <summary>Armed: a weapon that is not melee.</summary>
    public override bool IsArmed => _weapon.Alive() && !_weapon!.IsMelee;

    protected override void Awake()
    {
        _targetTrigger = GetComponent<TargetTrigger>();
        if (weapons.Count == 0) return;
        int k = Math.Clamp(weaponIndex, 0, weapons.Count - 1);
        for (int i = 0; i < weapons.Count; i++)
        {
            if (!weapons[i].Alive()) continue;
            weapons[i].SetActive(false);
            if (i != k) continue;
            weapons[i].SetActive(true);
            _weapon = weapons[i].GetComponent<Weapon>();
        }
    }

    protected override void OnEnable()
    {
        // A piece of a dead enemy (a later cut's copy) neither watches for the player nor rolls a new skin.
        if (isDead)
        {
            MarkDead();
            return;
        }
        if (_characterSlicer.Alive()) _characterSlicer!.OnDeath = Death;
        if (_targetTrigger.Alive()) _targetTrigger!.OnTrigger = SetTarget;
        if (_shootAnimationEvent.Alive()) _shootAnimationEvent!.OnShoot = Shoot;
        if (_weapon.Alive()) _weapon!.enemyCharacter = this;
        if (IsArmed && _targetTrigger.Alive()) _targetTrigger!.radius = ArmedTriggerRadius;
        if (_animator.Alive()) _animator!.SetBool(HasGunParameter, IsArmed);
        if (_skinSwitcher.Alive() && !_skinChosen)
        {
            _skinSwitcher!.SelectSkin((GameObject.Scene?.GetSystem<LevelRun>().LevelType ?? 1) - 1);
            _skinChosen = true;
        }
    }

    protected override void Update()
    {
        if (!_target.Alive() || isDead) return;
        var to = _target!.Transform.Position - Transform.Position;
        if (to.Length() < CloseDistance && !stopShoot) StopShoot();
        var flat = new Vec3(to.X, 0f, to.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(flat, Vec3.UnitY);
    }

    /// <summary>Takes the player as target and, when armed and not yet close, starts a burst.</summary>
    public void SetTarget(PlayerController playerController)
    {
        _target = playerController.player;
        if (!IsArmed || !_animator.Alive() || stopShoot) return;
        _bursts.RemoveAll(b => !b.IsRunning);
        _bursts.Add(StartTask(StartShooting()));
    }

    /// <summary>One burst: 1 to 3 "Shoot" triggers, <see cref="ShotDelay"/> game seconds apart; the clip fires the bullets.</summary>
    public IEnumerator StartShooting()
    {
        int shots = Rng.Range(1, 4);
        bulletCounter = shots;
        bulletHits = shots;
        _unfired = shots;
        while (shots > 0)
        {
            if (_animator.Alive()) _animator!.SetTrigger(ShootParameter);
            shots--;
            yield return Wait.Seconds(ShotDelay);
        }
    }

    /// <summary>The clip's firing moment: one bullet at the player's body, scattered by up to half a unit.</summary>
    public void Shoot()
    {
        // Once stopped, a shot still under way in the clip is not fired: StopShoot has taken it off the counters.
        if (!IsArmed || !_target.Alive() || stopShoot) return;
        if (_unfired > 0) _unfired--;
        var controller = _target!.Transform.Parent;
        var r = Rng.InsideUnitCircle;
        var body = BodyCentre(_target);
        var local = controller != null ? controller.InverseTransformPoint(body) : body;
        var aimLocal = new Vec3(local.X + Scatter * r.X, local.Y + Scatter * r.Y, local.Z);
        var aim = controller != null ? controller.TransformPoint(aimLocal) : aimLocal;
        _weapon!.ShootAtPosition(aim, isFirstShoot);
        _weapon.OnProjectileHit = BulletHit;
        _weapon.OnProjectileDestroyed = BulletDestroyed;
        isFirstShoot = false;
    }

    /// <summary>
    /// The middle of the character's solid body: the swordsman's own transform is his blade's pivot above his head,
    /// which a bullet aimed at it would pass over.
    /// </summary>
    private static Vec3 BodyCentre(PlayerCharacter character) =>
        character.GetComponent<CapsuleCollider>() is { } body ? character.Transform.TransformPoint(body.Center) : character.Transform.Position;

    /// <summary>
    /// No further burst starts and every running one stops. The shots not yet fired come off both counters, so that
    /// a burst cut short hands the player back control as an ended one does.
    /// </summary>
    public void StopShoot()
    {
        stopShoot = true;
        foreach (var burst in _bursts) burst.Stop();
        _bursts.Clear();
        if (_animator.Alive()) _animator!.ResetTrigger(ShootParameter);
        if (_unfired == 0) return;
        bulletCounter -= _unfired;
        bulletHits -= _unfired;
        _unfired = 0;
        if (bulletHits <= 0) BurstMet();
        if (bulletCounter <= 0) BurstOver();
    }

    /// <summary>A returned bullet or a blast: the enemy dies and its ragdoll is thrown back, away from where it faces.</summary>
    public void DeathRagdoll(float force)
    {
        Log.Debug("ENEMY DEATH");
        if (_animator.Alive()) _animator!.Enabled = false;
        MarkDead();
        OnDeath?.Invoke(this);
        if (_ragdollBody.Alive()) _ragdollBody!.ActivateRigidbody(true, -Transform.Forward, force);
    }

    /// <summary>Cut by the blade (the character slicer has made the ragdoll).</summary>
    public void Death()
    {
        Log.Debug("ENEMY DEATH");
        MarkDead();
        OnDeath?.Invoke(this);
    }

    /// <summary>Dead: its volume watches no more, and its solid root no longer stands in the way of bullets.</summary>
    private void MarkDead()
    {
        isDead = true;
        DisarmTrigger();
        WeaponHold.Release(Transform);
        // Later cuts may give the root new colliders; on this layer they stop no bullet.
        GameObject.Layer = GameLayers.RagdollBody;
        foreach (var c in GetComponents<Collider>())
            if (!c.IsTrigger) c.Enabled = false;
    }

    private void DisarmTrigger()
    {
        if (!_targetTrigger.Alive()) return;
        _targetTrigger!.isTrigger = false;
        _targetTrigger.Enabled = false;
    }

    /// <summary>
    /// A cut: the copy (the positive piece) was enabled as a living enemy; it is a dead piece, watching for nobody and
    /// not reporting a death of its own.
    /// </summary>
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        if (resultPos.GetComponent<EnemyCharacter>() is not { } piece || piece == this) return;
        piece.MarkDead();
        piece.StopShoot();
        if (piece._characterSlicer.Alive()) piece._characterSlicer!.OnDeath = null;
    }

    /// <summary>Counts a destroyed bullet; the last one of the burst ends slow motion and sends the player at this enemy.</summary>
    public void BulletDestroyed()
    {
        bulletCounter--;
        if (bulletCounter <= 0) BurstOver();
    }

    /// <summary>Counts a bullet met by the blade; the last one of the burst ends slow motion.</summary>
    public void BulletHit()
    {
        bulletHits--;
        if (bulletHits <= 0) BurstMet();
    }

    /// <summary>Every bullet of the burst is gone: slow motion ends and the player goes for this enemy.</summary>
    private void BurstOver()
    {
        if (!IsPlayersTarget(out var controller)) return;
        controller.DisableSlowMotion();
        controller.EngageTarget();
    }

    /// <summary>Every bullet of the burst has been met by the blade: slow motion ends.</summary>
    private void BurstMet()
    {
        if (IsPlayersTarget(out var controller)) controller.DisableSlowMotion();
    }

    /// <summary>A late bullet of an enemy the player has passed does not steer the fight with the next one.</summary>
    private bool IsPlayersTarget(out PlayerController controller)
    {
        controller = this.GameSystem<PlayerController>()!;
        return controller.Alive() && controller.activeTarget == this;
    }
}

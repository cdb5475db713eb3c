/*
 * Follows bullets from the muzzle to each way they can end: reaching the player, blocked by the
 * blade, returned in the guard, cut in the attack pose, or out of range. Tests fire straight at
 * the swordsman's body from an enemy's weapon or from a gun with no owner, then step until the
 * bullet's state changes. Two callbacks on the weapon, hit and destroyed, tell the shooter how its
 * burst is going, and several tests count them. Waits end on either outcome, so a wrong one fails
 * at the next assertion.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Game;
using Cleave.Game.Player;

namespace Cleave.Game.Tests.Combat;

public sealed class ProjectileTests : CombatSceneTest
{
    /// <summary>A weapon without an owner, firing the game's projectiles.</summary>
    private static Weapon Gun(Vec3 position)
    {
        // With no owner, a returned bullet has nobody to strike, which lets a test watch it fly
        // on.
        var gun = new GameObject("Gun").AddComponent<Weapon>();
        gun._bulletPrefab = CombatContent.ProjectileTemplate;
        gun.Transform.Position = position;
        return gun;
    }

    [Fact]
    public void A_bullet_that_reaches_the_player_loses_the_level_once()
    {
        StartStill();
        var gunman = Enemy(new Vec3(0f, 0f, 14f));
        Host.Step();
        var a = ShootAtBody(gunman.weapon!);
        ShootAtBody(gunman.weapon!);
        Assert.True(Host.StepUntil(() => Core.State == RunState.Lost, 240), $"no loss; bullet at {a.Transform.Position}");
        // Time for the second bullet to arrive; it must not record another failed round.
        Host.StepSeconds(1f);
        Assert.Equal(RunState.Lost, Core.State);
        Assert.Equal(1, Count(AnalyticsText(), "round_fail"));
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_an_enemys_first_bullet_starts_slow_motion_within_ten_units()
    {
        StartStill();
        var gun = Gun(new Vec3(1f, 1.4f, 18f));
        // The later bullet goes first and flies its whole course, while time still runs at full
        // speed.
        var later = ShootAtBody(gun, isFirst: false);
        Assert.True(Host.StepUntil(() => !later.GameObject.ActiveSelf, 240));
        Assert.Equal(1f, Time.TimeScale);
        var first = ShootAtBody(gun, isFirst: true);
        var player = Swordsman.Transform.Position;
        Assert.True(Host.StepUntil(() => Time.TimeScale < 1f, 240));
        Assert.Equal(PlayerController.SlowMotionScale, Time.TimeScale);
        // Measured at the start of the step, before that step's 0.3 units of flight.
        Assert.InRange(Vec3.Distance(first.Transform.Position, player), Projectile.SlowMotionDistance - 0.6f, Projectile.SlowMotionDistance);
    }

    [Fact]
    public void Met_in_the_shell_a_bullet_flies_back_elsewhere_the_blade_destroys_it()
    {
        StartStill();
        var gun = Gun(new Vec3(2f, 1.4f, 16f));
        int hits = 0, destroyed = 0;
        gun.OnProjectileHit = () => hits++;
        gun.OnProjectileDestroyed = () => destroyed++;

        // The blade at rest, just ahead of the body: well inside the guard radius.
        var blocked = ShootAtBody(gun);
        Assert.True(Host.StepUntil(() => !blocked.GameObject.ActiveSelf, 240));
        Assert.True(blocked.isDead);
        Assert.False(blocked.Deflected);
        // A block reports both calls together, since the bullet is hit and gone at once.
        Assert.Equal((1, 1), (hits, destroyed));
        Assert.Equal(RunState.Playing, Core.State);

        var met = ShootAtBody(gun);
        // Must follow the shot, because the guard is worked out from this bullet's position and
        // direction.
        GuardAgainst(met);
        Assert.True(Host.StepUntil(() => met.Deflected || !met.GameObject.ActiveSelf, 240));
        Assert.True(met.Deflected);
        Assert.Equal(CombatContent.ProjectileSpeed * Projectile.DeflectionSpeedFactor, met.speed);
        // A return counts as a hit straight away, but as destroyed only when the bullet's flight
        // back ends.
        Assert.Equal(2, hits);
        // Flying back past a weapon without an owner to strike, it runs out of range: that still ends its burst.
        Assert.True(Host.StepUntil(() => !met.GameObject.ActiveSelf, 600));
        Assert.Equal(2, destroyed);
        // Compared again after the flight: the factor is applied once and does not build up.
        Assert.Equal(CombatContent.ProjectileSpeed * Projectile.DeflectionSpeedFactor, met.speed);
    }

    [Fact]
    public void A_returned_bullet_kills_its_shooter_and_the_player_takes_the_next_enemy()
    {
        StartStill();
        var gunman = Enemy(new Vec3(0f, 0f, 14f));
        // Holds a machete, so it fires nothing that could disturb the exchange with the gunman.
        var next = Enemy(new Vec3(4f, 0f, 8f), CharacterWeapon.Machete, "Next");
        Host.Step();
        // A burst of one, so no further bullet comes at the player after the return.
        Rng.Seed(Enumerable.Range(1, 100).First(s => { Rng.Seed(s); return Rng.Range(1, 4) == 1; }));
        Controller.SetTarget(gunman);
        gunman.SetTarget(Controller);
        Assert.True(Host.StepUntil(() => Host.Scene.FindFirst<Projectile>() != null, 120));
        GuardAgainst(Host.Scene.FindFirst<Projectile>()!);
        Assert.True(Host.StepUntil(() => gunman.isDead, 600), "the shooter lives");
        // The player was held still at the start and must be free to move on to the next enemy.
        Controller.EnableMove(true);
        Assert.True(Host.StepUntil(() => Controller.activeTarget == next, 600), "the next enemy was not taken");
        Assert.Equal(RunState.Playing, Core.State);
    }

    [Fact]
    public void A_returned_rocket_knocks_down_every_enemy_within_ten_units_of_its_blast()
    {
        StartStill();
        var rocketeer = Enemy(new Vec3(0f, 0f, 15f), CharacterWeapon.RocketLauncher);
        // From the rocket man at (0, 15) on the ground plan, these stand about 4.5 and 6.4 units
        // away, the dead one 6.3 and the far one 17.8, so only the far one is outside the blast.
        var near = new[] { Enemy(new Vec3(4f, 0f, 17f), CharacterWeapon.Machete, "Near 1"), Enemy(new Vec3(-5f, 0f, 19f), CharacterWeapon.Machete, "Near 2") };
        var far = Enemy(new Vec3(-14f, 0f, 26f), CharacterWeapon.Machete, "Far");
        var dead = Enemy(new Vec3(6f, 0f, 13f), CharacterWeapon.Machete, "Dead");
        Host.Step();
        dead.DeathRagdoll(1f);
        // Lets the body come to rest, so that speed measured later comes from the blast.
        Host.StepSeconds(1f);
        var fallen = dead._ragdollBody!.ragdollRigidBody!.Select(b => b!).ToArray();
        int deaths = 0;
        // Attached after the first death, so it counts only the knockdown by the blast.
        dead.OnDeath = _ => deaths++;
        var rocket = ShootAtBody(rocketeer.weapon!);
        Assert.True(rocket.explosive);
        Assert.True(rocket.Rocket!.ActiveSelf && !rocket.Bullet!.ActiveSelf);
        GuardAgainst(rocket);
        Assert.True(Host.StepUntil(() => rocketeer.isDead, 600), "the rocket man lives");
        Assert.All(near, e => Assert.True(e.isDead, e.Name));
        Assert.False(far.isDead);
        // The one already lying there is knocked down again, once, and thrown by the blast.
        Assert.Equal(1, deaths);
        // One physics step turns the blast's push into velocities that can be read.
        Host.Scene.RunFrame(Time.FixedDeltaTime);
        Assert.Contains(fallen, b => b.Velocity.Length() > 2f);
    }

    [Fact]
    public void A_bullet_the_blade_meets_in_the_attack_pose_is_cut_in_two_and_counted_destroyed()
    {
        StartStill();
        var gun = Gun(new Vec3(2f, 1.4f, 16f));
        int hits = 0, destroyed = 0;
        gun.OnProjectileHit = () => hits++;
        gun.OnProjectileDestroyed = () => destroyed++;
        Assert.Equal(AttackState.Normal, Swordsman.attackState);
        // The blade at rest in the attack pose, armed with a sideways stroke seen along the line of sight.
        var blade = Swordsman.GetComponentInChildren<SwordBlade>()!;
        blade.SwipeDirection = Vec3.UnitX;
        blade.SwipeVector = Vec3.UnitZ;
        // The swipe is set first, so the new slice begins with the stroke already in place.
        blade.BeginNewSlice();

        ShootAtBody(gun, isFirst: false);
        // Two active projectiles mean that the halves have taken the bullet's place.
        Assert.True(Host.StepUntil(() => Host.Scene.FindAll<Projectile>().Count == 2, 240), "the bullet was not cut");
        Assert.Equal((1, 1), (hits, destroyed));
        Assert.All(Host.Scene.FindAll<Projectile>(), p => Assert.True(p.isDead));
        Host.StepSeconds(Projectile.HalvesTime + 0.2f);
        Assert.Empty(Host.Scene.FindAll<Projectile>());
        // The halves are switched off, not removed, so they are still found among the inactive
        // ones.
        Assert.Equal(2, Host.Scene.FindAll<Projectile>(includeInactive: true).Count);
        // The halves disappearing must not report the same bullet as destroyed a second time.
        Assert.Equal(1, destroyed);
        Assert.Equal(RunState.Playing, Core.State);
    }
}

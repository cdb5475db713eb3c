/*
 * Checks enemies in the running game scene: which weapon they hold, when they fire, how their
 * bursts hand control back to the player, and how they die or are cut. Most tests start a still
 * level, place an enemy, step once so that it is set up, and then set targets by hand. A burst
 * keeps two counters, which fall as its bullets are hit and destroyed, and the player is engaged
 * when the burst is over. Burst lengths are random, so tests that depend on one pick a seed first.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Pieces;

namespace Cleave.Game.Tests.Combat;

public sealed class EnemyCharacterTests : CombatSceneTest
{
    /// <summary>A bare enemy (no character) holding <paramref name="count"/> weapon variants, copied into the scene.</summary>
    private static EnemyCharacter WithVariants(int count, int weaponIndex)
    {
        var template = GameObject.CreateTemplate("Armed");
        var enemy = template.AddComponent<EnemyCharacter>();
        for (int i = 0; i < count; i++)
        {
            // The variants are children of the template, so copying it copies them too and the
            // copy's weapon list can be compared with its own children.
            var variant = GameObject.CreateTemplate($"Variant {i}", template.Transform);
            variant.AddComponent<Weapon>();
            enemy.weapons.Add(variant);
        }
        enemy.weaponIndex = weaponIndex;
        var copy = EngineObject.Instantiate(template);
        EngineObject.Destroy(template);
        return copy.GetComponent<EnemyCharacter>()!;
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void The_weapon_index_is_clamped_to_the_variants_and_only_that_one_is_shown(int weaponIndex, int used)
    {
        StartStill();
        var enemy = WithVariants(3, weaponIndex);
        Assert.Same(enemy.weapons[used].GetComponent<Weapon>(), enemy.weapon);
        for (int i = 0; i < 3; i++) Assert.Equal(i == used, enemy.weapons[i].ActiveSelf);
        // Clamping affects only the choice: with three variants, 5 shows variant 2 and -1 shows
        // variant 0, yet the field keeps the number it was given.
        Assert.Equal(weaponIndex, enemy.weaponIndex);
    }

    [Theory]
    [InlineData(CharacterWeapon.Machete)]
    [InlineData(CharacterWeapon.None)]
    public void Melee_and_unarmed_enemies_keep_their_volume_raise_no_gun_and_fire_nothing(CharacterWeapon weapon)
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 9f), weapon);
        Host.Step();
        Assert.Equal(10f, enemy._targetTrigger!.radius);
        Assert.False(enemy._animator!.GetBool(EnemyCharacter.HasGunParameter));
        Assert.False(enemy.IsArmed);
        if (weapon == CharacterWeapon.None) Assert.Null(enemy.weapon);
        // Both ways to a shot are tried, taking a target and a direct call. The 1.5 s wait is
        // longer than the 0.6 s in which an armed enemy gets its bullet out.
        enemy.SetTarget(Controller);
        enemy.Shoot();
        Host.StepSeconds(1.5f);
        Assert.Empty(Host.Scene.FindAll<Projectile>());
    }

    [Fact]
    public void An_armed_enemy_widens_its_volume_raises_its_gun_and_fires_through_its_clip()
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 16f));
        Host.Step();
        Assert.Equal(EnemyCharacter.ArmedTriggerRadius, enemy._targetTrigger!.radius);
        Assert.True(enemy._animator!.GetBool(EnemyCharacter.HasGunParameter));
        // Finds a seed whose first draw gives a burst of one. The search uses up that draw, so the
        // outer call seeds again, and the target is set straight afterwards so that nothing else
        // draws in between.
        Rng.Seed(Enumerable.Range(1, 100).First(s => { Rng.Seed(s); return Rng.Range(1, 4) == 1; }));
        enemy.SetTarget(Controller);
        Host.StepSeconds(0.6f);
        var bullets = Host.Scene.FindAll<Projectile>().ToList();
        // One "Shoot" trigger, one bullet: the clip's event reaches the enemy through its ShootAnimationEvent only.
        Assert.Single(bullets);
        Assert.True(bullets[0].isFirst);
        // Bullets hang under the level, so they go when it goes.
        Assert.Same(Core.CurrentLevel!.Transform, bullets[0].Transform.Parent);
    }

    [Fact]
    public void A_three_shot_burst_sets_both_counters_and_engages_only_after_the_third_destroyed_bullet()
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 16f));
        Host.Step();
        int seed = Enumerable.Range(1, 100).First(s => { Rng.Seed(s); return Rng.Range(1, 4) == 3; });
        Rng.Seed(seed);
        // The player must have this enemy as target, or the end of its burst would not engage him.
        Controller.SetTarget(enemy);
        enemy.SetTarget(Controller);
        Assert.Equal(3, enemy.bulletCounter);
        Assert.Equal(3, enemy.bulletHits);
        enemy.BulletDestroyed();
        enemy.BulletDestroyed();
        // Two of three bullets are gone, so one is still out and the player has to wait.
        Assert.False(Controller.isEngaged);
        enemy.BulletDestroyed();
        Assert.True(Controller.isEngaged);
    }

    [Fact]
    public void A_late_bullet_of_an_enemy_the_player_has_passed_does_not_steer_the_fight_with_the_next()
    {
        StartStill();
        var passed = Enemy(new Vec3(-3f, 0f, 16f));
        var next = Enemy(new Vec3(3f, 0f, 16f));
        Host.Step();
        passed.SetTarget(Controller);
        Controller.SetTarget(next);
        // With both counters at 1, the calls below end the passed enemy's burst, which would
        // engage the player if it were still his target.
        passed.bulletCounter = passed.bulletHits = 1;
        // Stands for slow motion that belongs to the fight with the next enemy; the late bullet
        // must not reset it.
        Time.TimeScale = 0.45f;
        passed.BulletHit();
        passed.BulletDestroyed();
        Assert.False(Controller.isEngaged);
        Assert.Equal(0.45f, Time.TimeScale);
    }

    [Fact]
    public void No_burst_starts_once_the_player_is_within_seven_units()
    {
        StartStill();
        // Six units away, inside the stop distance from the start.
        var enemy = Enemy(new Vec3(0f, 0f, 6f));
        Host.Step();
        Controller.SetTarget(enemy);
        enemy.SetTarget(Controller);
        Host.Step();
        Assert.True(enemy.stopShoot);
        // The burst stopped before its clip fired: none of its shots leaves, both counters are spent, and the player
        // is sent at the enemy as after an ended burst.
        Assert.Empty(Host.Scene.FindAll<Projectile>());
        Assert.Equal(0, enemy.bulletCounter);
        Assert.Equal(0, enemy.bulletHits);
        Assert.True(Controller.isEngaged);
        // Setting the target again must not start a new burst while the player is this close,
        // however often it is done.
        for (int call = 0; call < 2; call++)
        {
            enemy.SetTarget(Controller);
            Host.StepSeconds(1.5f);
            Assert.Empty(Host.Scene.FindAll<Projectile>());
        }
    }

    /// <summary>
    /// The gunman has a burst of three and is moved close after 0, 1 or 2 shots. The shots not yet
    /// fired are struck off both counters, so only bullets in flight hold the player back. With 1
    /// fired, the counters drop from 3 to 1 and that bullet's death engages him; with 0 fired, he
    /// is engaged at once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_gunman_driven_into_the_stop_distance_mid_burst_hands_control_back_once_his_fired_bullets_are_gone(int fired)
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 16f));
        Host.Step();
        Rng.Seed(Enumerable.Range(1, 100).First(s => { Rng.Seed(s); return Rng.Range(1, 4) == 3; }));
        Controller.SetTarget(enemy);
        enemy.SetTarget(Controller);
        Assert.True(Host.StepUntil(() => Host.Scene.FindAll<Projectile>().Count() >= fired, 120));
        var bullets = Host.Scene.FindAll<Projectile>().ToList();
        Assert.Equal(fired, bullets.Count);

        // Five units is inside the stop distance; the next step notices it.
        enemy.Transform.Position = new Vec3(0f, 0f, 5f);
        Host.Step();
        Assert.True(enemy.stopShoot);
        Assert.Equal(fired, enemy.bulletCounter);
        Assert.Equal(fired, enemy.bulletHits);
        Assert.Equal(fired == 0, Controller.isEngaged);
        foreach (var bullet in bullets) bullet.Death();
        Assert.True(Controller.isEngaged);
        Assert.Equal(1f, Time.TimeScale);
        Host.StepSeconds(1.5f);
        // Inactive projectiles are counted too, so a shot that left late and was already spent
        // would still be found.
        Assert.Equal(fired, Host.Scene.FindAll<Projectile>(includeInactive: true).Count());
    }

    [Fact]
    public void Stopping_stops_every_burst_the_enemy_has_running()
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 16f));
        Host.Step();
        // Other tasks may be running in the scene, so the count is compared with this starting
        // value and not with zero.
        int tasks = Host.Scene.TaskCount;
        // Taking the target twice leaves two bursts running at once; stopping must end both, not
        // just the latest.
        enemy.SetTarget(Controller);
        enemy.SetTarget(Controller);
        Assert.True(Host.Scene.TaskCount >= tasks + 2);
        enemy.StopShoot();
        Assert.True(Host.Scene.TaskCount <= tasks, "a burst still runs");
    }

    [Fact]
    public void A_ragdoll_death_throws_every_body_back_along_the_facing_and_raises_each_call()
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 9f));
        Host.Step();
        // Read before the death, because the ragdoll may turn the enemy afterwards.
        var facing = enemy.Transform.Forward;
        int deaths = 0;
        enemy.OnDeath = _ => deaths++;
        var bodies = enemy._ragdollBody!.ragdollRigidBody!.Select(b => b!).ToArray();
        enemy.DeathRagdoll(EnemyCharacter.ArmedTriggerRadius * 2.5f);
        Assert.True(enemy.isDead);
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        // A single physics step, so that gravity and contacts have little time to alter the
        // momentum that the impulses gave.
        Host.Scene.RunFrame(Time.FixedDeltaTime);
        // Joints only move momentum between the bodies: the sum is the impulses' sum, 50 per body along -facing.
        var momentum = bodies.Aggregate(Vec3.Zero, (sum, b) => sum + b.mass * b.Velocity);
        // A tenth either way is allowed: ten bodies would have to carry between 450 and 550 along
        // the throw.
        Assert.InRange(Vec3.Dot(momentum, -facing), 0.9f * 50f * bodies.Length, 1.1f * 50f * bodies.Length);
        Assert.False(enemy._targetTrigger!.Enabled);
        // A second knockdown of a dead enemy raises the death call again, hence two.
        enemy.DeathRagdoll(50f);
        Assert.Equal(2, deaths);
    }

    [Fact]
    public void A_group_sets_its_members_on_the_player_a_fifth_of_a_second_apart()
    {
        StartStill();
        var group = new GameObject("Group", Core.CurrentLevel!.Transform);
        var members = Enumerable.Range(0, 4).Select(i => Enemy(new Vec3(-3f + 2f * i, 0f, 18f), name: $"Member {i}")).ToList();
        Host.Step();
        var component = group.AddComponent<EnemyCharacterGroup>();
        component.enemyCharacters.AddRange(members);
        // Null marks a member that has not taken the target yet, so only the first frame in which
        // it has one is recorded.
        var takenAt = new float?[4];
        component.SetGroupTarget(Controller);
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < 4; i++)
                if (takenAt[i] == null && members[i]._target != null) takenAt[i] = Time.TimeSinceStart;
            Host.Step();
        }
        Assert.All(takenAt, t => Assert.NotNull(t));
        // Times are sampled once a frame, so the gap can be slightly off 0.2 s.
        for (int i = 1; i < 4; i++) Assert.Equal(0.2f, takenAt[i]!.Value - takenAt[i - 1]!.Value, 0.02f);
    }

    [Fact]
    public void A_cut_enemy_and_both_its_pieces_are_dead_watch_for_nobody_and_keep_their_skin()
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 30f));
        Host.Step();
        var slicer = enemy.GetComponent<CuttableCharacter>()!;
        // The pieces are looked for after a fixed two steps, which an asynchronous cut might not
        // meet.
        slicer.asynchronously = false;
        string skin = ShownSkin(enemy.GameObject);
        int deaths = 0;
        enemy.OnDeath = _ => deaths++;
        var hips = enemy._animator!.hips!.Position;
        // The plane holds the points where normal · p + d = 0, so d is the negated height: hips at
        // 1 give -1.1, a level cut at y = 1.1, just above them.
        slicer.Slice(new Plane3(Vec3.UnitY, -(hips.Y + 0.1f)), 0, null);
        Host.Step(2);
        var pieces = Host.Scene.FindAll<EnemyCharacter>().ToList();
        Assert.Equal(2, pieces.Count);
        // Two dead pieces come out of one enemy, but the death is reported once.
        Assert.Equal(1, deaths);
        foreach (var piece in pieces)
        {
            Assert.True(piece.isDead);
            Assert.False(piece._targetTrigger!.Enabled);
            Assert.Equal(skin, ShownSkin(piece.GameObject));
        }
        // Each piece cut again: the new pieces are dynamic and solid.
        foreach (var piece in pieces)
        {
            var sample = piece.GetComponent<CuttableCharacter>()!;
            sample.asynchronously = false;
            var centre = piece.GetComponentsInChildren<RigidBody>().First().Transform.Position;
            // An upright cut through the x of the piece's first body, so the plane is sure to pass
            // through the piece.
            sample.Slice(new Plane3(Vec3.UnitX, -centre.X), 0, null);
        }
        Host.Step(3);
        Assert.Equal(1, deaths);
        // Looks at the bodies under every enemy present, so leftovers of the first cut are checked
        // along with the new pieces.
        foreach (var body in Host.Scene.FindAll<RigidBody>().Where(b => b.GetComponentInParent<EnemyCharacter>() != null))
        {
            Assert.False(body.isKinematic, $"{body.Name} of {body.GetComponentInParent<EnemyCharacter>()!.Name} is kinematic");
            foreach (var c in body.GetComponents<Collider>()) Assert.False(c.IsTrigger, $"{body.Name} keeps a trigger");
        }
    }

    [Fact]
    public void A_cut_leaves_a_splash_of_blood_on_the_ground_that_goes_with_the_level()
    {
        StartStill();
        var enemy = Enemy(new Vec3(0f, 0f, 30f));
        Host.Step();
        var slicer = enemy.GetComponent<CuttableCharacter>()!;
        slicer.asynchronously = false;
        var hips = enemy._animator!.hips!.Position;
        slicer.Slice(new Plane3(Vec3.UnitY, -(hips.Y + 0.1f)), 0, null);
        // Gives the blood time to fall and spread before it is looked for.
        Host.StepSeconds(1f);
        var splashes = Host.Scene.FindAll<MeshRenderer>().Where(r => r.Name == "Blood splash").ToList();
        Assert.NotEmpty(splashes);
        Assert.All(splashes, s =>
        {
            Assert.Same(Core.CurrentLevel!.Transform, s.Transform.Parent);
            Assert.InRange(s.Transform.Position.Y, 0f, 0.1f);
        });
    }

    /// <summary>
    /// Joins the names of all active skins, so a wrong skin and an extra one both change the text.
    /// The character must have a SkinSwitcher.
    /// </summary>
    private static string ShownSkin(GameObject character) =>
        string.Join(",", character.GetComponent<SkinSwitcher>()!.skins.Where(s => s!.ActiveSelf).Select(s => s!.Name));
}

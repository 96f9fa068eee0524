/*
 * Checks how contacts written by hand turn into TakeDamage and Destroy components. Each test picks
 * its systems and their order, creates bodies and projectiles, reports contacts through the
 * fixture, steps the host and reads the pools. For player projectiles the first hit on an enemy
 * counts, enemy projectiles add up, and melee enemies hit once and then wait out a cooldown kept
 * in TookDamage. Where the list has no HealthSystem, the request stays in its pool for the test to
 * read.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>Who gets which damage request when several hits land in one fixed step.</summary>
public sealed class DamageRequestTests : IDisposable
{
    /// <summary>
    /// The two tags differ in damage, 4 and 9, so the amount shows who hit. Their attack speeds, 1
    /// and 0.5, are the cooldowns in seconds that the melee tests expect.
    /// </summary>
    private readonly CombatFixture _c = new(enemies: new() { CombatFixture.Melee(damage: 4f, attackSpeed: 1f, tag: BxTags.Enemy__Melee_1), CombatFixture.Melee(damage: 9f, attackSpeed: 0.5f, tag: BxTags.Enemy__Melee_2) });

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The optional marker component decides whether DestroyProjectileSystem removes the bullet on
    /// contact; the damage works without it.
    /// </summary>
    private SceneObject PlayerProjectile(float damage, bool destroyable = false) => _c.F.Object("Bullet", o =>
    {
        BattleFixture.Holder<_Projectile, Projectile>(o, new Projectile { damage = damage });
        if (destroyable) o.AddComponent<_DestroyableProjectileByContact>();
    });

    /// <summary>
    /// Speed 0, because the contacts are written by hand and the projectile has no need to travel.
    /// </summary>
    private SceneObject EnemyProjectile(float damage) => _c.F.Object("Spit", o =>
        BattleFixture.Holder<_EnemyProjectile, EnemyProjectile>(o, new EnemyProjectile { damage = damage, bulletSpeed = 0f }));

    [Fact]
    public void Of_two_projectiles_touching_one_enemy_in_a_step_only_the_first_in_filter_order_counts()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new DamageSystem() });
        var enemy = _c.Enemy();
        // Created before the other bullet, which puts it first in the filter.
        var first = PlayerProjectile(3f);
        var second = PlayerProjectile(5f);
        _c.Entered(first, enemy);
        _c.Entered(second, enemy);

        _c.F.Host.Step();

        // 3 shows that the first request stands: adding up would give 8, and letting the last hit
        // win would give 5.
        Assert.Equal(3f, _c.Get<TakeDamage>(enemy).damage);
    }

    [Fact]
    public void A_projectile_ignores_what_is_no_enemy_and_an_entity_that_died_since_the_contact()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new DamageSystem() });
        var crate = _c.F.Object("Crate");
        var enemy = _c.Enemy();
        var bullet = PlayerProjectile(3f);
        _c.Entered(bullet, crate, enemy);
        // The contact already holds a packed handle to this enemy. Deleting it and creating
        // another entity puts the freed id back in use, so the handle must be rejected by its
        // generation, not just because the id is empty.
        _c.World.DelEntity(_c.EntityOf(enemy));
        _c.World.NewEntity();

        _c.F.Host.Step();

        Assert.Equal(0, _c.Pool<TakeDamage>().Count);
    }

    [Fact]
    public void Three_enemy_projectiles_entering_the_player_in_one_step_make_one_request_with_their_sum()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyProjectileDamageSystem() });
        var player = _c.Player();
        // 1 + 2 + 4.5 = 7.5. These values are exact in binary, so the sum can be compared without
        // a tolerance.
        foreach (var damage in new[] { 1f, 2f, 4.5f }) _c.Entered(EnemyProjectile(damage), player);

        _c.F.Host.Step();

        Assert.Equal(7.5f, _c.Get<TakeDamage>(player).damage);
    }

    [Fact]
    public void An_enemy_projectile_adds_to_a_melee_request_already_pending_and_flies_on()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyProjectileDamageSystem() });
        var player = _c.Player();
        // Stands for a melee hit made earlier and not yet consumed, so the expected total is 4 + 2
        // = 6 rather than a replaced or rejected request.
        _c.Pool<TakeDamage>().Add(_c.EntityOf(player)).damage = 4f;
        var spit = EnemyProjectile(2f);
        _c.Entered(spit, player);

        _c.F.Host.Step();

        Assert.Equal(6f, _c.Get<TakeDamage>(player).damage);
        // Touching the player alone doesn't remove the projectile; the next test shows that an
        // obstacle does.
        Assert.False(_c.Has<Destroy>(spit));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void An_enemy_projectile_touching_obstacles_is_removed_once(bool alsoThePlayer, int obstacles)
    {
        // The first case touches one wall and the player, so the projectile is removed and still
        // hurts. The second touches two walls, which must end in one removal request and no
        // damage.
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyProjectileDamageSystem() });
        var player = _c.Player();
        var spit = EnemyProjectile(2f);
        var touched = Enumerable.Range(0, obstacles).Select(_ => _c.F.Object("Wall", o => o.AddComponent<_Obstacle>())).ToList();
        if (alsoThePlayer) touched.Add(player);
        _c.Entered(spit, touched.ToArray());

        _c.F.Host.Step();

        Assert.True(_c.Has<Destroy>(spit));
        // Delay and time of 0 ask for removal without waiting. No DestroySystem is in the list, so
        // the request is still there to read.
        Assert.Equal((0f, 0f), (_c.Get<Destroy>(spit).delay, _c.Get<Destroy>(spit).time));
        Assert.Equal(alsoThePlayer, _c.Has<TakeDamage>(player));
    }

    [Fact]
    public void Two_melee_enemies_touching_the_player_in_one_step_give_the_first_ones_damage_and_both_cool_down()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyAttackSystem(), new DelayBetweenAttackSystem() });
        var player = _c.Player();
        var first = _c.Enemy(tag: BxTags.Enemy__Melee_1);
        var second = _c.Enemy(tag: BxTags.Enemy__Melee_2);
        // One enemy reports an enter and the other a stay, so both kinds of contact are covered.
        _c.Entered(first, player);
        _c.Staying(second, player);

        _c.F.Host.Step();

        // 4 is the first enemy's damage; the second one's 9 is neither added nor put in its place,
        // though that enemy still starts its cooldown.
        Assert.Equal(4f, _c.Get<TakeDamage>(player).damage);
        // The cooldown counts down in the same step, after the hit.
        Assert.Equal(1f - CombatFixture.Step, _c.Get<TookDamage>(first).delay, 4);
        Assert.Equal(0.5f - CombatFixture.Step, _c.Get<TookDamage>(second).delay, 4);
    }

    [Fact]
    public void A_melee_enemy_hits_once_per_cooldown_while_the_contact_lasts_and_not_while_inactive_or_the_player_invincible()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new EnemyAttackSystem(), new DelayBetweenAttackSystem() });
        var player = _c.Player();
        var enemy = _c.Enemy(tag: BxTags.Enemy__Melee_2);
        var hitSteps = new List<int>();
        // Thirty steps leave room for a second hit but not a third, which would need another 25
        // steps or so of cooldown.
        for (var step = 1; step <= 30; step++)
        {
            // Written anew each time because the contacts are cleaned at the end of every fixed
            // step.
            _c.Entered(enemy, player);
            _c.Staying(enemy, player);
            _c.F.Host.Step();
            if (!_c.Has<TakeDamage>(player)) continue;
            hitSteps.Add(step);
            // No HealthSystem runs here, so the test consumes the request itself. Left in place,
            // it would be counted as a hit on every later step.
            _c.Pool<TakeDamage>().Del(_c.EntityOf(player));
        }
        // 0.5 s of cooldown counted in 0.02 s steps: about 25 steps of countdown, one to remove it, then the next hit.
        Assert.Equal(2, hitSteps.Count);
        Assert.Equal(1, hitSteps[0]);
        // A range, because repeatedly taking 0.02 from 0.5 in floats may reach zero a step early
        // or late.
        Assert.InRange(hitSteps[1], 26, 28);

        var inactive = _c.Enemy(tag: BxTags.Enemy__Melee_1, alive: false);
        // Clears the cooldown so that only the player's invincibility can hold back this enemy's
        // next hit.
        _c.Pool<TookDamage>().Del(_c.EntityOf(enemy));
        _c.Pool<Invincibility>().Add(_c.EntityOf(player)).delay = 2f;
        _c.Entered(enemy, player);
        _c.Entered(inactive, player);
        _c.F.Host.Step();
        Assert.False(_c.Has<TakeDamage>(player));
        Assert.False(_c.Has<TookDamage>(inactive));
    }

    [Fact]
    public void Enemies_touching_and_shooting_a_dead_player_request_nothing_so_its_last_damage_number_goes_out()
    {
        _c.Run(
            fixedStep: new IEcsSystem[]
            {
                new EnableDamageIndicationSystem(), new EnemyAttackSystem(), new DelayBetweenAttackSystem(), new HealthSystem(), new KillSystem(),
                new EnemyProjectileDamageSystem(),
            },
            frame: new IEcsSystem[] { new DisableDamageIndicationSystem() });
        _c.StartBattle();
        var player = _c.Player(health: 4f, build: o =>
        {
            CombatFixture.Animated(o);
            // The number shows for 1 second and the loop below lasts 3, so it can be hidden at the
            // end only if no later hit kept renewing it.
            var number = new SceneObject("Number", o.Scene!);
            number.Transform.SetParent(o.Transform, false);
            BattleFixture.Holder<_DamageIndication, DamageIndication>(o, new DamageIndication
            {
                indicationObject = number,
                indicationText = CombatFixture.Child<TextRenderer3D>(number, "Text"),
                indicationVisibilityTime = 1f,
            });
        });
        var biter = _c.Enemy(tag: BxTags.Enemy__Melee_1);
        var shooter = EnemyProjectile(2f);
        var number = _c.Get<DamageIndication>(player).indicationObject;

        // The first bite kills (4 damage at 4 health); bites and spit go on for three seconds.
        for (var step = 0; step < 150; step++)
        {
            _c.Entered(biter, player);
            _c.Staying(biter, player);
            // The spit starts one step late, so the death checked at step 0 comes from the bite
            // alone.
            if (step > 0) _c.Entered(shooter, player);
            _c.F.Host.Step();
            if (step == 0) Assert.True(_c.Has<Died>(player));
        }

        Assert.False(_c.Has<TakeDamage>(player));
        Assert.False(number.ActiveSelf);
        // 4 - 4 leaves exactly 0, and the hits after death must not push it below.
        Assert.Equal(0f, _c.Get<Health>(player).currentHealth);
    }

    [Fact]
    public void A_destroyable_projectile_is_asked_for_removal_once_it_touches_an_enemy_and_passes_other_things()
    {
        // Contacts of the physics step after a fixed run reach the late list of the same frame.
        _c.F.Run(late: new IEcsSystem[] { new DestroyProjectileSystem() });
        var enemy = _c.Enemy();
        var crate = _c.F.Object("Crate");
        // Three bullets separate the two conditions: marked and touching an enemy, marked but
        // touching only a crate, and touching an enemy without the marker. Only the first meets
        // both.
        var bullet = PlayerProjectile(3f, destroyable: true);
        var missed = PlayerProjectile(3f, destroyable: true);
        var through = PlayerProjectile(3f);
        _c.Entered(bullet, crate, enemy);
        _c.Entered(missed, crate);
        _c.Entered(through, enemy);

        _c.F.Host.Step();

        Assert.True(_c.Has<Destroy>(bullet));
        Assert.False(_c.Has<Destroy>(missed));
        Assert.False(_c.Has<Destroy>(through));
    }
}

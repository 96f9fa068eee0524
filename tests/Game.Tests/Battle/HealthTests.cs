/*
 * Checks how damage and healing requests change Health. A test builds a CombatFixture through
 * Battle, registers the systems it needs, starts a battle where damage should count, and adds a
 * TakeDamage or TakeHealing component as the request. Stepping the host lets the systems consume
 * it, and the test then reads the health, the marker components and the recorded sounds and
 * vibrations. Damage needs a started battle, while healing is applied without one.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.Enums;
using Brivex.Generated;
using Engine.Animation;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>Damage, armour, invincibility and healing as the fixed-step and late lists apply them.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// Armour is a percentage held in the single level of the Armor passive, so a test sets it by
    /// one number.
    /// </summary>
    private static CombatFixture Battle(float armour = 0f) => new(passiveSkills: new()
    {
        new(PassiveSkillType.Armor, new List<PassiveSkillData> { new(armour) }),
        new(PassiveSkillType.CollectRadius, new List<PassiveSkillData> { new(0f) }),
    });

    /// <summary>
    /// The order matters: healing, then damage, then the kill. With KillSystem behind HealthSystem,
    /// a fatal hit is turned into a death within the same fixed step.
    /// </summary>
    private static IEcsSystem[] DamageSteps() => new IEcsSystem[] { new HealthHealingSystem(), new HealthSystem(), new KillSystem() };

    private static SceneObject Player(CombatFixture c, float health) => c.Player(health: health, build: o =>
    {
        CombatFixture.Animated(o);
        BattleFixture.Holder<_InvincibilityParticle, InvincibilityParticle>(o,
            new InvincibilityParticle { particle = CombatFixture.Child<ParticleEffect>(o, "Shield") });
    });

    /// <summary>
    /// The share is damage * armour / 100, rounded to a whole number with halves going to the even
    /// neighbour, and the damage taken is the rest, but not below 0. For 10 damage at 35 armour,
    /// 3.5 becomes 4 and 6 is taken.
    /// </summary>
    [Theory]
    [InlineData(10f, 25f, 8f)] // 2.5 rounds to 2
    [InlineData(10f, 35f, 6f)] // 3.5 rounds to 4
    [InlineData(1f, 50f, 1f)] // 0.5 rounds to 0
    [InlineData(10f, 0f, 10f)]
    [InlineData(7f, 30f, 5f)] // 2.1 rounds to 2
    [InlineData(10f, -25f, 12f)] // -2.5 rounds to -2: a negative armour adds damage
    [InlineData(2f, 150f, 0f)] // 3 taken off 2: the hit deals nothing rather than healing
    [InlineData(10f, 250f, 0f)]
    public void Armour_takes_its_share_off_the_players_damage_rounded_half_to_even(float damage, float armour, float taken)
    {
        using var c = Battle(armour);
        c.Run(fixedStep: DamageSteps());
        c.StartBattle();
        var player = Player(c, 100f);
        c.Pool<TakeDamage>().Add(c.EntityOf(player)).damage = damage;

        c.F.Host.Step();

        Assert.Equal(100f - taken, c.Get<Health>(player).currentHealth);
        Assert.False(c.Has<TakeDamage>(player));
    }

    [Fact]
    public void A_hit_on_the_player_vibrates_sounds_and_makes_it_invincible_without_graphic_for_the_configured_time()
    {
        using var c = Battle();
        c.Run(fixedStep: DamageSteps(), late: new IEcsSystem[] { new InvincibilitySystem() });
        c.StartBattle();
        var player = Player(c, 100f);
        var changes = 0;
        c.Realtime.onHealthChanged += () => changes++;
        c.Pool<TakeDamage>().Add(c.EntityOf(player)).damage = 10f;

        c.F.Host.Step();

        var invincibility = c.Get<Invincibility>(player);
        Assert.Equal((2f, false), (invincibility.delay, invincibility.withGraphic));
        Assert.Equal(new[] { VibrationPlacement.PlayerGetDamage }, c.Vibrations.Played);
        Assert.Equal(new[] { BxTags.Audio__Damage }, c.Audio.Played);
        Assert.Equal(1, changes);

        // Requests made meanwhile (projectiles after the health system, or anything else) never reduce health.
        var frames = 0;
        // The limit of 200 frames ends the loop if the invincibility does not run out; the check
        // on the elapsed time then has to catch it.
        while (c.Has<Invincibility>(player) && frames < 200)
        {
            // A new request is added only when none is waiting, so the player faces a pending hit
            // in each fixed step of the period.
            if (!c.Has<TakeDamage>(player)) c.Pool<TakeDamage>().Add(c.EntityOf(player)).damage = 10f;
            c.F.Host.Step();
            frames++;
            // This holds in the last frame too: the invincibility is removed in the late list,
            // after that frame's fixed step has already turned the hit away.
            Assert.Equal(90f, c.Get<Health>(player).currentHealth);
        }
        Assert.InRange(frames * CombatFixture.Step, 1.96f, 2.04f);
        // The invincibility after a hit has withGraphic false, so the shield particle must not be
        // running.
        Assert.False(c.Get<InvincibilityParticle>(player).particle.IsPlaying);
    }

    [Fact]
    public void The_player_hit_to_zero_dies_in_the_same_fixed_step_and_takes_no_further_damage()
    {
        using var c = Battle();
        c.Run(fixedStep: DamageSteps());
        c.StartBattle();
        var player = Player(c, 10f);
        c.Pool<TakeDamage>().Add(c.EntityOf(player)).damage = 10f;

        c.F.Host.Step();

        Assert.Equal(0f, c.Get<Health>(player).currentHealth);
        Assert.True(c.Has<Died>(player));
        // Kill is only a request and is gone once handled; Died is the mark that stays.
        Assert.False(c.Has<Kill>(player));
        Assert.True(c.Get<AnimatorRef>(player).animator.GetTrigger(AnimatorHashStrings.Death));

        // Without this, the invincibility from the first hit could be what stops the second one.
        // With it removed, the check shows that being dead is enough.
        c.Pool<Invincibility>().Del(c.EntityOf(player));
        c.Pool<TakeDamage>().Add(c.EntityOf(player)).damage = 10f;
        c.F.Host.Step();
        Assert.Equal(0f, c.Get<Health>(player).currentHealth);
        // The request is left on the entity unconsumed, so a dead player is skipped rather than
        // hit for nothing.
        Assert.True(c.Has<TakeDamage>(player));
    }

    [Fact]
    public void Outside_a_battle_damage_requests_wait_on_their_entities()
    {
        using var c = Battle();
        c.Run(fixedStep: DamageSteps());
        // StartBattle is left out on purpose here. The request must then keep its full amount
        // through both steps instead of being dropped.
        var player = Player(c, 100f);
        c.Pool<TakeDamage>().Add(c.EntityOf(player)).damage = 10f;

        c.F.Host.Step();
        c.F.Host.Step();

        Assert.Equal(100f, c.Get<Health>(player).currentHealth);
        Assert.Equal(10f, c.Get<TakeDamage>(player).damage);
    }

    [Fact]
    public void An_enemy_hit_plays_its_hit_particle_and_takes_the_damage_without_armour()
    {
        // The armour of 50 would halve the hit of 4 if it applied to enemies. The health falls
        // from 10 to 6, so the full amount was taken.
        using var c = Battle(armour: 50f);
        c.Run(fixedStep: DamageSteps());
        c.StartBattle();
        var enemy = c.Enemy(build: o => BattleFixture.Holder<_HitEffects, HitEffects>(o,
            new HitEffects { particle = CombatFixture.Child<ParticleEffect>(o, "Sparks") }));
        c.Pool<TakeDamage>().Add(c.EntityOf(enemy)).damage = 4f;

        c.F.Host.Step();

        Assert.Equal(6f, c.Get<Health>(enemy).currentHealth);
        Assert.True(c.Get<HitEffects>(enemy).particle.IsPlaying);
        Assert.False(c.Has<Invincibility>(enemy));
        Assert.Empty(c.Vibrations.Played);
    }

    /// <summary>
    /// The result is the smaller of current + heal and the maximum: 90 + 30 is cut to 100, while 40
    /// + 30 gives 70. Starting below zero with the largest float still ends at exactly 100.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 100f)]
    [InlineData(40f, 30f, 70f)]
    [InlineData(-5f, float.MaxValue, 100f)] // the revive's heal fills exactly to the maximum
    public void Healing_never_goes_above_the_maximum_and_is_announced_once_per_request(float current, float heal, float expected)
    {
        using var c = Battle();
        c.Run(fixedStep: DamageSteps());
        var player = Player(c, 100f);
        c.Get<Health>(player).currentHealth = current;
        var changes = 0;
        c.Realtime.onHealthChanged += () => changes++;
        c.Pool<TakeHealing>().Add(c.EntityOf(player)).heal = heal;

        c.F.Host.Step();
        // The second step would heal or announce again if the request had not been removed by the
        // first.
        c.F.Host.Step();

        Assert.Equal(expected, c.Get<Health>(player).currentHealth);
        Assert.False(c.Has<TakeHealing>(player));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_level_up_invincibility_shows_its_particle_while_it_runs()
    {
        using var c = Battle();
        c.Run(late: new IEcsSystem[] { new InvincibilitySystem() });
        var player = Player(c, 100f);
        // Taken by ref so that the two assignments below reach the stored component and not a
        // copy.
        ref var invincibility = ref c.Pool<Invincibility>().Add(c.EntityOf(player));
        invincibility.delay = 0.1f;
        invincibility.withGraphic = true;
        var particle = c.Get<InvincibilityParticle>(player).particle;

        c.F.Host.Step();
        Assert.True(particle.IsPlaying);
        // Six steps in all outlast the 0.1 s delay. The particle has to stop together with the
        // removal of the component.
        c.F.Host.RunFrames(5);
        Assert.False(particle.IsPlaying);
        Assert.False(c.Has<Invincibility>(player));
    }
}

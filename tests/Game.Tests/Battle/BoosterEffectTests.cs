/*
 * Checks what the three booster activation systems leave behind after a fixed step: requests on
 * the player, gems and enemies, recorded sounds and vibrations, and the spent booster itself. The
 * constructor loads the services with one step and only then registers the systems. Each test
 * therefore sets up its entities first, calls Host.Step for the activation, and then reads the
 * pools and the recorders in _s. xUnit makes a new instance for each test, so the world and the
 * recordings start fresh.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;
using _Client_.Scripts.Enums;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class BoosterEffectTests : IDisposable
{
    private static readonly BxTag Heal = BxTags.Audio__Pickup_MedKit;
    private static readonly BxTag Magnet = BxTags.Audio__Pickup_Magnet;
    private static readonly BxTag Boom = BxTags.Audio__Pickup_Dynamit;

    private readonly BattleServices _s = new();
    private readonly SystemsFixture _f;

    public BoosterEffectTests()
    {
        // At 0.02 seconds a frame holds exactly one fixed step, so one Host.Step runs each system
        // once. With the default 1/60 a frame could pass without a fixed step.
        _f = new SystemsFixture(_s.Bind, frameTime: 0.02f);
        // Lets the bound services load before any system that uses them runs.
        _f.Host.Step();
        _f.Run(fixedStep: new BxECSSystem[] { new ActivateHealthBoosterSystem(), new ActivateMagnetBoosterSystem(), new ActivateBombBoosterSystem() });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes an entity without a scene object that holds the effect and the ActivateBooster
    /// request. Add returns a reference into the pool, so the assignment stores the effect in
    /// place.
    /// </summary>
    private int Booster<T>(T effect) where T : struct
    {
        var e = _f.World.NewEntity();
        _f.Pool<Booster>().Add(e);
        _f.Pool<T>().Add(e) = effect;
        _f.Pool<ActivateBooster>().Add(e);
        return e;
    }

    /// <summary>
    /// Losing ActivateBooster keeps the booster from firing again on the next step; the zeros in
    /// Destroy mean that its removal is asked for without a wait.
    /// </summary>
    private void AssertUsedUp(int booster)
    {
        Assert.False(_f.Pool<ActivateBooster>().Has(booster));
        var destroy = _f.Pool<Destroy>().Get(booster);
        Assert.Equal((0f, 0f), (destroy.delay, destroy.time));
    }

    [Fact]
    public void A_health_booster_asks_for_healing_once_and_a_second_one_in_the_same_step_is_used_up_without_healing()
    {
        var player = _f.World.NewEntity();
        _f.Pool<Player>().Add(player);
        _f.Pool<Health>().Add(player) = new Health { initHealth = 100f, maxHealth = 100f, currentHealth = 40f };
        var first = Booster(new HealthBooster { healValue = 25f, pickupSFXType = Heal });
        // The value 70 tells the outcomes apart: overwriting the first request would give 70 and
        // adding to it 95, while the expected result stays 25.
        var second = Booster(new HealthBooster { healValue = 70f, pickupSFXType = Heal });

        _f.Host.Step();

        Assert.Equal(25f, _f.Pool<TakeHealing>().Get(player).heal);
        AssertUsedUp(first);
        AssertUsedUp(second);
        Assert.Equal(new[] { Heal, Heal }, _s.Audio.Played);
    }

    [Fact]
    public void A_magnet_sends_only_the_gems_lying_in_play_to_the_player_and_a_silent_one_plays_nothing()
    {
        var player = _f.World.NewEntity();
        _f.Pool<Player>().Add(player);
        _f.Pool<GemStorage>().Add(player);
        var lying = Enumerable.Range(0, 3).Select(_ => Gem()).ToArray();
        var flying = Gem();
        var elsewhere = _f.World.PackEntity(_f.World.NewEntity());
        // Already on its way to another entity, so the magnet must leave both its target and its
        // wasPickup flag alone.
        _f.Pool<PickupAction>().Add(flying) = new PickupAction { pickupTargetPackedEntity = elsewhere, wasPickup = true };
        var resting = Gem();
        _f.Pool<Despawned>().Add(resting);
        var leaving = Gem();
        _f.Pool<Destroy>().Add(leaving);
        var magnet = Booster(new MagnetBooster { pickupSFXType = Magnet });

        _f.Host.Step();

        foreach (var gem in lying)
        {
            var action = _f.Pool<PickupAction>().Get(gem);
            Assert.Equal((_f.World.PackEntity(player), false, true), (action.pickupTargetPackedEntity, action.wasPickup, action.playEffect));
        }
        Assert.Equal(elsewhere, _f.Pool<PickupAction>().Get(flying).pickupTargetPackedEntity);
        Assert.False(_f.Pool<PickupAction>().Has(resting) || _f.Pool<PickupAction>().Has(leaving));
        AssertUsedUp(magnet);
        Assert.Equal(new[] { Magnet }, _s.Audio.Played);

        // A null tag must skip the sound but still use up the booster. The recorder keeps the
        // first magnet's sound, so the count stays at one.
        var silent = Booster(new MagnetBooster { pickupSFXType = null });
        _f.Host.Step();
        AssertUsedUp(silent);
        Assert.Single(_s.Audio.Played);
    }

    private int Gem()
    {
        var e = _f.World.NewEntity();
        _f.Pool<Gem>().Add(e).value = 1;
        return e;
    }

    [Fact]
    public void A_bomb_kills_the_live_enemies_in_view_and_a_second_bomb_of_the_step_still_explodes()
    {
        // A camera at the origin looking along +z.
        var camera = new SceneObject("Camera", _f.Scene).AddComponent<Camera>();
        // The camera object is made directly, without a BxEntity, so a separate entity carries its
        // component.
        _f.Pool<CameraComponent>().Add(_f.World.NewEntity()).camera = camera;
        var particle = new SceneObject("Explosion", _f.Scene).AddComponent<ParticleEffect>();
        _f.Pool<BombBoosterParticle>().Add(_f.World.NewEntity()).particle = particle;

        // Its health differs from the default 20, which shows that the damage equals each enemy's
        // own health and is not a fixed amount.
        var inView = Enemy(new Vector3(1f, 0f, 10f), health: 35f);
        var behind = Enemy(new Vector3(0f, 0f, -10f));
        var aside = Enemy(new Vector3(50f, 0f, 10f));
        var hitAlready = Enemy(new Vector3(0f, 0f, 12f));
        // Damage already pending in this step must be kept, neither replaced by 20 nor raised to
        // 23.
        _f.Pool<TakeDamage>().Add(hitAlready).damage = 3f;
        var waiting = Enemy(new Vector3(0f, 0f, 14f));
        _f.Pool<IsAlive>().Del(waiting);
        var onTheEdge = Enemy(TopEdgePoint(camera));
        var first = Booster(new BombBooster { explosionSFXType = Boom });
        var second = Booster(new BombBooster { explosionSFXType = Boom });

        _f.Host.Step();

        // Still 35 and not 70, although two bombs went off: the second finds the damage already
        // set.
        Assert.Equal(35f, _f.Pool<TakeDamage>().Get(inView).damage);
        Assert.Equal(20f, _f.Pool<TakeDamage>().Get(onTheEdge).damage);
        Assert.Equal(3f, _f.Pool<TakeDamage>().Get(hitAlready).damage);
        Assert.False(_f.Pool<TakeDamage>().Has(behind) || _f.Pool<TakeDamage>().Has(aside) || _f.Pool<TakeDamage>().Has(waiting));
        Assert.True(particle.IsPlaying);
        Assert.Equal(new[] { VibrationPlacement.GrenadeExplosion, VibrationPlacement.GrenadeExplosion }, _s.Vibrations.Played);
        Assert.Equal(new[] { Boom, Boom }, _s.Audio.Played);
        AssertUsedUp(first);
        AssertUsedUp(second);
    }

    // A point that the camera sees exactly on the top edge of its view (viewport y = 1).
    private static Vector3 TopEdgePoint(Camera camera)
    {
        // Rounding can put the computed height just beside the edge, so each depth is tried with
        // the height and its two neighbouring floats until one projects to exactly 1. At depth 10
        // a 60-degree view would give about 5.77. The points are in world space, so this holds
        // only for a camera at the origin looking along +z.
        for (var depth = 5f; depth < 40f; depth += 0.25f)
        {
            var y = depth * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            foreach (var candidate in new[] { y, MathF.BitDecrement(y), MathF.BitIncrement(y) })
            {
                var p = new Vector3(0f, candidate, depth);
                if (camera.WorldToViewportPoint(p).Y == 1f) return p;
            }
        }
        throw new InvalidOperationException("no point lies exactly on the top edge");
    }

    /// <summary>
    /// Uses a real scene object because the bomb judges enemies by position. The object gets its
    /// entity on injection, and the battle components are then added to that entity.
    /// </summary>
    private int Enemy(Vector3 at, float health = 20f)
    {
        var enemy = _f.Object("Enemy", o => o.Transform.Position = at);
        var e = _f.EntityOf(enemy);
        _f.Pool<Enemy>().Add(e);
        _f.Pool<IsAlive>().Add(e);
        _f.Pool<Health>().Add(e) = new Health { initHealth = health, maxHealth = health, currentHealth = health };
        return e;
    }
}

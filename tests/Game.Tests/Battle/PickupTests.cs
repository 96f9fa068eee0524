/*
 * Drives the gem and booster pick-up systems inside a CombatFixture world and checks what they
 * leave on entities, colliders and transforms. Each test first names the systems to run, then
 * spawns pooled objects, reports a touch with Entered or adds a component by hand, and steps the
 * host. xUnit builds a new instance for each test case, so pools and world are not shared between
 * them. The shadow test runs no systems and looks only at what a despawn does.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;
using _Client_.Scripts.Enums;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>Gems widened by Collect Radius; boosters jumping onto the player and handed to their activation.</summary>
public sealed class PickupTests : IDisposable
{
    private readonly CombatFixture _c = new(passiveSkills: new()
    {
        new(PassiveSkillType.Armor, new List<PassiveSkillData> { new(0f) }),
        new(PassiveSkillType.CollectRadius, new List<PassiveSkillData> { new(1.5f) }),
    });

    public PickupTests()
    {
        // Both holders point at the same trigger, so a radius changed through SphereColliderRef
        // and an Enabled flag read through ColliderRef concern one collider. Its radius of 2 is
        // the base that the 1.5 bonus is added to.
        _c.Pools.Register(BxPrefabs.Items__Green_Gem, () => _c.F.Object("Gem", o =>
        {
            var trigger = CombatFixture.Sphere(o, 2f, trigger: true);
            BattleFixture.Holder<_Gem, Gem>(o, new Gem { value = 1, pickUpSFXType = BxTags.Audio__Pickup_Experience });
            BattleFixture.Holder<_SphereColliderRef, SphereColliderRef>(o, new SphereColliderRef { instance = trigger });
            BattleFixture.Holder<_ColliderRef, ColliderRef>(o, new ColliderRef { collider = trigger });
        }));
        _c.Pools.Register(BxPrefabs.Boosters__Health, () => _c.F.Object("Medkit", o => o.AddComponent<_Booster>()));
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Asserts that the pool could serve the prefab, so callers may use the result without a null
    /// check.
    /// </summary>
    private SceneObject Spawn(BxPrefab prefab, Vector3 at)
    {
        Assert.True(_c.Pools.Spawn(prefab, new BxPrefabSpawnSettings { Position = at }, out var obj));
        return obj!;
    }

    [Fact]
    public void Collect_radius_widens_a_lying_gem_once_on_its_authored_radius_and_a_pooled_gem_keeps_that_radius()
    {
        _c.Run(frame: new IEcsSystem[] { new UpdateGemsTriggerRadiusSystem() });
        var gem = Spawn(BxPrefabs.Items__Green_Gem, new Vector3(3, 0, 0));
        var trigger = _c.Get<SphereColliderRef>(gem).instance;

        // Three frames tell a single widening from a repeated one: 2 + 1.5 stays 3.5, while adding
        // the bonus in each frame would give 6.5.
        _c.F.Host.RunFrames(3);
        Assert.Equal(3.5f, trigger.Radius);
        Assert.Equal((2f, true), (_c.Get<Gem>(gem).defaultRadius, _c.Get<Gem>(gem).hasDefaultRadius));

        Assert.True(_c.Pools.Despawn(gem));
        _c.F.Host.Step();
        // Getting the same object back keeps the trigger variable valid for the next check. If the
        // widened 3.5 were taken as the new base, the second life would end at 5.
        Assert.Same(gem, Spawn(BxPrefabs.Items__Green_Gem, new Vector3(5, 0, 0)));
        _c.F.Host.RunFrames(3);
        Assert.Equal(3.5f, trigger.Radius);

        // A gem already on its way keeps the radius it had.
        _c.Pool<PickupAction>().Add(_c.EntityOf(gem));
        // A radius no rule would produce: if the system still handled this gem, it would overwrite
        // the 1.
        trigger.Radius = 1f;
        _c.F.Host.Step();
        Assert.Equal(1f, trigger.Radius);
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.5f)]
    public void A_booster_jumps_onto_the_player_in_its_pick_up_time_and_is_then_activated(bool withStack, float seconds)
    {
        _c.Run(fixedStep: new IEcsSystem[] { new BoostersPickUpSystem(), new BoostersPickUpActionSystem() });
        var player = _c.Player(build: o =>
        {
            if (withStack) BattleFixture.Holder<_Stack, Stack>(o, new Stack { pickupTime = 0.5f });
        });
        var booster = Spawn(BxPrefabs.Boosters__Health, new Vector3(3, 0, 0));
        _c.Entered(booster, player);

        _c.F.Host.Step();
        Assert.True(_c.Get<PickupAction>(booster).wasPickup);
        Assert.Same(player.Transform, booster.Transform.Parent);

        // Starts at 1 because the step that began the jump already ran. The cap of 60 steps, 1.2
        // s, ends the loop when activation never comes, and the assertion after it then fails.
        var frames = 1;
        while (!_c.Has<ActivateBooster>(booster) && frames < 60)
        {
            _c.F.Host.Step();
            frames++;
        }
        Assert.True(_c.Has<ActivateBooster>(booster));
        // With steps of 0.02 s, a 0.2 s jump must end after 10 to 12 steps and a 0.5 s one after
        // 25 to 27; the two spare steps cover the hand-over to activation.
        Assert.InRange(frames * CombatFixture.Step, seconds, seconds + 2 * CombatFixture.Step);
        // The booster is now a child of the player, so a local zero means it sits exactly on the
        // player's origin.
        Assert.Equal(Vector3.Zero, booster.Transform.LocalPosition);
        Assert.Equal(new[] { VibrationPlacement.PickupBooster }, _c.Vibrations.Played);
    }

    [Fact]
    public void A_booster_that_went_back_to_its_pool_or_was_removed_in_the_air_is_not_activated()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new BoostersPickUpSystem(), new BoostersPickUpActionSystem() });
        var player = _c.Player();
        var pooled = Spawn(BxPrefabs.Boosters__Health, new Vector3(3, 0, 0));
        var removed = Spawn(BxPrefabs.Boosters__Health, new Vector3(-3, 0, 0));
        var removedEntity = _c.EntityOf(removed);
        _c.Entered(pooled, player);
        _c.Entered(removed, player);
        _c.F.Host.Step();

        Assert.True(_c.Pools.Despawn(pooled));
        _c.World.DelEntity(removedEntity);
        // 20 frames are 0.4 s, twice the 0.2 s jump of a player without a Stack, so an activation
        // that was still going to happen would have happened by now.
        _c.F.Host.RunFrames(20);

        Assert.Equal(0, _c.Pool<ActivateBooster>().Count);
        Assert.DoesNotContain(_c.F.Logged, e => e.Level >= Engine.Loop.LogLevel.Error);
    }

    [Fact]
    public void A_player_being_removed_starts_no_gem_flight_and_boosters_it_entered_wait()
    {
        _c.Run(fixedStep: new IEcsSystem[]
        {
            new BoostersPickUpSystem(), new BoostersPickUpActionSystem(), new GemsPickUpSystem(), new GemsPickUpActionSystem(),
        });
        var player = _c.Player(build: o => BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage { puckUpSpeed = 10f }));
        _c.Pool<Destroy>().Add(_c.EntityOf(player)).delay = 1f;
        var gem = Spawn(BxPrefabs.Items__Green_Gem, new Vector3(3, 0, 0));
        var booster = Spawn(BxPrefabs.Boosters__Health, new Vector3(-3, 0, 0));
        _c.Entered(gem, player);
        _c.Entered(booster, player);

        _c.F.Host.RunFrames(3);

        // The two kinds wait differently: the gem gets no PickupAction at all, while the booster's
        // action stays unstarted and the booster unparented.
        Assert.False(_c.Has<PickupAction>(gem));
        Assert.False(_c.Get<PickupAction>(booster).wasPickup);
        Assert.Null(booster.Transform.Parent);

        // Once the player is no longer being removed the booster's jump starts.
        _c.Pool<Destroy>().Del(_c.EntityOf(player));
        // Entered is not called again, so the jump can only start from the contact made while the
        // player was being removed.
        _c.F.Host.Step();
        Assert.True(_c.Get<PickupAction>(booster).wasPickup);
    }

    [Fact]
    public void A_body_whose_shadow_was_hidden_at_death_shows_it_again_once_back_in_its_pool()
    {
        _c.Pools.Register(BxPrefabs.Enemies__Melee_1, () => _c.F.Object("Zombie", o =>
            BattleFixture.Holder<_CharacterShadowRef, CharacterShadowRef>(o, new CharacterShadowRef { shadowSpriteRenderer = o.AddComponent<Engine.Animation.ShadowBlob>() })));
        var body = Spawn(BxPrefabs.Enemies__Melee_1, Vector3.Zero);
        var shadow = _c.Get<CharacterShadowRef>(body).shadowSpriteRenderer;
        shadow.Enabled = false;

        // No system runs in this test, so the shadow has to be switched back on by the despawn
        // itself.
        Assert.True(_c.Pools.Despawn(body));

        Assert.True(shadow.Enabled);
    }

    [Fact]
    public void A_gem_whose_player_is_gone_waits_where_it_is()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new GemsPickUpActionSystem() });
        var storage = _c.Player(build: o => BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage { puckUpSpeed = 10f }));
        var gone = _c.Player(new Vector3(0, 0, 5));
        var gem = Spawn(BxPrefabs.Items__Green_Gem, new Vector3(3, 0, 0));
        // The action is added by hand because the system that starts flights is not running. The
        // target is packed while it still exists and goes stale when its entity is deleted on the
        // next line.
        _c.Pool<PickupAction>().Add(_c.EntityOf(gem)) = new PickupAction { pickupTargetPackedEntity = _c.World.PackEntity(_c.EntityOf(gone)), playEffect = true };
        _c.World.DelEntity(_c.EntityOf(gone));

        _c.F.Host.RunFrames(5);

        Assert.Equal(new Vector3(3, 0, 0), gem.Transform.Position);
        Assert.True(_c.Get<ColliderRef>(gem).collider.Enabled);
        // The surviving player has a GemStorage, so a gem wrongly credited to another player would
        // show here.
        Assert.Equal(0, _c.Get<GemStorage>(storage).gemCount);
    }
}

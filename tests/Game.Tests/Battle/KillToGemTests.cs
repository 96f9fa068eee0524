/*
 * Follows a kill from the first contact to the credited reward, and checks deaths with an unusable
 * drop, without a living player and of a boss. The fixed list carries a death in order: damage
 * lowers health, zero health leads to a kill, the kill pays and spawns the drop, and the pick-up
 * systems bring the gem to the player. Removal runs in the late pass. Player, Enemy and Bullet
 * build the actors; tests that are not about contacts add TakeDamage directly and skip the bullet.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Enemies;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.Enums;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>
/// The road from a kill to a counted gem, over real physics contacts and the real pools: a projectile's trigger
/// touches an enemy, the enemy dies into a ragdoll and drops a pooled gem, its reward is credited as cash, and the
/// gem flies to the player and counts once.
/// </summary>
public sealed class KillToGemTests : IDisposable
{
    private static readonly BxTag PickupSound = BxTags.Audio__Pickup_Experience;
    // A pooled template without an entity of its own.
    private static readonly BxPrefab Pebble = new("0d5e4a7c-0000-4000-8000-0000000beb01", "Items/Pebble");

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so single braces stay plain JSON. The
    /// #GreenGem references point back at the template's own object. The trigger radius of 2 sets
    /// how near the player must come, and the value of 0 is replaced when an enemy drops the gem.
    /// </summary>
    private static string GemTemplate => $$"""
        { "name": "GreenGem", "components": [
            { "type": "BxEntity" },
            { "type": "SphereCollider", "Radius": 2, "IsTrigger": true },
            { "type": "BxTriggerEventsProvider" },
            { "type": "_Gem", "_value": { "value": 0, "pickUpSFXType": { "id": "{{PickupSound._Id}}", "name": "{{PickupSound._Name}}" } } },
            { "type": "_SphereColliderRef", "_value": { "instance": "#GreenGem" } },
            { "type": "_ColliderRef", "_value": { "collider": "#GreenGem" } } ] }
        """;

    /// <summary>
    /// Links by name: a container's id leads to a BxPrefabData entry, and that entry to a template,
    /// as in Green Gem, GreenGemPool, GreenGem. A drop is found by its id, so the gem's id comes
    /// from the generated prefab, and an id not listed here cannot be spawned.
    /// </summary>
    private static string PoolsDatabase(string gemId) => $$"""
        [ { "type": "BxPoolsDatabase", "name": "db_pools", "_prefabsGroupContainers": [ { "_name": "Items", "_id": "items", "_prefabContainers": [
            { "_name": "Green Gem", "_id": "{{gemId}}", "_prefabData": "GreenGemPool" },
            { "_name": "Pebble", "_id": "{{Pebble._Id}}", "_prefabData": "PebblePool" } ] } ] },
          { "type": "BxPrefabData", "name": "GreenGemPool", "_prefabAssetReference": "GreenGem", "_maxPoolSize": 4 },
          { "type": "BxPrefabData", "name": "PebblePool", "_prefabAssetReference": "Pebble", "_maxPoolSize": 4 } ]
        """;

    private readonly CombatFixture _c = new(pooledContent: new Dictionary<string, string>
    {
        ["templates/GreenGem.json"] = GemTemplate,
        ["templates/Pebble.json"] = """{ "name": "Pebble" }""",
        ["databases/db_pools.json"] = PoolsDatabase(BxPrefabs.Items__Green_Gem._Id),
    });

    private readonly List<string> _pickUps = new();

    public KillToGemTests()
    {
        _c.Events.AddListener(BxEvents.ShootingRange__PickUp, e => _pickUps.Add(e._Name));
        // Damage, health and kill must keep this order for a hit to become a death within one
        // fixed step. DestroySystem comes late, so a removal requested in the fixed step already
        // counts that frame.
        _c.Run(fixedStep: new IEcsSystem[]
        {
            new DamageSystem(), new HealthSystem(), new KillSystem(), new GemsPickUpSystem(), new GemsPickUpActionSystem(),
        }, late: new IEcsSystem[] { new DestroySystem() });
        _c.StartBattle();
        // The kill adds its count and reward to this component, which the first test reads back as
        // the first entity of the pool.
        _c.Pool<KillsCounter>().Add(_c.World.NewEntity());
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The solid sphere gives the gem's trigger something to touch. The body is kinematic, so
    /// physics does not push the player and a test moves it by setting its position.
    /// </summary>
    private SceneObject Player(Vector3 position) => _c.Player(position, build: o =>
    {
        CombatFixture.Sphere(o, 0.5f, trigger: false);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage { puckUpSpeed = 10f });
    });

    /// <summary>
    /// Builds an enemy with the parts that a death switches off, plays or throws. The hips are
    /// returned as well, because the tests look at the ragdoll body directly.
    /// </summary>
    private (SceneObject enemy, Rigidbody hips) Enemy(Vector3 position, BxPrefab drop)
    {
        // Assigned inside the build callback, which has to run before the Enemy call returns; the
        // tuple below relies on it.
        Rigidbody hips = null!;
        var enemy = _c.Enemy(position, build: o =>
        {
            var body = CombatFixture.Sphere(o, 0.5f, trigger: false);
            o.AddComponent<Rigidbody>().IsKinematic = true;
            hips = CombatFixture.Child<Rigidbody>(o, "Hips");
            hips.IsKinematic = true;
            // The hips start kinematic on layer 11. Death frees them and moves them to layer 12,
            // so both starting values differ from what the test expects afterwards.
            hips.SceneObject.Layer = 11;
            CombatFixture.Sphere(hips.SceneObject, 0.3f, trigger: false);
            BattleFixture.Holder<_ColliderRef, ColliderRef>(o, new ColliderRef { collider = body });
            BattleFixture.Holder<_NavMeshAgentRef, NavMeshAgentRef>(o, new NavMeshAgentRef { navMeshAgent = o.AddComponent<NavAgent>() });
            CombatFixture.Animated(o);
            BattleFixture.Holder<_Ragdoll, Ragdoll>(o, new Ragdoll { rigidbodies = new List<Rigidbody> { hips }, force = 2f });
            BattleFixture.Holder<_SpawnOnDie, SpawnOnDie>(o, new SpawnOnDie { state = BonusState.Gem, spawnPrefab = drop });
            BattleFixture.Holder<_DeathEffects, DeathEffects>(o, new DeathEffects
            {
                particle = CombatFixture.Child<ParticleEffect>(o, "Splash"),
                deathSFXType = BxTags.Audio__Death,
            });
            BattleFixture.Holder<_CharacterShadowRef, CharacterShadowRef>(o, new CharacterShadowRef { shadowSpriteRenderer = o.AddComponent<ShadowBlob>() });
            BattleFixture.Holder<_HitEffects, HitEffects>(o, new HitEffects { particle = CombatFixture.Child<ParticleEffect>(o, "Sparks") });
        });
        return (enemy, hips);
    }

    /// <summary>
    /// The bullet has no velocity and must be placed so that it already overlaps its target. At z
    /// 4.6 with radius 0.2 it reaches into the enemy at z 5 with radius 0.5: the centres are 0.4
    /// apart, less than the 0.7 of both radii.
    /// </summary>
    private SceneObject Bullet(Vector3 position, float damage) => _c.F.Object("Bullet", o =>
    {
        o.Transform.Position = position;
        CombatFixture.Sphere(o, 0.2f, trigger: true);
        o.AddComponent<BxTriggerEventsProvider>();
        BattleFixture.Holder<_Projectile, Projectile>(o, new Projectile { damage = damage });
    });

    /// <summary>
    /// Returns null when no pool parent exists yet or no active gem lies within 0.01 of the
    /// position. Gems resting in the pool are inactive and therefore skipped. Both the battle scene
    /// and the persistent scene are searched, since a pooled object may sit in either.
    /// </summary>
    private SceneObject? GemAt(Vector3 position) =>
        _c.RealPools.PoolParent is null ? null : _c.F.Scene.AllObjects().Concat(_c.F.Host.Scenes.Persistent.AllObjects())
            .FirstOrDefault(o => o.ActiveInHierarchy && o.GetComponent<_Gem>() is not null && Vector3.Distance(o.Transform.Position, position) < 0.01f);

    [Fact]
    public void A_shot_enemy_falls_as_a_ragdoll_drops_its_gem_and_pays_its_reward_and_the_gem_counts_once()
    {
        var player = Player(new Vector3(0, 0, -2));
        var (enemy, hips) = Enemy(new Vector3(0, 0, 5), BxPrefabs.Items__Green_Gem);
        var enemyEntity = _c.EntityOf(enemy);
        Bullet(new Vector3(0, 0, 4.6f), 10f);

        // The contact is found by the physics step after the first fixed run and acted on in the next.
        _c.F.Host.Step();
        _c.F.Host.Step();

        // Death in one fixed step: damage, zero health, kill.
        Assert.False(_c.Pool<IsAlive>().Has(enemyEntity) && !_c.Pool<Destroy>().Has(enemyEntity));
        Assert.Equal(0f, _c.Pool<Health>().Get(enemyEntity).currentHealth);
        Assert.False(_c.Pool<Kill>().Has(enemyEntity));
        // Asked for 4.15 s from now; the removal has counted this frame already.
        Assert.Equal(4.15f, _c.Pool<Destroy>().Get(enemyEntity).delay);
        Assert.Equal(CombatFixture.Step, _c.Pool<Destroy>().Get(enemyEntity).time, 4);
        Assert.False(_c.Pool<ColliderRef>().Get(enemyEntity).collider.Enabled);
        Assert.False(_c.Pool<NavMeshAgentRef>().Get(enemyEntity).navMeshAgent.Enabled);
        Assert.False(_c.Pool<AnimatorRef>().Get(enemyEntity).animator.Enabled);
        Assert.False(_c.Pool<CharacterShadowRef>().Get(enemyEntity).shadowSpriteRenderer.Enabled);
        Assert.True(_c.Pool<DeathEffects>().Get(enemyEntity).particle!.IsPlaying);
        Assert.Contains(BxTags.Audio__Death, _c.Audio.Played);

        // The ragdoll is loose on its layer and thrown away from the player.
        Assert.False(hips.IsKinematic);
        Assert.Equal(12, hips.SceneObject.Layer);
        _c.F.Host.Step();
        // The player stands at z -2 and the enemy at z 5, so away from the player means towards
        // positive z.
        Assert.True(hips.Velocity.Z > 0f);

        // Counted and paid at the moment of the kill.
        var counter = _c.Pool<KillsCounter>().Get(_c.Pool<KillsCounter>().GetRawEntities()[0]);
        Assert.Equal((1, 5), (counter.kills, counter.rewards));
        Assert.Equal(5, _c.Items.Get(BxTags.Items__Cash));

        // The drop lies where the body fell, with the value of its gem and its trigger on.
        var gem = GemAt(new Vector3(0, 0, 5));
        Assert.NotNull(gem);
        var gemEntity = _c.EntityOf(gem!);
        // The template says 0, so this 3 was written to the gem when it dropped. The same 3
        // reaches the player's gemCount below.
        Assert.Equal(3, _c.Pool<Gem>().Get(gemEntity).value);
        Assert.True(_c.Pool<ColliderRef>().Get(gemEntity).collider.Enabled);
        Assert.Empty(_pickUps);

        // The player walks into its trigger; the gem flies in at 10 units a second and counts when closer than 1.
        player.Transform.Position = new Vector3(0, 0, 2.8f);
        // The gem is 2.2 away, within its trigger radius of 2 plus the player's 0.5. From the old
        // position it was 7 away, which is why nothing was picked up before. When the pick-up ends
        // the loop, frames equals the number of steps run.
        var frames = 0;
        while (_pickUps.Count == 0 && frames++ < 100) _c.F.Host.Step();
        Assert.True(_pickUps.Count == 1, "the gem never arrived");
        // The trigger goes off once the gem is on its way, so the same gem cannot be picked up a
        // second time.
        Assert.False(_c.Pool<ColliderRef>().Get(gemEntity).collider.Enabled);
        Assert.True(Vector3.Distance(gem!.Transform.Position, player.Transform.Position) < 1.0f);
        // 2.2 units at 0.2 a step: it counts on the step it comes within 1.0, not on contact.
        Assert.InRange(frames, 7, 9);
        Assert.Equal(3, _c.Get<GemStorage>(player).gemCount);
        Assert.Equal(new[] { VibrationPlacement.PickupGem }, _c.Vibrations.Played);
        Assert.Contains(PickupSound, _c.Audio.Played);
        // Removed in the same frame's late pass: back in its pool, resting.
        Assert.False(gem.ActiveSelf);
        // A pooled gem keeps its entity and is marked Despawned, unlike the enemy, whose object
        // and entity are both gone at the end. PickupAction must be off, or a reused gem would
        // start out flying.
        Assert.True(_c.Pool<Despawned>().Has(gemEntity));
        Assert.False(_c.Pool<PickupAction>().Has(gemEntity));

        _c.F.Host.RunFrames(10);
        Assert.Single(_pickUps);
        Assert.Equal(3, _c.Get<GemStorage>(player).gemCount);

        // The body lies 4.15 s from its death, then goes.
        var left = 4.15f - _c.Pool<Destroy>().Get(enemyEntity).time;
        // Stops just short of the removal, then crosses it. With 0.4 s counted, 3.75 s are left,
        // which is 187 whole frames; 186 of them lead to 4.12 s, and three more to 4.18 s, past
        // the 4.15 s delay. The margin also absorbs rounding in the summed time.
        _c.F.Host.RunFrames((int)(left / CombatFixture.Step) - 1);
        Assert.False(enemy.IsDestroyed);
        _c.F.Host.RunFrames(3);
        Assert.True(enemy.IsDestroyed);
        Assert.False(_c.World.IsEntityAlive(enemyEntity));
    }

    /// <summary>
    /// Two ways for a drop to fail: an id that the pools database does not list, and a listed
    /// template that spawns but has no entity. The second string is only the start of the expected
    /// log message.
    /// </summary>
    public static TheoryData<string, string> UnusableDrops => new()
    {
        { "0d5e4a7c-0000-4000-8000-00000000dead", "Failed to spawn the Items/Missing Gem" },
        { Pebble._Id, "failed to get entity from the Pebble" },
    };

    [Theory]
    [MemberData(nameof(UnusableDrops))]
    public void A_drop_that_cannot_be_used_is_reported_once_and_the_death_completes_without_it(string dropId, string report)
    {
        // The theory passes plain strings, so the prefab is rebuilt here. Its name matters,
        // because the expected report contains it.
        var drop = new BxPrefab(dropId, dropId == Pebble._Id ? Pebble._Name : "Items/Missing Gem");
        Player(new Vector3(0, 0, -2));
        var (enemy, hips) = Enemy(new Vector3(0, 0, 5), drop);
        var other = Enemy(new Vector3(6, 0, 5), BxPrefabs.Items__Green_Gem).enemy;
        _c.Pool<TakeDamage>().Add(_c.EntityOf(enemy)).damage = 10f;
        _c.Pool<TakeDamage>().Add(_c.EntityOf(other)).damage = 10f;

        _c.F.Host.RunFrames(5);

        var failures = _c.F.Logged.Where(e => e.Message.StartsWith(report, StringComparison.Ordinal)).ToList();
        // Five frames have run, so a kill that was tried again each frame would have logged more
        // than one report.
        Assert.Single(failures);
        Assert.True(_c.Has<Destroy>(enemy));
        Assert.False(_c.Has<Kill>(enemy));
        Assert.False(hips.IsKinematic);
        // A drop without an entity could never be picked up: it went back to its pool.
        Assert.DoesNotContain(_c.F.Host.Scenes.Persistent.AllObjects().Concat(_c.F.Scene.AllObjects()),
            o => o.Name.StartsWith("Pebble", StringComparison.Ordinal) && o.ActiveSelf);
        // The rest of the list and the other death went on.
        Assert.True(_c.Has<Destroy>(other));
        Assert.NotNull(GemAt(new Vector3(6, 0, 5)));
        // Each of the two deaths pays 5, so the enemy whose drop failed is paid for as well.
        Assert.Equal(10, _c.Items.Get(BxTags.Items__Cash));
    }

    /// <summary>
    /// A kill waits while the only player carries Died: the Kill component stays, and neither
    /// removal nor reward happens. Once Died is taken off, a single step completes the death, so
    /// the request is postponed and not lost.
    /// </summary>
    [Fact]
    public void An_enemy_killed_while_no_player_lives_keeps_its_kill_and_dies_when_a_player_is_back()
    {
        var player = Player(new Vector3(0, 0, -2));
        _c.Pool<Died>().Add(_c.EntityOf(player));
        var (enemy, _) = Enemy(new Vector3(0, 0, 5), BxPrefabs.Items__Green_Gem);
        _c.Pool<TakeDamage>().Add(_c.EntityOf(enemy)).damage = 10f;

        _c.F.Host.RunFrames(3);
        Assert.True(_c.Has<Kill>(enemy));
        Assert.False(_c.Has<Destroy>(enemy));
        Assert.Equal(0, _c.Items.Get(BxTags.Items__Cash));

        _c.Pool<Died>().Del(_c.EntityOf(player));
        _c.F.Host.Step();
        Assert.False(_c.Has<Kill>(enemy));
        Assert.True(_c.Has<Destroy>(enemy));
    }

    [Fact]
    public void A_killed_boss_of_the_wave_is_marked_dead_and_other_kills_change_nothing()
    {
        var observer = _c.Pool<WaveObserver>().GetRawEntities()[0];
        // The dictionary is held by reference, so the entry changed by the kill shows up here
        // without reading the observer again. The boss must be entered as false first, as a boss
        // of this wave that still lives.
        var bosses = _c.Pool<WaveObserver>().Get(observer).deadBosses;
        bosses[BxTags.Enemy__Boss_1] = false;
        Player(new Vector3(0, 0, -2));
        var boss = _c.Enemy(new Vector3(0, 0, 5), tag: BxTags.Enemy__Boss_1);
        var melee = _c.Enemy(new Vector3(3, 0, 5));
        _c.Pool<TakeDamage>().Add(_c.EntityOf(melee)).damage = 10f;
        _c.Pool<TakeDamage>().Add(_c.EntityOf(boss)).damage = 10f;

        _c.F.Host.Step();

        // Comparing the whole dictionary also proves that the other enemy's death added no entry
        // of its own.
        Assert.Equal(new Dictionary<BxTag, bool> { [BxTags.Enemy__Boss_1] = true }, bosses);
    }
}

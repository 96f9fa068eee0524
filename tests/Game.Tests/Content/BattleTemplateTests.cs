/*
 * Spawns battle templates of the real content database and checks the components, layers and
 * limits found on the resulting entities. TemplateOf goes from a prefab to the template name its
 * pool uses, Spawn turns such a name into a live entity in the fixture's scene, and the tests then
 * read the component pools by that entity. xUnit builds a new instance of the class for each test,
 * so each has its own fixture, released by Dispose.
 */
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Content;
using Engine.Physics;
using Engine.Scenes;
using Game.Tests.Battle;

using Game.Tests.Support;
namespace Game.Tests.Content;

/// <summary>The pooled battle templates of the real content carry what the battle systems read from them.</summary>
public sealed class BattleTemplateTests : IDisposable
{
    private const int EnemyLayer = 11;
    private const int PlayerProjectileLayer = 7;

    private readonly ContentDatabase _db = SharedContent.Real;
    private readonly SystemsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The template the pools database gives the pooled template, or null when it has no pool.</summary>
    private string? TemplateOf(BxPrefab? prefab)
    {
        // Prefabs are matched by id, and the first entry with that id wins. A matching entry
        // without prefab data also gives null, so a caller can't tell it from a prefab with no
        // pool.
        foreach (var group in _db.GetAsset<BxPoolsDatabase>("db_pools").PrefabsGroupContainers)
            foreach (var entry in group.PrefabContainers)
                if (entry._Id == prefab?._Id) return entry.PrefabData?.PrefabAssetReference;
        return null;
    }

    private int Spawn(string template)
    {
        // The copy is a root object, placed in the scene and injected before its entity is looked
        // up. Injection covers inactive objects too, such as the damage indication object, which
        // an enemy is expected to carry switched off.
        var copy = SceneObject.Instantiate(_db.GetTemplate(template), parent: null);
        copy.PlaceInScene(_f.Scene);
        _f.Container.Inject(copy, includeInactive: true);
        return _f.EntityOf(copy);
    }

    [Fact]
    public void No_ranged_enemy_shoots_from_beyond_what_the_running_player_aims_at_behind_itself()
    {
        // the player aims from a point ahead of where it runs, so behind it the reach is the outer ring less that offset
        var aim = _f.Pool<Autoaim>().Get(Spawn("BattlePlayer"));
        // The outermost aim ring less the offset gives 9, the same 9 that caps AttackRange below,
        // so the two numbers must change together. An enemy with a range of 9 passes and one with
        // 9.5 fails.
        Assert.Equal(9f, aim.aimDistances[^1] - aim.checkAimTargetOffset);
        var ranged = _db.GetAsset<EnemyDatabase>("db_enemies").Enemies.Where(e => e.IsRanged).ToList();
        // The count keeps the next check from passing on an empty list, and makes a newly added
        // ranged enemy show up here.
        Assert.Equal(3, ranged.Count);
        Assert.All(ranged, e => Assert.True(e.AttackRange <= 9f, $"{e.Tag!._Name} shoots from {e.AttackRange}"));
    }

    [Fact]
    public void Every_enemy_of_the_first_location_is_pooled_and_its_template_is_a_whole_enemy_of_its_tag()
    {
        var enemies = _db.GetAsset<EnemyDatabase>("db_enemies").Enemies;
        var firstLocation = _db.GetAsset<LocationsDatabase>("db_locations").Locations[0];
        var used = firstLocation.Levels.SelectMany(l => l.Waves).SelectMany(w => w.Data).Select(d => d.Tag)
            .Concat(firstLocation.Levels.SelectMany(l => l.BoosterEnemies).Select(b => b.EnemyTag)).Distinct().ToList();
        // Single throws when a tag has no enemy record or two, so this also checks that each used
        // tag has exactly one.
        Assert.All(used, tag => Assert.NotNull(TemplateOf(enemies.Single(e => e.Tag == tag).Prefab)));

        var pooled = enemies.Where(e => TemplateOf(e.Prefab) is not null).ToList();
        // Without a ranged enemy in the set, the Ranged comparison in the loop would only be tried
        // with false.
        Assert.Contains(pooled, e => e.IsRanged);
        foreach (var enemy in pooled)
        {
            var name = TemplateOf(enemy.Prefab)!;
            var e = Spawn(name);
            var obj = _f.Pool<Brivex.ECS.Runtime.GameObjectRef>().Get(e).instance;

            Assert.True(_f.Pool<Enemy>().Has(e), name);
            Assert.Equal(new BxTag[] { enemy.Tag! }, _f.Pool<TagRef>().Get(e).tags);
            Assert.True(_f.Pool<Health>().Get(e).maxHealth > 0f, name);
            Assert.Equal(enemy.IsRanged, _f.Pool<Ranged>().Has(e));
            Assert.Equal(EnemyLayer, obj.Layer);
            Assert.NotNull(obj.GetComponent<BxTriggerEventsProvider>());
            // The agent has to sit on the spawned object itself, not on a child.
            Assert.Same(obj, _f.Pool<NavMeshAgentRef>().Get(e).navMeshAgent.SceneObject);
            Assert.True(_f.Pool<ColliderRef>().Get(e).collider.IsTrigger, $"{name}: projectiles and attacks meet its trigger");
            var animator = _f.Pool<AnimatorRef>().Get(e).animator;
            Assert.Contains(animator.Controller!.Parameters, p => p.Name == "Death");
            Assert.All(_f.Pool<Ragdoll>().Get(e).rigidbodies, b => Assert.True(b.IsKinematic, $"{name}: a living body is kinematic"));
            // Assert.All passes on an empty collection, so a template with no ragdoll bodies is
            // caught here.
            Assert.NotEmpty(_f.Pool<Ragdoll>().Get(e).rigidbodies);
            Assert.NotNull(_f.Pool<HitEffects>().Get(e).particle);
            Assert.NotNull(_f.Pool<DeathEffects>().Get(e).particle);
            Assert.NotNull(_f.Pool<DamageIndication>().Get(e).indicationText);
            Assert.False(_f.Pool<DamageIndication>().Get(e).indicationObject.ActiveSelf);
            Assert.NotNull(_f.Pool<DamageHighlighting>().Get(e).highlightMaterial);
            Assert.NotNull(_f.Pool<CharacterShadowRef>().Get(e).shadowSpriteRenderer);
        }
    }

    [Fact]
    public void The_pistol_s_projectile_is_pooled_as_a_trigger_shot_removed_on_its_first_enemy()
    {
        var pistol = _db.GetAsset<ActiveSkillsDatabase>("db_active_skills").Skills.Single(s => s.Type == ActiveSkillType.Pistol);
        var name = TemplateOf(pistol.ProjectileData.Prefab);
        Assert.NotNull(name);

        var e = Spawn(name!);
        var obj = _f.Pool<Brivex.ECS.Runtime.GameObjectRef>().Get(e).instance;

        Assert.True(_f.Pool<Projectile>().Has(e) && _f.Pool<PistolProjectile>().Has(e) && _f.Pool<DestroyableProjectileByContact>().Has(e));
        Assert.Equal(PlayerProjectileLayer, obj.Layer);
        Assert.True(obj.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(obj.GetComponent<BxTriggerEventsProvider>());
    }

    [Fact]
    public void A_body_thrown_over_as_a_ragdoll_stands_again_when_its_enemy_is_reused()
    {
        var e = Spawn("Enemy_Melee_1");
        var obj = _f.Pool<Brivex.ECS.Runtime.GameObjectRef>().Get(e).instance;
        var body = _f.Pool<Ragdoll>().Get(e).rigidbodies[0];
        var (position, rotation) = (body.Transform.LocalPosition, body.Transform.LocalRotation);

        // death: the body comes loose and falls over beside the enemy's place
        body.IsKinematic = false;
        // Position and rotation are both moved well away from the start (1.4 rad is about 80
        // degrees of pitch), so a reset that restored just one of them fails.
        body.Transform.LocalPosition = position + new System.Numerics.Vector3(0.8f, -0.6f, 1.1f);
        body.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, 1.4f, 0f);

        // back in its pool, the object's reset hooks run
        foreach (var reset in obj.Components.OfType<IBxPoolReset>()) reset.PoolReset();

        Assert.True(body.IsKinematic);
        Assert.Equal(position, body.Transform.LocalPosition);
        Assert.Equal(rotation, body.Transform.LocalRotation);
    }
}

/*
 * Builds a battle world for tests and offers short helpers to fill it. A test constructs the
 * fixture, which binds the services and steps one frame, then passes the systems to run, creates
 * bodies with Player and Enemy, writes contacts by hand with Entered and Staying, and steps the
 * host. The helpers go from a scene object to its entity through F, so a test reads its results
 * from the same component pools the systems write. MemorySave takes the place of the save store
 * and keeps its values in a dictionary.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Content;
using Engine.Loop;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// A battle's world with the services its damage, death, pick-up and enemy systems resolve, bound in the
/// composition root's order: real enemy, gem, item, settings and skill services over in-test assets, a real
/// event messenger, recording sound and haptics, and pools over templates the test builds. Frames last one
/// fixed step (0.02 s), so each <c>Host.Step()</c> runs the fixed-step list exactly once.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    /// <summary>
    /// Seconds per frame, handed to CombatWorld. Tests use it to work out what a countdown shows
    /// after one step, such as 1 - 0.02 = 0.98.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>
    /// An argument left null falls back to a small default list. Only pooledContent changes the
    /// wiring as well: when given, the real pools and their callbacks service are bound in place of
    /// the template pools.
    /// </summary>
    public CombatFixture(
        List<EnemyData>? enemies = null,
        List<float>? targetRadii = null,
        List<PassiveSkill>? passiveSkills = null,
        GemData[]? gems = null,
        Dictionary<string, string>? pooledContent = null)
    {
        F = new CombatWorld(Step, c =>
        {
            // Declared outside the if because the choice of pool service and the callbacks binding
            // further down both depend on whether it was loaded.
            BxPoolsDatabase? poolsDatabase = null;
            if (pooledContent is not null)
            {
                // The real pools over templates read from content files, as the game loads them.
                ContentTypes.RegisterAssembly(typeof(BxEntity).Assembly);
                ContentTypes.RegisterAssembly(typeof(Gem).Assembly);
                var content = ContentDatabase.LoadFiles("content", pooledContent);
                EngineRuntime.Current.SetModule(content);
                poolsDatabase = content.GetAsset<BxPoolsDatabase>("db_pools");
                c.Bind(poolsDatabase);
            }
            c.Bind(new ActiveSkillsDatabase(new List<ActiveSkill>()));
            c.Bind(new RealtimeData(maxActiveSkillsCount: 4, maxPassiveSkillsCount: 2));
            // Each default skill has a single data entry of 0; a test that is about armor or
            // collect radius passes its own list.
            c.Bind(new PassiveSkillsDatabase(passiveSkills ?? new List<PassiveSkill>
            {
                new(PassiveSkillType.Armor, new List<PassiveSkillData> { new(0f) }),
                new(PassiveSkillType.CollectRadius, new List<PassiveSkillData> { new(0f) }),
            }));
            // The second default enemy differs from a plain Melee only in its boss tag and its
            // reward, 50 instead of 5, so the reward tells which of the two was killed.
            c.Bind(new EnemyDatabase(enemies ?? new List<EnemyData> { Melee(damage: 4f, attackSpeed: 1f, reward: 5), Melee(reward: 50, tag: BxTags.Enemy__Boss_1) },
                targetRadii: targetRadii));
            c.Bind(new GemDatabase(gems ?? new GemData[] { new(BxTags.GemType__Green, 3, BxPrefabs.Items__Green_Gem) }));
            c.Bind(new GameSettingsDatabase());
            c.Bind(new ItemsDatabase(new List<IItem> { new CashItem(BxTags.Items__Cash, isUnlock: true) }));
            c.Bind(new AudioDatabase());
            c.Bind(new VibrationsDatabase());
            c.Bind<IBxEventsService>(Events);
            // One of the two pool services is bound, but both objects exist on the fixture. A test
            // must use RealPools when it passed pooledContent and Pools when it did not, or it
            // will look at a service the systems don't use.
            c.Bind<IBxPoolsService>(poolsDatabase is null ? Pools : RealPools);
            c.Bind<ISaveService>(Save);
            c.Bind(Skills);
            c.Bind(Realtime);
            c.Bind(Enemies);
            c.Bind(Items);
            c.Bind(new SettingsService());
            c.Bind<VibrationsService>(Vibrations);
            c.Bind<AudioService>(Audio);
            c.Bind(Gems);
            c.Bind(Settings);
            if (poolsDatabase is not null) c.Bind(new PoolCallbacksService());
        });
        // Services that load from the save store do so on the first frame, the pools within a few.
        F.Host.Step();
        // The template pools need no wait. Failing here, after at most 10 frames, keeps a pool
        // that never became ready from showing up as a puzzling failure later in the test.
        if (pooledContent is not null) Assert.True(F.Host.RunUntil(() => RealPools.IsInitialized, 10));
    }

    /// <summary>
    /// Set only when the CombatWorld constructor has returned, so the binding callback must not
    /// rely on F or World if it runs during construction.
    /// </summary>
    public CombatWorld F { get; }
    public World World => F.World;
    /// <summary>
    /// The initialisers of these properties run before the constructor body, which is why the
    /// binding callback can already hand the instances out. Tests then hold the same objects that
    /// were bound.
    /// </summary>
    public BxEventsService Events { get; } = new();
    public TemplatePools Pools { get; } = new();
    public PoolService RealPools { get; } = new();
    public MemorySave Save { get; } = new();
    public SkillsService Skills { get; } = new();
    public RealtimeDataService Realtime { get; } = new();
    public EnemyService Enemies { get; } = new();
    public ItemService Items { get; } = new();
    public RecordingVibrations Vibrations { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public GemService Gems { get; } = new();
    public GameSettingsService Settings { get; } = new();

    /// <summary>
    /// The tag is nullable so that leaving it out can mean Melee_1, chosen in the body. The prefab,
    /// health 10 and speed 3 stay the same whatever tag is given.
    /// </summary>
    public static EnemyData Melee(float damage = 4f, float attackSpeed = 1f, int reward = 5, BxTag? tag = null) =>
        new(tag ?? BxTags.Enemy__Melee_1, BxPrefabs.Enemies__Melee_1, health: 10f, damage, speed: 3f, attackSpeed, reward,
            new GemWeightData[] { new(BxTags.GemType__Green, 1) });

    /// <summary>
    /// Reward is fixed at 5, and a different tag keeps the Enemies__Range_1 prefab. Only the
    /// projectile prefab can be swapped along with the tag.
    /// </summary>
    public static EnemyData Shooter(float damage, float attackSpeed, float range, float bulletSpeed, BxTag? tag = null, BxPrefab? projectile = null) =>
        new(tag ?? BxTags.Enemy__Range_1, BxPrefabs.Enemies__Range_1, health: 10f, damage, speed: 3f, attackSpeed, 5,
            new GemWeightData[] { new(BxTags.GemType__Green, 1) }, isRanged: true, range, projectile ?? BxPrefabs.Projectiles__Enemy_Range, bulletSpeed);

    /// <summary>The lists as the composition root runs them; the physics events are cleaned at the end of every fixed step.</summary>
    public ListRunner Run(IEcsSystem[]? fixedStep = null, IEcsSystem[]? frame = null, IEcsSystem[]? late = null) =>
        F.Run(fixedStep: (fixedStep ?? Array.Empty<IEcsSystem>()).Append(new BxPhysics3DCleanSystem()).ToArray(), frame, late);

    public int EntityOf(SceneObject obj) => F.EntityOf(obj);
    public ComponentPool<T> Pool<T>() where T : struct => F.Pool<T>();
    /// <summary>
    /// Returned by ref, so assigning to a field of the result changes the stored component; putting
    /// the result in a plain variable first would change only a copy.
    /// </summary>
    public ref T Get<T>(SceneObject obj) where T : struct => ref F.Pool<T>().Get(EntityOf(obj));
    public bool Has<T>(SceneObject obj) where T : struct => F.Pool<T>().Has(EntityOf(obj));

    /// <summary>The battle is running: its wave observer exists.</summary>
    public int StartBattle()
    {
        var observer = World.NewEntity();
        // The ref local matters: the assignments below must land in the pooled component. Both
        // dictionaries start empty, so no marker and no dead boss is known yet.
        ref var wave = ref Pool<WaveObserver>().Add(observer);
        wave.isDelay = true;
        wave.markers = new Dictionary<BxTag, float>();
        wave.deadBosses = new Dictionary<BxTag, bool>();
        return observer;
    }

    /// <summary>Events as the trigger provider would report them after a physics step: <paramref name="of"/> was entered by <paramref name="others"/>.</summary>
    public void Entered(SceneObject of, params SceneObject[] others)
    {
        // Contacts are stored as packed entities, not bare ids, so one whose entity is deleted
        // before the systems run can be recognised as stale.
        var set = Pool<BxTrigger3D_Enter>().Replace(EntityOf(of)).Other;
        foreach (var other in others) set.Add(World.PackEntity(EntityOf(other)));
    }

    /// <summary>
    /// Run appends a system that cleans contacts after each fixed step, so a test that wants a
    /// lasting contact must call this again before every step.
    /// </summary>
    public void Staying(SceneObject of, params SceneObject[] others)
    {
        var set = Pool<BxTrigger3D_Stay>().Replace(EntityOf(of)).Other;
        foreach (var other in others) set.Add(World.PackEntity(EntityOf(other)));
    }

    /// <summary>
    /// Sets only the initial health and, unlike Enemy, adds no IsAlive. The build callback comes
    /// last, after the standard components are on the object.
    /// </summary>
    public SceneObject Player(Vector3 position = default, float health = 100f, Action<SceneObject>? build = null) =>
        F.Object("Player", o =>
        {
            o.Transform.Position = position;
            o.AddComponent<_Player>();
            BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = health });
            build?.Invoke(o);
        });

    public SceneObject Enemy(Vector3 position = default, BxTag? tag = null, bool alive = true, Action<SceneObject>? build = null, float health = 10f)
    {
        var enemy = F.Object("Enemy", o =>
        {
            o.Transform.Position = position;
            o.AddComponent<_Enemy>();
            BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = health });
            BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = new[] { tag ?? BxTags.Enemy__Melee_1 } });
            build?.Invoke(o);
            // Checked after build, so a test can bring its own hit effects and the default is
            // added only when there are none.
            if (o.GetComponent<_HitEffects>() is null)
                BattleFixture.Holder<_HitEffects, HitEffects>(o, new HitEffects { particle = Child<ParticleEffect>(o, "Sparks") });
        });
        // Needs the entity, so it comes after the object has been created. Passing alive: false
        // leaves the component out, which is how tests make an inactive enemy.
        if (alive) Pool<IsAlive>().Add(EntityOf(enemy));
        return enemy;
    }

    /// <summary>
    /// The parent must already belong to a scene, since the child is created in the same one. The
    /// component is returned so that a holder's field can point at it.
    /// </summary>
    public static T Child<T>(SceneObject parent, string name) where T : SceneComponent, new()
    {
        var child = new SceneObject(name, parent.Scene!);
        child.Transform.SetParent(parent.Transform, false);
        return child.AddComponent<T>();
    }

    /// <summary>
    /// Shared by the animators that Animated makes. It declares both parameters but has one state
    /// and no transitions, so setting them can't move the body out of Idle.
    /// </summary>
    private static readonly AnimatorController Controller = new("Body",
        new AnimatorParameter[] { new("Death", AnimatorParameterType.Trigger, 0f), new("Speed_f", AnimatorParameterType.Float, 0f) },
        new AnimatorState[] { new("Idle", 1f, true, Array.Empty<AnimationEventDefinition>()) },
        Array.Empty<AnimatorTransition>(), 0);

    /// <summary>An animator with the death trigger and the run speed of the battle's bodies, held by <see cref="AnimatorRef"/>.</summary>
    public static Animator Animated(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller;
        BattleFixture.Holder<_AnimatorRef, AnimatorRef>(obj, new AnimatorRef { animator = animator });
        return animator;
    }

    public static SphereCollider Sphere(SceneObject obj, float radius, bool trigger)
    {
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.IsTrigger = trigger;
        return collider;
    }

    public void Dispose() => F.Dispose();
}

/// <summary>A save store in memory, ready at once.</summary>
public sealed class MemorySave : ISaveService
{
    public readonly Dictionary<string, object?> Values = new();
    public bool IsInitialized => true;
    public bool Has(string key) => Values.ContainsKey(key);
    /// <summary>
    /// The stored value is cast, not converted: an int saved under a key and loaded as float throws
    /// InvalidCastException. A missing key gives back the caller's value and stores nothing.
    /// </summary>
    public T Load<T>(string key, T value) => Values.TryGetValue(key, out var v) ? (T)v! : value;
    /// <summary>
    /// Overwrites an earlier value. An object is kept by reference, so changing it after saving
    /// also changes what Load returns.
    /// </summary>
    public void Save<T>(string key, T value) => Values[key] = value;
    public void Remove(string key) => Values.Remove(key);
}

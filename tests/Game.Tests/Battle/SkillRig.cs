using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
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
/// A battle world for one skill at a time: the skill's level table and projectile data, pooled templates built in
/// code, a player and enemies with real colliders, so that contacts come from the physics step. Frames last one
/// fixed step (0.02 s). The damage and health systems run first in the fixed list, as in the game, so a hit shows
/// as lost health one step after its contact.
/// </summary>
public sealed class SkillRig : IDisposable
{
    public const float Step = 0.02f;

    public SkillRig(params ActiveSkill[] skills)
    {
        Services.ActiveSkills = new ActiveSkillsDatabase(skills.ToList());
        F = new SystemsFixture(Services.Bind, frameTime: Step);
        Services.Pools.Scene = F.Scene;
        F.Host.Step();
        Services.Realtime.Reset();
        foreach (var skill in skills) Services.Realtime.SetSkillInFreeSlot(skill.Type);
        var observer = F.World.NewEntity();
        ref var wave = ref F.Pool<WaveObserver>().Add(observer);
        wave.markers = new Dictionary<BxTag, float>();
        wave.deadBosses = new Dictionary<BxTag, bool>();
    }

    public BattleServices Services { get; } = new();

    /// <summary>
    /// Makes the rig's container the one the framework's instantiate-and-inject helper uses, as the composition root
    /// publishes its own; undone at dispose.
    /// </summary>
    public void PublishContainer()
    {
        PublishedContainer.Invoke(null, new object?[] { F.Container });
        _published = true;
    }

    private static readonly System.Reflection.MethodInfo PublishedContainer = typeof(Brivex.Core.Runtime.BxContextRoot)
        .GetMethod("SetContainer", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;

    private bool _published;
    public SystemsFixture F { get; }
    public World World => F.World;

    public static ActiveSkill Skill(ActiveSkillType type, BxPrefab? prefab, float projectileSpeed, params ActiveSkillData[] levels)
    {
        var skill = BattleServices.Skill(type, levels);
        var projectile = new ProjectileData();
        BattleServices.Set(projectile, "prefab", prefab);
        BattleServices.Set(projectile, "projectileSpeed", projectileSpeed);
        BattleServices.Set(skill, "projectileData", projectile);
        return skill;
    }

    public static ActiveSkillData Level(float damage = 10f, float cooldown = 0f, float reloadTime = 0f, int activationsCount = 1,
        float attackRadius = 10f, float explosionRadius = 1f)
    {
        var level = BattleServices.Level(damage, cooldown, reloadTime, activationsCount);
        BattleServices.Set(level, "attackRadius", attackRadius);
        BattleServices.Set(level, "explosionRadius", explosionRadius);
        return level;
    }

    /// <summary>The lists as the composition root runs them: damage and health first, the physics events cleaned last.</summary>
    public ListRunner Run(IEcsSystem[]? fixedStep = null, IEcsSystem[]? frame = null, IEcsSystem[]? late = null) =>
        F.Run(fixedStep: new IEcsSystem[] { new DamageSystem(), new PushSystem(), new HealthSystem() }
                .Concat(fixedStep ?? Array.Empty<IEcsSystem>()).Append(new BxPhysics3DCleanSystem()).ToArray(),
            frame, late);

    public int EntityOf(SceneObject obj) => F.EntityOf(obj);
    public ComponentPool<T> Pool<T>() where T : struct => F.Pool<T>();
    public ref T Get<T>(SceneObject obj) where T : struct => ref F.Pool<T>().Get(EntityOf(obj));
    public bool Has<T>(SceneObject obj) where T : struct => F.Pool<T>().Has(EntityOf(obj));

    public SceneObject Player(Vector3 position = default) => F.Object("Player", o =>
    {
        o.Transform.Position = position;
        o.Layer = 6;
        o.AddComponent<_Player>();
    });

    /// <summary>A skill object, active in the run; a child of <paramref name="parent"/> when given.</summary>
    public SceneObject SkillObject(string name, Action<SceneObject> build, SceneObject? parent = null, Vector3 localPosition = default)
    {
        var obj = F.Object(name, o =>
        {
            build(o);
            o.AddComponent<_Skill>();
        }, parent);
        obj.Transform.LocalPosition = localPosition;
        Pool<IsActive>().Add(EntityOf(obj));
        return obj;
    }

    /// <summary>A live enemy with a trigger body on the enemy layer, health, hit particle and a navigation agent.</summary>
    public SceneObject Enemy(Vector3 position, float health = 1000f, float speed = 3f)
    {
        var enemy = F.Object("Enemy", o =>
        {
            o.Layer = 11;
            o.Transform.Position = position;
            o.AddComponent<Rigidbody>().IsKinematic = true;
            var body = o.AddComponent<CapsuleCollider>();
            body.IsTrigger = true;
            body.Radius = 0.6f;
            body.Height = 3.4f;
            body.Center = new Vector3(0f, 1.7f, 0f);
            o.AddComponent<_Enemy>();
            BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = health });
            BattleFixture.Holder<_HitEffects, HitEffects>(o, new HitEffects { particle = CombatFixture.Child<ParticleEffect>(o, "Sparks") });
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = speed;
            BattleFixture.Holder<_NavMeshAgentRef, NavMeshAgentRef>(o, new NavMeshAgentRef { navMeshAgent = agent });
        });
        Pool<IsAlive>().Add(EntityOf(enemy));
        return enemy;
    }

    public float HealthOf(SceneObject enemy) => Get<Health>(enemy).currentHealth;

    /// <summary>A player projectile template: a trigger sphere on the player-projectile layer with a <see cref="Projectile"/>.</summary>
    public void Template(BxPrefab prefab, float radius, Action<SceneObject> build, bool withEntity = true) =>
        Services.Pools.Register(prefab, o =>
        {
            o.Layer = 7;
            var trigger = o.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = radius;
            o.AddComponent<BxTriggerEventsProvider>();
            BattleFixture.Holder<_Projectile, Projectile>(o, new Projectile { damage = 0f });
            build(o);
        }, withEntity);

    /// <summary>The active instances of a template, in creation order.</summary>
    public List<SceneObject> Active(BxPrefab prefab) =>
        Services.Pools.Instances.TryGetValue(prefab, out var all) ? all.Where(o => o.ActiveSelf).ToList() : new List<SceneObject>();

    public void Dispose()
    {
        if (_published) PublishedContainer.Invoke(null, new object?[] { null });
        F.Dispose();
    }
}

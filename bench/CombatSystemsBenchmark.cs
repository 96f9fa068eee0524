/*
 * Builds a battle in code, with a container of services, a player, a camera, a crowd and fifty
 * projectiles, and measures one host step of it. Setup makes three system lists and hands them to
 * a Lists component, whose fixed, frame and late hooks run them, so Step drives the systems
 * through the engine's own loop. Hitter stands first in the fixed list and supplies the damage and
 * pushes for the systems after it. Scene objects get their component holders first and are
 * injected afterwards, and the lists are built once the crowd exists.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using _Client_.Scripts.Services;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Loop;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One frame (one fixed step) of the battle's damage, feedback and enemy systems with a crowd of walking enemies,
/// a tenth of which are hit every step (numbers, flashes, hit particles) and some pushed, while enemy projectiles fly.
/// Steady state: the bytes allocated per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class CombatSystemsBenchmark
{
    private const float Dt = 0.02f;

    [Params(100, 500)]
    public int Enemies;

    // Without the numbers and flashes, what the rest costs; the numbers' tweens and display switches are the engine's.
    [Params(true, false)]
    public bool Feedback;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Dt);
        var scene = _host.Scenes.CreateScene("Battle");
        var container = new BxContainer();
        container.Bind(_host.Runtime);
        // Populate fills the database before it is bound, so whatever is injected with it later
        // finds the "Default" world container already described.
        container.Bind(Populate(new BxEcsWorldsDatabase(), """{ "_containers": [ { "_name": "Default", "_id": "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2" } ] }"""));
        container.Bind(Populate(new EnemyDatabase(), """{ "targetRadii": [4, 8, 12] }"""));
        container.Bind(new GemDatabase());
        container.Bind<IBxWorldsService>(new BxWorldsService());
        container.Bind(new RealtimeDataService());
        container.Bind(new EnemyService());
        container.Bind(new GemService());
        container.Bind(new GameSettingsService());
        container.Bind(new GameSettingsDatabase());
        // Comes after all the bindings above and before the world is resolved, so the services can
        // be given one another and the databases whatever the order of binding.
        container.Inject();
        var world = container.Resolve<IBxWorldsService>()!.Default;

        // The fixed seed gives the same starting places in each run, which keeps results
        // comparable.
        var random = new Random(5);
        var player = Entity(scene, "Player", Vector3.Zero);
        player.AddComponent<_Player>();
        container.Inject(player, false);
        // Sits on an entity without a scene object and starts with empty maps rather than unset
        // ones.
        world.GetPool<WaveObserver>().Add(world.NewEntity()) = new WaveObserver
        {
            markers = new Dictionary<BxTag, float>(),
            deadBosses = new Dictionary<BxTag, bool>(),
        };

        var camera = Entity(scene, "Camera", new Vector3(0, 10, -10));
        camera.Transform.Rotation = Engine.Maths.VectorMath.Euler(45, 0, 0);
        camera.AddComponent<_CameraComponent>();
        container.Inject(camera, false);

        var skin = new Material { AssetName = "Skin" };
        var flash = new Material { AssetName = "Flash" };
        for (var i = 0; i < Enemies; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            // The unit-circle point is scaled by 4 up to 24, which leaves a clear ring around the
            // player at the origin. Angle 0 with a draw of 0.5 gives (14, 0, 0).
            var e = Entity(scene, "Enemy", new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (4f + random.NextSingle() * 20f));
            e.AddComponent<_Enemy>();
            // Far above the 1.5 damage of a hit, so the crowd is not worn down while measuring.
            // Floats near 1e9 are 64 apart, so subtracting 1.5 from it rounds back to 1e9.
            Holder<_Health, Health>(e, new Health { initHealth = 1e9f });
            Holder<_TagRef, TagRef>(e, new TagRef { tags = new[] { BxTags.Enemy__Melee_1 } });
            Holder<_NavMeshAgentRef, NavMeshAgentRef>(e, new NavMeshAgentRef { navMeshAgent = e.AddComponent<NavAgent>() });
            Holder<_AnimatorRef, AnimatorRef>(e, new AnimatorRef { animator = e.AddComponent<Animator>() });
            Holder<_HitEffects, HitEffects>(e, new HitEffects { particle = Child<ParticleEffect>(e, "Sparks") });
            var number = new SceneObject("Number", scene);
            number.Transform.SetParent(e.Transform, false);
            Holder<_DamageIndication, DamageIndication>(e, new DamageIndication
            {
                indicationObject = number,
                indicationText = Child<TextRenderer3D>(number, "Text"),
                indicationVisibilityTime = 0.6f,
            });
            var body = e.AddComponent<ShapeRenderer>();
            body.SharedMaterial = skin;
            Holder<_DamageHighlighting, DamageHighlighting>(e, new DamageHighlighting { bodyRenderer = body, highlightMaterial = flash, highlightingTime = 0.1f });
            // Injected only once the holders above are attached and filled. The entity lookup on
            // the next line relies on this, and a missing mapping stops the setup instead of
            // leaving an enemy without IsAlive.
            container.Inject(e, false);
            world.GetPool<IsAlive>().Add(BxEntityMappingService.GetEntity(e, world, out var id) ? id : throw new InvalidOperationException());
        }
        for (var i = 0; i < 50; i++)
        {
            var shot = Entity(scene, "Spit", new Vector3(0, 2, 0));
            // Fifty headings 7.2 degrees apart make a full circle, so the shots spread evenly from
            // one point; shot 25 faces 180 degrees.
            shot.Transform.Rotation = Engine.Maths.VectorMath.Euler(0, i * 7.2f, 0);
            Holder<_EnemyProjectile, EnemyProjectile>(shot, new EnemyProjectile { damage = 1f, bulletSpeed = 0.5f });
            container.Inject(shot, false);
        }

        var lists = new SceneObject("Systems", scene).AddComponent<Lists>();
        // A tenth of the crowd is hit per step: 10 of 100, or 50 of 500.
        var fixedStep = new List<IEcsSystem> { new Hitter(Enemies / 10), new PushSystem() };
        // Placed between the source of damage and the health systems. Feedback off drops these two
        // and their disabling counterparts in the frame list, while the remaining systems keep
        // their order, so the difference between the two settings is the cost of those four.
        if (Feedback) fixedStep.AddRange(new IEcsSystem[] { new EnableDamageIndicationSystem(), new EnableDamageHighlightingSystem() });
        fixedStep.AddRange(new IEcsSystem[]
        {
            new DelayBetweenAttackSystem(), new HealthHealingSystem(), new HealthSystem(), new KillSystem(),
            new EnemyProjectileMovementSystem(), new BxPhysics3DCleanSystem(),
        });
        lists.Fixed = List(world, container, fixedStep.ToArray());
        var frame = new List<IEcsSystem> { new EnemyMovementSystem(), new DogsMovementSystem() };
        if (Feedback) frame.AddRange(new IEcsSystem[] { new DisableDamageIndicationSystem(), new DisableDamageHighlightingSystem() });
        lists.Frame = List(world, container, frame.ToArray());
        lists.Late = List(world, container, new DamageIndicationRotationSystem(), new EnemyProjectilePostSystem(),
            new InvincibilitySystem(), new DestroyProjectileSystem());
        // Warm-up before measuring. At a tenth of the crowd per step, 200 steps take Hitter round
        // all enemies about twenty times, so first-time growth of pools and buffers is not
        // counted.
        for (var i = 0; i < 200; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>
    /// Init comes after the last Add, so the returned list is complete and ready to run.
    /// </summary>
    private static SystemList List(World world, BxContainer container, params IEcsSystem[] systems)
    {
        var list = new SystemList(world, container);
        foreach (var system in systems) list.Add(system);
        list.Init();
        return list;
    }

    /// <summary>
    /// Attaches only BxEntity; the caller adds the holders and then injects the object.
    /// </summary>
    private static SceneObject Entity(Scene scene, string name, Vector3 position)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = position;
        o.AddComponent<BxEntity>();
        return o;
    }

    /// <summary>
    /// The parent must already belong to a scene, since the child is created in that same scene.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name) where T : SceneComponent, new()
    {
        var child = new SceneObject(name, parent.Scene!);
        child.Transform.SetParent(parent.Transform, false);
        return child.AddComponent<T>();
    }

    /// <summary>
    /// Writes the private _value field by reflection. The lookup names BxComponent&lt;T&gt; itself
    /// because reflection on the derived TH does not return a base class's private fields. If that
    /// field is renamed, GetField returns null and setup fails here. The value is set after the
    /// component is attached, so it must be in place before the object is injected.
    /// </summary>
    private static void Holder<TH, T>(SceneObject obj, T value) where TH : BxComponent<T>, new() where T : struct =>
        typeof(BxComponent<T>).GetField("_value", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(obj.AddComponent<TH>(), value);

    /// <summary>
    /// Fills the given object in place and returns the same instance, so the call can sit inside a
    /// Bind.
    /// </summary>
    private static T Populate<T>(T asset, string json) where T : class
    {
        BxSerializedFields.Populate(asset, json, "bench");
        return asset;
    }

    /// <summary>Hits the next <c>count</c> enemies in turn every step and pushes one of them.</summary>
    private sealed class Hitter(int count) : BxECSSystem
    {
        private EntityFilter _enemies = null!;
        private ComponentPool<TakeDamage> _damage = null!;
        private ComponentPool<Push> _push = null!;
        /// <summary>
        /// Carries over between steps, so the hits walk through the crowd: with 100 enemies, the
        /// first step takes positions 0 to 9, the second 10 to 19, and the eleventh starts at 0
        /// again.
        /// </summary>
        private int _next;

        protected override void Setup(ref SystemList systems, ref IBxContainer container)
        {
            var world = systems.GetWorld();
            _enemies = world.Filter<Enemy>().Inc<NavMeshAgentRef>().End();
            _damage = world.GetPool<TakeDamage>();
            _push = world.GetPool<Push>();
        }

        public override void Tick(ref SystemList systems)
        {
            // Adding TakeDamage or Push in the loop does not alter this filter, which depends only
            // on Enemy and NavMeshAgentRef. The index wraps by the filter's Count rather than the
            // array's length, and needs at least one enemy.
            var entities = _enemies.GetRawEntities();
            for (var i = 0; i < count; i++)
            {
                var e = entities[_next++ % _enemies.Count];
                // An enemy still carrying damage is passed over but the cursor moves on, so a step
                // may add fewer than count hits.
                if (!_damage.Has(e)) _damage.Add(e).damage = 1.5f;
                // Only the step's first enemy is a candidate, pushed from the origin, where the
                // player was placed.
                if (i == 0 && !_push.Has(e)) _push.Add(e) = new Push { source = Vector3.Zero, force = 1f, delay = 0.5f };
            }
        }
    }

    private sealed class Lists : SceneComponent
    {
        /// <summary>
        /// Unset until Setup assigns them after adding the component; until then the null checks
        /// make the hooks do nothing.
        /// </summary>
        public SystemList? Fixed, Frame, Late;
        protected override void FixedUpdate() => Fixed?.Run();
        protected override void Update() => Frame?.Run();
        protected override void LateUpdate() => Late?.Run();
    }
}

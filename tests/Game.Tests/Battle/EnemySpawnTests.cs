/*
 * Runs `EnemySpawnSystem` against small hand-made levels and checks how many enemies it asks for,
 * where they stand and when they come alive. `Boot` comes first in tests that need a world: it
 * fills the databases, builds floor, pools and player, then adds the wave entity and the
 * fixed-step systems. Tests may then add entities or change the observer before stepping the host.
 * Results are read from the pools' `SpawnCount`, from the components, and from `_placed` and
 * `_facings`, which `RecordPlacement` fills right after the spawner.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Enemies;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class EnemySpawnTests : IDisposable
{
    private static readonly BxTag Melee = BxTags.Enemy__Melee_1;
    private static readonly BxTag Dog = BxTags.Enemy__Dog_1;
    private static readonly BxPrefab MeleePrefab = BxPrefabs.Enemies__Melee_1;
    private const float Radius = 10f;
    private const float Delay = 0.1f;

    private readonly BattleServices _s = new();
    private SystemsFixture _f = null!;
    private SceneObject? _player;
    private int _observer;
    // The spawned enemies' positions as the spawner left them, before the agents keep apart.
    private readonly List<Vector3> _placed = new();
    /// <summary>
    /// Filled together with `_placed`, so one index refers to the same enemy in both lists.
    /// </summary>
    private readonly List<Vector3> _facings = new();
    /// <summary>
    /// Displacement per fixed step, not a velocity. `MovePlayer` reads it on each tick, so a test
    /// can set it after `Boot`.
    /// </summary>
    private Vector3 _playerStep;

    /// <summary>
    /// The random source is static, and xUnit creates a new instance for each test case, so every
    /// case starts from the same seed and repeats its draws.
    /// </summary>
    public EnemySpawnTests() => RandomService.FastRandom = new FastRandom(20261226);

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Pass the optional values by name: their order here differs from that of the `WaveData`
    /// constructor, and several are plain numbers that would swap without a compile error.
    /// </summary>
    private static WaveData Entry(BxTag tag, int min = 0, int max = 10, int single = 1, float interval = 0f, bool boss = false, float start = 0f) =>
        new(tag, start, boss, interval, single, min, max);

    /// <summary>
    /// One level with one wave of the given entries, an 80 x 80 floor (unless <paramref name="floors"/> builds
    /// others), the player at the origin facing +z, a running wave clock.
    /// </summary>
    private void Boot(WaveData[] entries, BoosterEnemy[]? boosters = null, Action<Scene>? floors = null, bool player = true,
        bool meleePool = true, bool meleeEntity = true, float radius = Radius)
    {
        _s.Locations = new LocationsDatabase([new LocationsGroup("Location 0", null, "", [new Location([new Wave(30f, entries.ToList())], (boosters ?? []).ToList())])]);
        _s.Enemies = new EnemyDatabase(
        [
            new EnemyData(Melee, MeleePrefab, health: 40f, damage: 5f, speed: 3.5f, attackSpeed: 1f, rewardValue: 2,
                [new GemWeightData(BxTags.Items__Green, 1), new GemWeightData(BxTags.Items__Blue, 1)]),
            new EnemyData(Dog, BxPrefabs.Enemies__Dog_1, 10f, 1f, 6f, 1f, 1, [new GemWeightData(BxTags.Items__Green, 1)]),
        ], spawnRadius: radius, delayBetweenActivation: Delay);
        _s.Gems = new GemDatabase([new GemData(BxTags.Items__Green, 1, BxPrefabs.Items__Green_Gem), new GemData(BxTags.Items__Blue, 3, BxPrefabs.Items__Blue_Gem)]);

        // The databases above are assigned before the fixture is created with `_s.Bind`, and the
        // pools need the fixture's scene before a prefab is registered.
        _f = new SystemsFixture(_s.Bind, frameTime: 0.02f);
        _s.Pools.Scene = _f.Scene;
        // Only the melee prefab gets a pool. The dog has database data but no pool, which the test
        // for a template without a pool depends on.
        if (meleePool) _s.Pools.Register(MeleePrefab, o => EnemyTemplate(o, Melee), meleeEntity);

        if (floors is null) Floor(_f.Scene, Vector3.Zero, new Vector2(80f, 80f));
        else floors(_f.Scene);
        // Baking waits until the floors exist. A custom `floors` callback has to go through
        // `Floor`, because that creates the "Navigation" object looked up here.
        _f.Scene.Find("Navigation")!.GetComponent<NavSurface>()!.Bake();

        if (player)
        {
            _player = _f.Object("Player", o =>
            {
                o.AddComponent<_Player>();
                var controller = o.AddComponent<CharacterController>();
                BattleFixture.Holder<_PlayerController, PlayerController>(o, new PlayerController { characterController = controller, initialSpeed = 5f });
            });
        }
        // This step runs before the wave entity and the systems are added, so `SpawnCount` is
        // still 0 when a test takes its first own step.
        _f.Host.Step();

        _observer = _f.World.NewEntity();
        _f.Pool<WaveObserver>().Add(_observer) = new WaveObserver { markers = new(), deadBosses = new(), isDelay = false };
        _f.Pool<BoosterEnemiesObserver>().Add(_f.World.NewEntity());
        // The list order matters: the player moves first, the spawner then sees its velocity, and
        // the recorder reads the result.
        _f.Run(fixedStep: new BxECSSystem[] { new MovePlayer(this), new EnemySpawnSystem(), new RecordPlacement(this) });
    }

    /// <summary>
    /// Several floors share one "Navigation" object and one surface. `BakeOnStart` is off because
    /// `Boot` bakes once after the last floor is added.
    /// </summary>
    private static NavFloor Floor(Scene scene, Vector3 centre, Vector2 size)
    {
        var nav = scene.Find("Navigation") ?? new SceneObject("Navigation", scene);
        if (nav.GetComponent<NavSurface>() is null) nav.AddComponent<NavSurface>().BakeOnStart = false;
        var floor = new SceneObject("Floor", scene);
        var area = floor.AddComponent<NavFloor>();
        area.Center = centre;
        area.Size = size;
        return area;
    }

    /// <summary>A round floor around the origin, drawn as a polygon of many corners.</summary>
    private static void RoundFloor(Scene scene, float radius)
    {
        var area = Floor(scene, Vector3.Zero, Vector2.Zero);
        // 48 corners lie 7.5 degrees apart. With radius 5 the middle of a side is 5 * cos(3.75°),
        // about 4.99, from the centre, so the edge is never farther out than the radius.
        area.Polygon = Enumerable.Range(0, 48).Select(i => i * MathF.Tau / 48f).Select(a => new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius).ToArray();
    }

    /// <summary>
    /// The template's values differ on purpose from what a spawn must produce: health 1 against the
    /// configured 40, agent and collider disabled. A step the spawner leaves out therefore shows up
    /// in the assertions.
    /// </summary>
    private static void EnemyTemplate(SceneObject o, BxTag tag)
    {
        o.AddComponent<_Enemy>();
        BattleFixture.Holder<_Health, Health>(o, new Health { initHealth = 1f });
        BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = new[] { tag } });
        var agent = o.AddComponent<NavAgent>();
        agent.Enabled = false;
        BattleFixture.Holder<_NavMeshAgentRef, NavMeshAgentRef>(o, new NavMeshAgentRef { navMeshAgent = agent });
        var collider = o.AddComponent<CapsuleCollider>();
        collider.Enabled = false;
        BattleFixture.Holder<_ColliderRef, ColliderRef>(o, new ColliderRef { collider = collider });
        var bone = new SceneObject("Bone", o.Scene);
        bone.Transform.SetParent(o.Transform, false);
        BattleFixture.Holder<_Ragdoll, Ragdoll>(o, new Ragdoll { rigidbodies = new List<Rigidbody> { bone.AddComponent<Rigidbody>() } });
    }

    /// <summary>
    /// Returns a reference into the pool, so an assignment such as `Observer.isDelay = true`
    /// changes the component the spawner reads.
    /// </summary>
    private ref WaveObserver Observer => ref _f.Pool<WaveObserver>().Get(_observer);

    /// <summary>
    /// Holds the pool's inactive objects too, in the order they were created; use `Active` for
    /// those in play.
    /// </summary>
    private List<SceneObject> Melees => _s.Pools.Instances[MeleePrefab];

    private IEnumerable<SceneObject> Active => Melees.Where(o => o.ActiveSelf);

    /// <summary>Bare entities that count against a tag: waiting ones carry Spawned, live ones IsAlive too.</summary>
    private void Existing(int waiting, int alive, BxTag[]? tags = null)
    {
        for (var i = 0; i < waiting + alive; i++)
        {
            var e = _f.World.NewEntity();
            _f.Pool<Enemy>().Add(e);
            _f.Pool<TagRef>().Add(e).tags = tags ?? new[] { Melee };
            _f.Pool<Spawned>().Add(e);
            // The first `waiting` entities stay without `IsAlive`. An empty `tags` array is kept
            // as it is, since only null falls back to the melee tag.
            if (i >= waiting) _f.Pool<IsAlive>().Add(e);
        }
    }

    private IEnumerable<string> Errors => _f.Logged.Where(e => e.Level == LogLevel.Exception).Select(e => e.Message);

    /// <summary>
    /// The rows follow one sum: waiting plus twice the alive, as a live entity carries both
    /// markers. Up to the minimum, the difference is requested: 2 - 0 gives 2 and 2 - 2 gives 0.
    /// Above it, the single count applies if the interval has elapsed and there is room: one alive
    /// and one waiting make 3, so 3 are requested, while 7 of 8 leaves room for 1.
    /// </summary>
    public static TheoryData<string, int, int, int, float, int, int, int> CountCases => new()
    {
        // why, min, max, single, interval, waiting, alive, requested in the step
        { "none yet: the minimum at once", 2, 10, 1, 0f, 0, 0, 2 },
        { "two waiting reach the minimum", 2, 10, 1, 0f, 2, 0, 0 },
        { "one alive counts twice", 2, 10, 1, 0f, 0, 1, 0 },
        { "one alive and one waiting is above the minimum: a single count", 2, 10, 3, 0f, 1, 1, 3 },
        { "less room than a single count gives one", 2, 8, 3, 0f, 7, 0, 1 },
        { "at the maximum nothing", 2, 8, 3, 0f, 8, 0, 0 },
        { "an interval still running gives nothing", 2, 10, 3, 1f, 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void The_spawn_count_of_an_entry_follows_its_minimum_maximum_and_interval(string why, int min, int max, int single, float interval, int waiting, int alive, int requested)
    {
        Boot([Entry(Melee, min, max, single, interval)]);
        Existing(waiting, alive);

        _f.Host.Step();

        Assert.True(requested == _s.Pools.SpawnCount, $"{why}: {_s.Pools.SpawnCount} spawned, {requested} expected");
    }

    [Fact]
    public void An_entity_without_tags_counts_for_every_tag_and_other_tags_do_not_count()
    {
        Boot([Entry(Melee, min: 3, max: 10)]);
        Existing(waiting: 1, alive: 0, tags: Array.Empty<BxTag>());
        Existing(waiting: 5, alive: 0, tags: new[] { Dog });

        _f.Host.Step();

        // The untagged entity counts as 1 and the five dogs as 0, so the minimum of 3 leaves 2 to
        // request.
        Assert.Equal(2, _s.Pools.SpawnCount);
    }

    [Fact]
    public void Spawns_of_an_entry_count_for_the_next_entries_of_the_same_step_and_entries_of_one_tag_share_their_timer()
    {
        // Two entries of one tag with an interval of 0.05: one shared timer elapses in the second step, not the third.
        Boot([Entry(Melee, min: 0, max: 10, single: 1, interval: 0.05f), Entry(Melee, min: 0, max: 10, single: 1, interval: 0.05f)]);
        // With a minimum of 0, a count of 0 would already meet it and request nothing. One waiting
        // entity lifts the count above the minimum, so the interval decides.
        Existing(waiting: 1, alive: 0);

        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            _f.Host.Step();
            counts.Add(_s.Pools.SpawnCount);
        }

        // These are running totals, so the spawns fall in steps 2 and 4. Both entries add 0.02 to
        // the shared timer in a step, reaching 0.06 in the second.
        Assert.Equal(new[] { 0, 1, 1, 2 }, counts);
        Assert.Single(Observer.markers);
    }

    [Fact]
    public void A_boss_spawns_once_per_wave_even_after_it_dies()
    {
        Boot([Entry(BxTags.Enemy__Melee_1, single: 2, boss: true, start: 0f)]);

        _f.Host.Step();
        Assert.Equal(2, _s.Pools.SpawnCount);
        Assert.False(Observer.deadBosses[Melee]);

        // `ToList` takes a snapshot first, because `Active` is evaluated lazily and despawning
        // changes the very state it filters on.
        foreach (var boss in Active.ToList()) _s.Pools.Despawn(boss);
        _f.Host.RunFrames(5);
        Assert.Equal(2, _s.Pools.SpawnCount);
    }

    [Fact]
    public void Without_a_player_nothing_spawns_but_a_boss_met_is_entered_and_will_not_spawn_in_this_wave()
    {
        Boot([Entry(Melee, min: 3), Entry(Dog, single: 1, boss: true)], player: false);

        _f.Host.Step();
        Assert.Equal(0, _s.Pools.SpawnCount);
        // The boss is noted as not dead although nothing was spawned. As the previous test shows,
        // a noted boss is not spawned again in the wave.
        Assert.False(Observer.deadBosses[Dog]);
    }

    [Fact]
    public void Nothing_spawns_during_the_pause_before_a_wave_nor_after_the_last_wave_nor_before_an_entry_starts()
    {
        Boot([Entry(Melee, min: 3), Entry(Dog, min: 3, start: 1f)]);
        Observer.isDelay = true;
        _f.Host.Step();
        Observer.isDelay = false;
        Observer.isEnd = true;
        _f.Host.Step();
        Assert.Equal(0, _s.Pools.SpawnCount);

        Observer.isEnd = false;
        _f.Host.Step();
        // Only the melee minimum of 3 arrives: three steps of 0.02 s are far short of the dog
        // entry's start at 1 s.
        Assert.Equal(3, _s.Pools.SpawnCount);
    }

    [Fact]
    public void Booster_enemies_are_released_one_per_step_once_their_clock_passes_their_start_and_then_no_more()
    {
        Boot([], boosters:
        [
            new BoosterEnemy(0.5f, Melee, BxPrefabs.Boosters__Health),
            new BoosterEnemy(1f, Melee, BxPrefabs.Boosters__Magnet),
            new BoosterEnemy(1f, Melee, BxPrefabs.Boosters__Bomb),
        ]);
        var observerEntity = _f.World.Filter<BoosterEnemiesObserver>().End().GetRawEntities()[0];
        ref var observer = ref _f.Pool<BoosterEnemiesObserver>().Get(observerEntity);
        // 0.75 lies past the first start of 0.5 but before the two at 1, so two steps release one
        // enemy. At 2 both remaining ones are due, yet they come in separate steps, giving totals
        // of 2 and 3.
        observer.levelTime = 0.75f;

        var counts = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            _f.Host.Step();
            counts.Add(_s.Pools.SpawnCount);
        }
        _f.Pool<BoosterEnemiesObserver>().Get(observerEntity).levelTime = 2f;
        for (var i = 0; i < 3; i++)
        {
            _f.Host.Step();
            counts.Add(_s.Pools.SpawnCount);
        }

        Assert.Equal(new[] { 1, 1, 2, 3, 3 }, counts);
        // The index ends one past the last of the three boosters, and the final step accordingly
        // releases nothing.
        Assert.Equal(3, _f.Pool<BoosterEnemiesObserver>().Get(observerEntity).currentEnemy);
        var drops = Melees.Select(o => _f.Pool<SpawnOnDie>().Get(_f.EntityOf(o))).ToArray();
        Assert.All(drops, d => Assert.Equal(BonusState.Booster, d.state));
        Assert.Equal(new[] { BxPrefabs.Boosters__Health, BxPrefabs.Boosters__Magnet, BxPrefabs.Boosters__Bomb }, drops.Select(d => d.spawnPrefab));
    }

    [Fact]
    public void A_spawned_enemy_gets_its_configured_values_faces_the_player_and_is_alive_after_the_activation_delay()
    {
        Boot([Entry(Melee, min: 5, max: 10)]);

        _f.Host.Step();

        Assert.Equal(5, Active.Count());
        var drop = _f.Pool<SpawnOnDie>().Get(_f.EntityOf(Melees[0]));
        foreach (var enemy in Melees)
        {
            var e = _f.EntityOf(enemy);
            var health = _f.Pool<Health>().Get(e);
            Assert.Equal((40f, 40f, 40f), (health.initHealth, health.maxHealth, health.currentHealth));
            Assert.Equal(Delay, _f.Pool<CanNotMove>().Get(e).time);
            Assert.True(_f.Pool<Spawned>().Has(e));
            Assert.False(_f.Pool<IsAlive>().Has(e));
            // The batch shares one drawn drop.
            Assert.Equal(drop, _f.Pool<SpawnOnDie>().Get(e));
            var agent = _f.Pool<NavMeshAgentRef>().Get(e).navMeshAgent;
            Assert.True(agent.Enabled && _f.Pool<ColliderRef>().Get(e).collider.Enabled);
            Assert.Equal(3.5f, agent.Speed);
            var bone = _f.Pool<Ragdoll>().Get(e).rigidbodies[0];
            Assert.True(bone.IsKinematic);
            Assert.Equal(11, bone.SceneObject.Layer);
        }
        Assert.Equal(BonusState.Gem, drop.state);
        Assert.Contains(drop.spawnPrefab, new[] { BxPrefabs.Items__Green_Gem, BxPrefabs.Items__Blue_Gem });
        foreach (var p in _placed)
        {
            // The player stands at the origin, so the length of the flat position is the distance
            // to the player.
            Assert.Equal(Radius, new Vector2(p.X, p.Z).Length(), 2);
        }
        for (var i = 0; i < _placed.Count; i++)
        {
            var toPlayer = Vector3.Normalize(-_placed[i] with { Y = 0f });
            // A dot product of 0.999 between unit vectors allows about 2.6 degrees of deviation.
            Assert.True(Vector3.Dot(toPlayer, _facings[i]) > 0.999f, $"enemy {i} faces {_facings[i]}");
        }

        // 0.1 s of activation delay: four more frames of 0.02 s are not enough, the fifth is.
        _f.Host.RunFrames(4);
        Assert.DoesNotContain(Melees, o => _f.Pool<IsAlive>().Has(_f.EntityOf(o)));
        _f.Host.Step();
        Assert.All(Melees, o => Assert.True(_f.Pool<IsAlive>().Has(_f.EntityOf(o))));
        // No further request follows: five waiting enemies equal the minimum of 5, and once alive
        // they count as 10, which is the maximum.
        Assert.Equal(0, _s.Pools.SpawnCount - 5);
    }

    public static TheoryData<string, float, float, float> Headings => new()
    {
        // why, player velocity x and z per second (0 0: standing, facing +z), expected heading angle in degrees from +x towards +z
        { "standing: the facing", 0f, 0f, 90f },
        { "running along +x", 5f, 0f, 0f },
        { "running along -z", 0f, -5f, -90f },
        { "running along -x +z", -4f, 4f, 135f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Four_in_five_spawns_stand_on_the_ring_in_the_quarter_ahead_of_the_player_s_heading(string why, float vx, float vz, float heading)
    {
        Boot([Entry(Melee, min: 200, max: 400)]);
        // Multiplying by the 0.02 s frame time turns the velocity into a step. It is set after
        // `Boot`, so the first move happens in the same step as the spawns.
        _playerStep = new Vector3(vx, 0f, vz) * 0.02f;

        _f.Host.Step();

        Assert.Equal(200, _placed.Count);
        var playerAt = _player!.Transform.Position;
        var ahead = 0;
        foreach (var p in _placed)
        {
            var offset = p - playerAt;
            Assert.Equal(Radius, new Vector2(offset.X, offset.Z).Length(), 2);
            var angle = MathF.Atan2(offset.Z, offset.X) * 180f / MathF.PI;
            // Wraps the difference into 0 to 180 degrees. For an angle of -170 and a heading of
            // 135, -305 + 540 = 235, less 180 is 55, the short way round. Adding 540 keeps the
            // left side of the remainder positive.
            var apart = MathF.Abs((angle - heading + 540f) % 360f - 180f);
            if (apart <= 45.01f) ahead++;
        }
        // Four fifths of 200 is 160; the range leaves 15 on either side for the random draw.
        Assert.InRange(ahead, 145, 175);
        Assert.True(true, why);
    }

    [Fact]
    public void The_direction_angle_turns_a_heading_into_pi_minus_its_angle_from_x_towards_z()
    {
        foreach (var degrees in new[] { 0f, 30f, 90f, 150f, 180f, 225f, 270f, 315f })
        {
            var a = degrees * MathF.PI / 180f;
            var theta = EnemySpawnSystem.GetDirectionAngle(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
            // Undoes the formula: 30 degrees should give an angle of 150, and 180 - 150 is 30
            // again. The comparison below ignores full turns, so the method may return any
            // equivalent angle.
            var back = (MathF.PI - theta) * 180f / MathF.PI;
            Assert.Equal(0f, MathF.Abs((back - degrees + 540f) % 360f - 180f), 2);
        }
    }

    [Fact]
    public void Without_a_walkable_point_on_the_ring_an_enemy_stands_on_a_default_spawn_point()
    {
        // A floor of 4 x 4 around the player: the ring at 10 is more than 5 from it, so no sample hits.
        Boot([Entry(Melee, min: 6)], floors: s => Floor(s, Vector3.Zero, new Vector2(4f, 4f)));
        var points = new[] { new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f) };
        foreach (var at in points)
        {
            var point = _f.Object("Spawn point", o => o.AddComponent<_DefaultSpawnPoint>());
            point.Transform.Position = at;
        }

        _f.Host.Step();

        Assert.Equal(6, _placed.Count);
        Assert.All(_placed, p => Assert.Contains(p, points));
        // Six spawns must use both points. These lie only about 1.4 from the player and are still
        // accepted, so being close does not rule out a default point.
        Assert.Equal(2, _placed.Distinct().Count());
    }

    [Fact]
    public void Without_default_spawn_points_a_point_too_close_to_the_player_leads_to_the_origin()
    {
        // A ring of 8 sampled within 4 on a round floor of 5: every hit lies on the floor's edge, within 5 of the player.
        Boot([Entry(Melee, min: 2)], floors: s => RoundFloor(s, 5f), radius: 8f);

        _f.Host.Step();

        // The origin is also where the player stands, so this last fallback applies no distance
        // check, and both enemies stay active.
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero }, _placed);
        Assert.Equal(2, Active.Count());
    }

    [Fact]
    public void An_unreachable_point_returns_the_enemy_to_its_pool_and_it_is_not_counted()
    {
        // The enemy starts at the origin on a small floor; the ring ahead lies on a strip it cannot walk to.
        Boot([Entry(Melee, min: 1)], floors: s =>
        {
            Floor(s, Vector3.Zero, new Vector2(4f, 4f));
            // The strip covers z from 8 to 12 and the small floor ends at z = 2, which leaves a
            // gap of 6 that no path crosses.
            Floor(s, new Vector3(0f, 0f, 10f), new Vector2(60f, 4f));
        });
        // Seeding after `Boot` makes the spawner's draws start from this seed, whatever was drawn
        // during set-up.
        RandomService.FastRandom = new FastRandom(1);

        _f.Host.Step();

        Assert.Contains(Errors, m => m.Contains("Path not found"));
        var enemy = Assert.Single(Melees);
        Assert.False(enemy.ActiveSelf);
        var e = _f.EntityOf(enemy);
        Assert.True(_f.Pool<Despawned>().Has(e));
        Assert.False(_f.Pool<Spawned>().Has(e));
        Assert.False(_f.Pool<SpawnOnDie>().Has(e));

        // Not counted against its tag: the entry asks for it again, and the same object is tried again.
        _f.Host.Step();
        // `SpawnCount` includes attempts that end in failure, so it reaches 2 while the pool still
        // holds a single object.
        Assert.Equal(2, _s.Pools.SpawnCount);
        Assert.Single(Melees);
        // Ten frames are 0.2 s, twice the activation delay, so a leftover activation from a failed
        // attempt would have shown by now.
        _f.Host.RunFrames(10);
        Assert.False(_f.Pool<IsAlive>().Has(e));
    }

    [Fact]
    public void An_object_without_an_entity_goes_back_to_its_pool_and_a_template_without_a_pool_spawns_nothing()
    {
        Boot([Entry(Melee, min: 1), Entry(Dog, min: 1)], meleeEntity: false);

        _f.Host.Step();

        var melee = Assert.Single(Melees);
        Assert.False(melee.ActiveSelf);
        // The two messages belong to different entries: the melee object exists but has no entity,
        // while the dog has no pool to come from.
        Assert.Contains(Errors, m => m.Contains("failed to get entity from the " + melee.Name));
        Assert.Contains(Errors, m => m.Contains("Spawn is failed"));
    }

    [Fact]
    public void A_waiting_enemy_that_is_cleared_or_spawned_again_is_not_made_alive_by_its_old_activation()
    {
        Boot([Entry(Melee, min: 2, max: 2)]);
        _f.Host.Step();
        var (cleared, respawned) = (Melees[0], Melees[1]);

        // Frame 2: one is being removed, the other goes back to its pool and is taken again by the next step.
        _f.Pool<Destroy>().Add(_f.EntityOf(cleared));
        _s.Pools.Despawn(respawned);
        // Neither counts any more, so the entry takes the returned object again and a new one.
        _f.Host.Step();
        Assert.True(respawned.ActiveSelf);
        Assert.Equal(4, _s.Pools.SpawnCount);

        // Frame 6 ends the first activation delay, frame 7 the second one's.
        _f.Host.RunFrames(4);
        Assert.DoesNotContain(Melees, o => _f.Pool<IsAlive>().Has(_f.EntityOf(o)));
        _f.Host.Step();
        // The respawned enemy comes alive one frame after its first delay would have ended, so
        // only the activation of its second spawn took effect.
        Assert.True(_f.Pool<IsAlive>().Has(_f.EntityOf(respawned)));
        Assert.True(_f.Pool<IsAlive>().Has(_f.EntityOf(Melees[2])));
        Assert.False(_f.Pool<IsAlive>().Has(_f.EntityOf(cleared)));
    }

    /// <summary>Moves the player by the test's step in every fixed step before the spawner, so its controller has a velocity.</summary>
    private sealed class MovePlayer(EnemySpawnTests test) : BxECSSystem
    {
        public override void Tick(ref SystemList systems)
        {
            // A standing player is not moved at all, which leaves the spawner to use the facing.
            // The null check covers tests booted without a player.
            if (test._player is null || test._playerStep == Vector3.Zero) return;
            test._player.GetComponent<CharacterController>()!.Move(test._playerStep);
        }
    }

    /// <summary>Keeps where this step's spawns were put, before the agents move.</summary>
    private sealed class RecordPlacement(EnemySpawnTests test) : BxECSSystem
    {
        /// <summary>
        /// The `SpawnCount` already handled; the difference to the current count is the number of
        /// requests made in this step.
        /// </summary>
        private int _seen;

        public override void Tick(ref SystemList systems)
        {
            var count = test._s.Pools.SpawnCount;
            if (count == _seen) return;
            // Finds the new enemies by position in the list, which holds as long as those recorded
            // earlier stay active and new instances are appended. A failed spawn is inactive and
            // so is not recorded.
            foreach (var o in test.Active.Skip(test._placed.Count).Take(count - _seen))
            {
                test._placed.Add(o.Transform.Position);
                test._facings.Add(o.Transform.Forward);
            }
            _seen = count;
        }
    }
}

using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;
using Engine.Physics;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// Seeded headless battles whose course is pinned to values recorded from the game as it plays: kills, live
/// contact pairs, the enemies' places at fixed frames, the outcome and the level time. Work on the frame's cost
/// (physics, navigation, pools, the ECS) must leave every one of them as it was.
/// </summary>
public sealed class BattleDeterminismTests : IDisposable
{
    private const int Seed = 20240611;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "battle-seeded-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly LocationsDatabase _locations;
    private bool _ended;

    public BattleDeterminismTests()
    {
        Directory.CreateDirectory(_dataFolder);
        _host = new HeadlessHost(new RuntimeOptions(_dataFolder, Seed));
        var contentRoot = GameContent.FindContentRoot();
        var content = GameContent.Load(contentRoot);
        _locations = content.GetAsset<LocationsDatabase>("db_locations");
        HeadlessHost.InstallContent(_host.Runtime, content, contentRoot);
    }

    public void Dispose()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private World World => Service<IBxWorldsService>().Default;

    private T Single<T>() where T : struct
    {
        foreach (var entity in World.Filter<T>().End()) return World.GetPool<T>().Get(entity);
        throw new InvalidOperationException($"no {typeof(T).Name}");
    }

    // The plain grid broad phase or the layered one: both must play the same battle.
    private void Boot(bool engineBefore)
    {
        if (engineBefore) _host.Runtime.GetModule<PhysicsWorld>().BroadPhase = BroadPhaseKind.Grid;
        _host.LoadScene("Context");
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Service<IBxEventsService>().AddListener(BxEvents.ShootingRange__End, _ => _ended = true);
        Assert.True(_host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 300), "the battle never started");
    }

    // Every level-up is answered by a tap on the first card of the skill choice.
    private void AnswerLevelUp()
    {
        if (SkillChoiceTaps.IsWaiting(_host)) SkillChoiceTaps.Tap(_host);
    }

    /// <summary>The live enemies' places, independent of the order the filter walks them in.</summary>
    private (int Alive, ulong Hash) EnemyPlaces()
    {
        var transforms = World.GetPool<TransformRef>();
        ulong hash = 0;
        var alive = 0;
        foreach (var e in World.Filter<Enemy>().Inc<IsAlive>().Inc<TransformRef>().End())
        {
            var p = transforms.Get(e).instance.Position;
            var x = (ulong)(uint)(int)MathF.Round(p.X * 1000f);
            var z = (ulong)(uint)(int)MathF.Round(p.Z * 1000f);
            var h = (x * 0x9E3779B97F4A7C15UL) ^ (z * 0xC2B2AE3D27D4EB4FUL);
            hash += h ^ (h >> 29);
            alive++;
        }
        return (alive, hash);
    }

    private string Checkpoint(int frame)
    {
        var (alive, hash) = EnemyPlaces();
        var pairs = _host.Runtime.GetModule<PhysicsWorld>().ContactPairCount;
        return $"{frame}: alive {alive}, kills {Single<KillsCounter>().kills}, contacts {pairs}, places {hash:x16}";
    }

    private string End()
    {
        var wave = Single<WaveObserver>();
        return $"end: {wave.gameState}, time {wave.levelTime:F3}, wave {wave.currentWave}, kills {Single<KillsCounter>().kills}";
    }

    // Each battle plays more than once in the same process, so that state left behind by an earlier run (pools,
    // caches, the physics library's own) would show as a difference.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void Standing_still_through_the_first_level_plays_out_as_recorded(bool engineBefore, int run)
    {
        Assert.True(run > 0);
        Boot(engineBefore);
        var log = new List<string>();
        var frames = 0;
        while (!_ended && frames < 60 * 600)
        {
            _host.Step();
            AnswerLevelUp();
            if (++frames % 900 == 0) log.Add(Checkpoint(frames));
        }
        log.Add(End());

        Assert.Equal(new[]
        {
            "900: alive 5, kills 7, contacts 3, places 2e49ff5f47b9348c",
            "1800: alive 6, kills 19, contacts 4, places eb017c96617c2795",
            "2700: alive 2, kills 29, contacts 6, places 53d922c31531aa84",
            "3600: alive 8, kills 38, contacts 10, places 64c2293a0351e658",
            "4500: alive 9, kills 47, contacts 10, places 73f18f5f14d88635",
            "5400: alive 7, kills 69, contacts 8, places 8a98de58c4e6e53d",
            "6300: alive 10, kills 85, contacts 2, places 43c84b7e77799f37",
            "end: Lose, time 113.510, wave 2, kills 109",
        }, log);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void A_crowd_of_four_hundred_plays_out_as_recorded(bool engineBefore, int run)
    {
        Assert.True(run > 0);
        // the first wave raised to a standing crowd that closes in on a player who cannot die
        var level = _locations.Locations[0].Levels[0];
        level.Waves.Clear();
        level.Waves.Add(new Wave(1e6f, new List<WaveData>
        {
            new(BxTags.Enemy__Melee_1, 0f, false, 0.5f, 10, 280, 280),
            new(BxTags.Enemy__Dog_1, 0f, false, 0.5f, 10, 80, 80),
            new(BxTags.Enemy__Range_1, 0f, false, 0.5f, 10, 40, 40),
        }));
        level.BoosterEnemies.Clear();
        Boot(engineBefore);
        var log = new List<string>();
        for (var frame = 1; frame <= 1200; frame++)
        {
            var health = World.GetPool<Health>();
            foreach (var player in World.Filter<Player>().Inc<Health>().End())
            {
                ref var h = ref health.Get(player);
                h.initHealth = h.maxHealth = h.currentHealth = 1e9f;
            }
            _host.Step();
            AnswerLevelUp();
            if (frame % 300 == 0) log.Add(Checkpoint(frame));
        }

        Assert.Equal(new[]
        {
            "300: alive 399, kills 1, contacts 62, places 9dbfbe96ef0bf6ce",
            "600: alive 394, kills 6, contacts 73, places cef1b82dab7ed71c",
            "900: alive 385, kills 15, contacts 83, places f4575998f9414841",
            "1200: alive 374, kills 26, contacts 89, places e53510ab20dc4147",
        }, log);
    }
}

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
    private bool _levelUpPending;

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

    // The engine as it was before the frame's cost was cut (the plain grid broad phase, a fixed separation table),
    // or as it is: both must play the same battle.
    private void Boot(bool engineBefore)
    {
        if (engineBefore)
        {
            _host.Runtime.GetModule<PhysicsWorld>().BroadPhase = BroadPhaseKind.Grid;
            _host.Runtime.GetModule<Engine.Navigation.NavigationWorld>().SeparationTableGrows = false;
        }
        _host.LoadScene("Context");
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        var events = Service<IBxEventsService>();
        events.AddListener(BxEvents.ShootingRange__End, _ => _ended = true);
        events.AddListener(BxEvents.ShootingRange__Upgrade, _ =>
        {
            Service<ChooseSkillsService>().SetChoiceState(true);
            _levelUpPending = true;
        });
        _host.Scenes.GetSceneByName("Context")!.FindComponent<LevelUpAutoChoiceView>()!.Enabled = false;
        Assert.True(_host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 300), "the battle never started");
    }

    private void AnswerLevelUp()
    {
        if (!_levelUpPending) return;
        _levelUpPending = false;
        var choose = Service<ChooseSkillsService>();
        var (active, passive) = choose.GetSkillsForChoose(3);
        var realtime = Service<RealtimeDataService>();
        if (active.Count > 0) realtime.UpdateSkill(active[0].Type);
        else if (passive.Count > 0) realtime.UpdateSkill(passive[0].Type);
        choose.SetChoiceState(false);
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
            "900: alive 5, kills 9, contacts 4, places 0145b2e682d8bb04",
            "1800: alive 4, kills 22, contacts 5, places 888a1113a34f7698",
            "2700: alive 0, kills 34, contacts 7, places 0000000000000000",
            "3600: alive 6, kills 43, contacts 4, places defb416688a0dbed",
            "4500: alive 5, kills 55, contacts 9, places 5cc4ad1d2d85e007",
            "5400: alive 7, kills 73, contacts 10, places 381cea45f10018ae",
            "6300: alive 12, kills 90, contacts 9, places 667fd66617ca7339",
            "7200: alive 10, kills 115, contacts 7, places e944609c66a0cf2d",
            "8100: alive 11, kills 136, contacts 7, places 9e0fa0aa61d0e275",
            "end: Lose, time 142.459, wave 2, kills 146",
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
            "300: alive 396, kills 4, contacts 91, places 01cf216f09a03c17",
            "600: alive 375, kills 25, contacts 105, places 97ceb3f0aa42634a",
            "900: alive 352, kills 48, contacts 92, places 7e4b10bd330fb307",
            "1200: alive 338, kills 62, contacts 84, places cc0a5abef50a8eaa",
        }, log);
    }
}

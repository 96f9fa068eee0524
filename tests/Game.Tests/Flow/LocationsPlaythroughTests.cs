using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Scenes.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// Every battle location as a player meets it: the game starts from the context scene on a data folder whose saved
/// progress points at the location, loads that location's battle scene, and the scripted player circles with the
/// on-screen stick while the pistol fires by itself.
/// </summary>
public sealed class LocationsPlaythroughTests : IDisposable
{
    private const int Seed = 4;

    private readonly GameBoot _boot = new("locations", Seed);
    private HeadlessHost? _host;
    private bool _ended;

    public void Dispose() => _boot.Dispose();

    // Each location's battle scene as the locations database names it, a level, and the enemy kinds its waves send.
    // A fresh player takes on the first level of each location; the boss, the same one for every location, is met
    // in the first location's last level.
    public static TheoryData<int, int, string, string[]> Levels => new()
    {
        { 0, 0, "ShootingRange_1", new[] { "Melee_1", "Melee_2", "Range_1" } },
        { 1, 0, "ShootingRange_2", new[] { "Melee_2", "Dog_1", "Range_1" } },
        { 2, 0, "ShootingRange_3", new[] { "Melee_2", "Dog_2", "Range_2" } },
        { 3, 0, "ShootingRange_4", new[] { "Melee_3", "Dog_2", "Range_2" } },
        { 4, 0, "ShootingRange_5", new[] { "MeleeClown_1", "Dog_3", "Range_3" } },
        { 0, 2, "ShootingRange_1", new[] { "Melee_1", "Melee_2", "Range_1", "Dog_1", "Boss_1" } },
    };

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private World World => Service<IBxWorldsService>().Default;

    private ref WaveObserver Wave
    {
        get
        {
            foreach (var entity in World.Filter<WaveObserver>().End()) return ref World.GetPool<WaveObserver>().Get(entity);
            throw new InvalidOperationException("no battle runs");
        }
    }

    private bool BattleRuns => World.Filter<WaveObserver>().End().Count == 1;

    /// <summary>The saved progress of a player who has reached the level: its place, and a pistol bought up one hub level in the first battles and one more per location behind it, and past the first location the drone the tutorial buys.</summary>
    internal static void SaveProgress(string dataFolder, int location, int level)
    {
        using var store = PreferenceStore.Open(Path.Combine(dataFolder, StoreLocation.FileName));
        store.SetInt("Locations_Location", location);
        store.SetInt("Locations_Level", level);
        store.SetInt("Pistol_CurrentLevel", location + 1);
        // the hub's tutorial buys the first drone's station; later visits raise it with the pistol
        if (location > 0)
        {
            store.SetBool("DroneA_IsUnlock", true);
            store.SetInt("DroneA_CurrentLevel", location);
        }
        store.Flush();
    }

    private void Boot()
    {
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Service<IBxEventsService>().AddListener(BxEvents.ShootingRange__End, _ => _ended = true);
        Assert.True(_host.RunUntil(() => BattleRuns, 600), "the battle never started");
    }

    private Vector2 StickCentre() => Playthrough.StickCentre(_host!);

    private readonly Dictionary<int, string> _alive = new();
    private bool _holding;

    /// <summary>Circles with the stick held for the given frames (or until the battle ends), noting every enemy kind seen alive and every kind killed.</summary>
    private void Circle(int frames, ref float angle, HashSet<string> spawned, HashSet<string> killed)
    {
        var centre = StickCentre();
        if (!_holding) _host!.PointerDown(centre);
        _holding = true;
        for (var i = 0; i < frames && !_ended; i++)
        {
            // once the last wave is over, the stragglers trailing inside the circle are let come
            if (_holding && Wave.isEnd)
            {
                _host!.PointerUp();
                _holding = false;
            }
            angle += 0.6f / 60f;
            if (_holding) _host!.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host!.Step();
            if (SkillChoiceTaps.IsWaiting(_host!))
            {
                if (_holding) SkillChoiceTaps.TapBetweenStrokes(_host!, centre);
                else SkillChoiceTaps.Tap(_host!);
            }
            var now = new HashSet<int>();
            var tags = World.GetPool<TagRef>();
            foreach (var enemy in World.Filter<Enemy>().Inc<IsAlive>().Inc<TagRef>().End())
            {
                var kind = tags.Get(enemy).tags[0]._Name.Split('/')[1];
                spawned.Add(kind);
                _alive[enemy] = kind;
                now.Add(enemy);
            }
            foreach (var (enemy, kind) in _alive.ToArray())
            {
                if (now.Contains(enemy)) continue;
                killed.Add(kind);
                _alive.Remove(enemy);
            }
        }
    }

    private void LetGo()
    {
        if (!_holding) return;
        _holding = false;
        _host!.PointerUp();
        _host.Step();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_location_loads_its_own_battle_and_every_kind_its_waves_name_spawns_and_dies(int location, int level, string scene, string[] kinds)
    {
        SaveProgress(_boot.DataFolder, location, level);
        Boot();
        Assert.Equal(scene, _host!.Scenes.ActiveScene!.Name);

        // the level as it comes, until every kind it sends has been seen to die, or the battle is over
        var spawned = new HashSet<string>();
        var killed = new HashSet<string>();
        var angle = 0f;
        var mortal = kinds.Where(k => k != "Boss_1").ToArray();
        for (var second = 0; second < 200 && !_ended; second++)
        {
            Circle(60, ref angle, spawned, killed);
            if (spawned.IsSupersetOf(kinds) && killed.IsSupersetOf(mortal)) break;
        }
        LetGo();

        var end = Wave;
        var outcome = $"{end.gameState} at {end.levelTime:F0} s in wave {end.currentWave}; seen {string.Join(", ", spawned)}; killed {string.Join(", ", killed)}";
        Assert.True(spawned.SetEquals(kinds), outcome);
        // enemies of every kind but the boss die to the pistol within these seconds
        Assert.True(!kinds.Where(k => k != "Boss_1").Except(killed).Any(), outcome);
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}

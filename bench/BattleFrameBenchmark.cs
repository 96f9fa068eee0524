using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;

namespace Bench;

/// <summary>
/// One frame of the real game in the first location's battle, headless: the three system lists with the engine's
/// physics, navigation and animation, while about <see cref="Enemies"/> enemies (walkers, dogs and shooters) are
/// alive around a player who stands still, fires the pistol and cannot die. The level's wave table is raised to
/// that crowd and its clock never runs out; level-ups are answered by the skill-choice stand-in.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    [ParamsSource(nameof(Crowds))]
    public int Enemies;

    public virtual IEnumerable<int> Crowds => new[] { 100, 500, 2000, 10_000 };

    /// <summary>Every active skill in a slot of its own at its top level, from the moment the crowd has come.</summary>
    public virtual bool EverySkill => false;

    private HeadlessHost _host = null!;
    private string _dataFolder = "";
    private LocationsDatabase _locations = null!;

    /// <summary>Enemies alive when the measurement began.</summary>
    public int AliveAtStart { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "battle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        Application.DataPath = _dataFolder;
        RandomSeed.FixedSeed = 7;
        RandomService.FastRandom.NewSeed(7);

        _host = new HeadlessHost();
        var root = GameContent.FindContentRoot();
        var content = GameContent.Load(root);
        _locations = content.GetAsset<LocationsDatabase>("db_locations");
        // A live enemy counts twice against its table entry (alive and spawned): the crowd is filled to the
        // wanted size first, then the entries are doubled to hold it there.
        RaiseWaves(1);
        HeadlessHost.InstallContent(_host.Runtime, content, root);
        _host.LoadScene("Context");

        if (!_host.RunUntil(() => Alive() >= Enemies * 0.9, 1200)) throw new InvalidOperationException($"only {Alive()} of {Enemies} enemies came");
        RaiseWaves(2);
        MakePlayerUnbeatable();
        if (EverySkill) SlotEverySkillAtItsTopLevel();
        // The crowd closes in and the pools, filters and buffers reach their steady sizes.
        _host.RunFrames(900);
        MakePlayerUnbeatable();
        AliveAtStart = Alive();
        Console.WriteLine($"// {AliveAtStart} enemies alive at the start of the measurement");
    }

    private void RaiseWaves(int factor)
    {
        var level = _locations.Locations[0].Levels[0];
        var table = new List<WaveData>
        {
            new(BxTags.Enemy__Melee_1, 0f, false, 0.5f, 10, factor * Enemies * 7 / 10, factor * Enemies * 7 / 10),
            new(BxTags.Enemy__Dog_1, 0f, false, 0.5f, 10, factor * Enemies * 2 / 10, factor * Enemies * 2 / 10),
            new(BxTags.Enemy__Range_1, 0f, false, 0.5f, 10, factor * Enemies / 10, factor * Enemies / 10),
        };
        if (level.Waves.Count == 1 && level.Waves[0].Delta > 1e5f)
        {
            level.Waves[0].Data.Clear();
            level.Waves[0].Data.AddRange(table);
            return;
        }
        level.Waves.Clear();
        level.Waves.Add(new Wave(1e6f, table));
        level.BoosterEnemies.Clear();
    }

    private World World => BxContextRoot.Container!.Resolve<IBxWorldsService>()!.Default;

    private int Alive() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is null ? 0 : World.Filter<Enemy>().Inc<IsAlive>().End().Count;

    /// <summary>The live enemies' places folded into one value, independent of the walk order, to compare builds.</summary>
    public ulong PlacesHash()
    {
        var transforms = World.GetPool<TransformRef>();
        ulong hash = 0;
        foreach (var e in World.Filter<Enemy>().Inc<IsAlive>().Inc<TransformRef>().End())
        {
            var p = transforms.Get(e).instance.Position;
            var h = ((ulong)(uint)(int)MathF.Round(p.X * 1000f) * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)(int)MathF.Round(p.Z * 1000f) * 0xC2B2AE3D27D4EB4FUL);
            hash += h ^ (h >> 29);
        }
        return hash;
    }

    /// <summary>Enemies killed so far in the battle.</summary>
    public int Kills()
    {
        foreach (var e in World.Filter<KillsCounter>().End()) return World.GetPool<KillsCounter>().Get(e).kills;
        return 0;
    }

    private void MakePlayerUnbeatable()
    {
        var health = World.GetPool<Health>();
        foreach (var player in World.Filter<Player>().Inc<Health>().End())
        {
            ref var h = ref health.Get(player);
            h.initHealth = h.maxHealth = h.currentHealth = 1e9f;
        }
    }

    private static void SlotEverySkillAtItsTopLevel()
    {
        var container = BxContextRoot.Container!;
        var run = container.Resolve<RealtimeData>()!;
        var realtime = container.Resolve<RealtimeDataService>()!;
        var skills = container.Resolve<SkillsService>()!;
        var types = new[]
        {
            ActiveSkillType.Pistol, ActiveSkillType.DroneA, ActiveSkillType.DroneB, ActiveSkillType.ForceArea,
            ActiveSkillType.CircularDiscs, ActiveSkillType.Grenades, ActiveSkillType.Turret, ActiveSkillType.Axes,
        };
        while (run.ActiveSkillsData.Count < types.Length) run.ActiveSkillsData.Add(new ActiveSkillRealtimeData());
        foreach (var type in types)
        {
            if (!realtime.IsUnlockSkill(type)) realtime.SetSkillInFreeSlot(type);
            realtime.SetRealtimeSkillLevel(type, skills.GetMaxSkillLevel(type));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Application.DataPath = "";
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => _host.Step();
}

/// <summary>The same battle frame with every active skill at its top level: drones, turrets, axes, discs, the force
/// area and grenades at work beside the pistol.</summary>
[MemoryDiagnoser]
public class BattleFrameEverySkillBenchmark : BattleFrameBenchmark
{
    public override IEnumerable<int> Crowds => new[] { 500, 2000 };

    public override bool EverySkill => true;
}

using System.Diagnostics;
using System.Runtime;
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Storage;
using Engine.UI;
using _Client_.Scripts.Views.UI;

namespace Bench;

/// <summary>
/// One frame of the real game in a location's battle (the first location's first level unless told), headless:
/// the three system lists with the engine's physics, navigation and animation, while about <see cref="Enemies"/>
/// enemies (walkers, dogs and shooters of the location's own kinds) are alive around a player who stands still,
/// fires the pistol and cannot die. The level's wave table is raised to that crowd and its clock never runs out;
/// level-ups are answered by a tap on the skill choice's first card. Set-up ends with a warm-up that plays on until the
/// runtime compiles no more methods, so the first crowd measured is not paying for the compiler.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    [ParamsSource(nameof(Crowds))]
    public int Enemies;

    public virtual IEnumerable<int> Crowds => new[] { 100, 500, 2000, 10_000 };

    /// <summary>Index of the location whose battle is played.</summary>
    [ParamsSource(nameof(LocationIndices))]
    public int Location;

    /// <summary>Index of the level within the location.</summary>
    public int Level;

    public virtual IEnumerable<int> LocationIndices => new[] { 0 };

    /// <summary>Frames played by the warm-up, and the methods the runtime compiled meanwhile.</summary>
    public int WarmUpFrames { get; private set; }

    /// <summary>Methods the runtime compiled over the warm-up.</summary>

    public int WarmUpMethods { get; private set; }

    /// <summary>Every active skill in a slot of its own at its top level, from the moment the crowd has come.</summary>
    public virtual bool EverySkill => false;

    /// <summary>Set instead of overriding <see cref="EverySkill"/>, for the frames command.</summary>
    public bool? EverySkillOverride;

    private bool WithEverySkill => EverySkillOverride ?? EverySkill;

    private HeadlessHost _host = null!;
    private string _dataFolder = "";
    private LocationsDatabase _locations = null!;

    /// <summary>Enemies alive when the measurement began.</summary>
    public int AliveAtStart { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        // A throwaway battle of the same kind (at most 2,000 strong) plays until the runtime has compiled what the
        // frame runs; the battle measured then starts afresh, so its course does not depend on how long that took.
        Console.WriteLine("// warm-up battle");
        SetUpBattle(Math.Min(Enemies, 2000));
        WarmUp();
        Cleanup();
        Console.WriteLine("// measured battle");
        SetUpBattle(Enemies);
        // The set-up's own code (loading, checks) is promoted only once the runtime sees frames again: a fixed
        // number of frames more lets that happen before the measurement, and keeps the battle's course fixed.
        Play(600);
        MakePlayerUnbeatable();
        SettleCompiler();
        AliveAtStart = Alive();
        Console.WriteLine($"// {AliveAtStart} enemies alive at the start of the measurement, places {PlacesHash():x16}");
    }

    private int _crowd;

    private void SetUpBattle(int crowd)
    {
        _crowd = crowd;
        _popUp = null;
        _pressed = false;
        _dataFolder = Path.Combine(Path.GetTempPath(), "battle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        _host = new HeadlessHost(new RuntimeOptions(_dataFolder, Seed: 7));
        var root = GameContent.FindContentRoot();
        var content = GameContent.Load(root);
        _locations = content.GetAsset<LocationsDatabase>("db_locations");
        SaveProgress();
        // A live enemy counts twice against its table entry (alive and spawned): the crowd is filled to the
        // wanted size first, then the entries are doubled to hold it there.
        RaiseWaves(1);
        HeadlessHost.InstallContent(_host.Runtime, content, root);
        _host.LoadScene("Context");

        if (!PlayUntil(() => Alive() >= crowd * 0.9, 1200)) throw new InvalidOperationException($"only {Alive()} of {crowd} enemies came");
        RaiseWaves(2);
        MakePlayerUnbeatable();
        if (WithEverySkill) SlotEverySkillAtItsTopLevel();
        // The crowd closes in and the pools, filters and buffers reach their steady sizes.
        Play(900);
        MakePlayerUnbeatable();
    }

    /// <summary>
    /// Plays on in rounds of at least 120 frames and a second, for at least 20 seconds and then until three rounds
    /// in a row in which the runtime compiled at most five methods, at most two minutes. Tier-up comes in bursts
    /// seconds apart (each new method compiled puts it off), and until it is over the frame runs unoptimised
    /// code that also allocates what the optimised code keeps on the stack; a battle that plays on still meets
    /// a rare path now and then, hence the few methods allowed.
    /// </summary>
    private void WarmUp()
    {
        var first = JitInfo.GetCompiledMethodCount();
        var started = Stopwatch.GetTimestamp();
        var frames = 0;
        var quiet = 0;
        while ((quiet < 3 || Stopwatch.GetElapsedTime(started).TotalSeconds < 20) && Stopwatch.GetElapsedTime(started).TotalSeconds < 120)
        {
            var before = JitInfo.GetCompiledMethodCount();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var round = Stopwatch.GetTimestamp();
            var roundFrames = 0;
            do
            {
                Frame();
                roundFrames++;
            } while (roundFrames < 120 || Stopwatch.GetElapsedTime(round).TotalSeconds < 1);
            frames += roundFrames;
            var compiled = JitInfo.GetCompiledMethodCount() - before;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Console.WriteLine($"// warm-up: {frames} frames, {compiled} methods compiled and {bytes / roundFrames} bytes per frame in the last {roundFrames}");
            quiet = compiled <= 5 ? quiet + 1 : 0;
        }
        MakePlayerUnbeatable();
        WarmUpFrames = frames;
        WarmUpMethods = (int)(JitInfo.GetCompiledMethodCount() - first);
    }

    /// <summary>Waits, without playing, until the runtime has compiled for a second nothing more of what the measured battle's set-up queued.</summary>
    private static void SettleCompiler()
    {
        var started = Stopwatch.GetTimestamp();
        var first = JitInfo.GetCompiledMethodCount();
        var last = first;
        var still = 0;
        while (still < 4 && Stopwatch.GetElapsedTime(started).TotalSeconds < 30)
        {
            Thread.Sleep(250);
            var now = JitInfo.GetCompiledMethodCount();
            still = now == last ? still + 1 : 0;
            last = now;
        }
        Console.WriteLine($"// settled: {last - first} methods compiled in {Stopwatch.GetElapsedTime(started).TotalSeconds:F1} s without playing");
    }

    /// <summary>Progress that starts the game in the chosen location and level.</summary>
    private void SaveProgress()
    {
        using var store = PreferenceStore.Open(Path.Combine(_dataFolder, StoreLocation.FileName));
        store.SetInt("Locations_Location", Location);
        store.SetInt("Locations_Level", Level);
        store.Flush();
    }

    private BxTag? _melee, _dog, _range;

    // The level's own walker, dog and shooter kinds, the first location's when the level sends none of a kind.
    private void PickKinds(_Client_.Scripts.Databases.Location level)
    {
        if (_melee is not null) return;
        BxTag? Find(string kind, BxTag fallback)
        {
            foreach (var wave in level.Waves)
                foreach (var data in wave.Data)
                    if (data.Tag is { } tag && !data.IsBoss && tag._Name.StartsWith("Enemy/" + kind, StringComparison.Ordinal)) return tag;
            return fallback;
        }
        _melee = Find("Melee", BxTags.Enemy__Melee_1);
        _dog = Find("Dog", BxTags.Enemy__Dog_1);
        _range = Find("Range", BxTags.Enemy__Range_1);
        Console.WriteLine($"// location {Location} level {Level}: {_melee!._Name}, {_dog!._Name}, {_range!._Name}");
    }

    private void RaiseWaves(int factor)
    {
        var level = _locations.Locations[Location].Levels[Level];
        PickKinds(level);
        var table = new List<WaveData>
        {
            new(_melee, 0f, false, 0.5f, 10, factor * _crowd * 7 / 10, factor * _crowd * 7 / 10),
            new(_dog, 0f, false, 0.5f, 10, factor * _crowd * 2 / 10, factor * _crowd * 2 / 10),
            new(_range, 0f, false, 0.5f, 10, factor * _crowd / 10, factor * _crowd / 10),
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
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    [Benchmark]
    public void Frame()
    {
        _host.Step();
        AnswerLevelUp();
    }

    private void Play(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    private bool PlayUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    private ChoosingSkillsPopUpView? _popUp;
    private int _popUpSearch;
    private bool _pressed;

    /// <summary>Taps the first card of a level-up's skill choice once it takes taps, as a player would: pressed
    /// for one frame, released for the next, so that no measured frame plays more than one step.</summary>
    private void AnswerLevelUp()
    {
        if (_pressed)
        {
            _host.PointerUp();
            _pressed = false;
            return;
        }
        if (_popUp is null || _popUp.IsDestroyed)
        {
            // looked for now and then only: the search walks every loaded scene
            if (_popUpSearch++ % 60 != 0) return;
            _popUp = null;
            foreach (var scene in _host.Scenes.LoadedScenes)
                if (scene.FindComponents<ChoosingSkillsPopUpView>().FirstOrDefault() is { } found) _popUp = found;
            if (_popUp is null) return;
        }
        var popUp = _popUp;
        if (popUp.SkillSelected || popUp.IsAnimating || popUp.Canvas is null) return;
        if (popUp.GetComponent<CanvasGroup>() is not { Alpha: > 0.99f, Interactable: true }) return;
        foreach (var card in popUp.skillsButtons)
        {
            if (!card.SceneObject.ActiveInHierarchy || !card.IsClickable) continue;
            _host.PointerDown(UiSpace.GetScreenRect(RectTransform.Of(card.SceneObject)).Center);
            _pressed = true;
            return;
        }
    }
}

/// <summary>The same battle at 2,000 enemies in every location's first level.</summary>
[MemoryDiagnoser]
public class BattleFrameLocationsBenchmark : BattleFrameBenchmark
{
    public override IEnumerable<int> Crowds => new[] { 2000 };

    public override IEnumerable<int> LocationIndices => new[] { 0, 1, 2, 3, 4 };
}

/// <summary>The same battle frame with every active skill at its top level: drones, turrets, axes, discs, the force
/// area and grenades at work beside the pistol.</summary>
[MemoryDiagnoser]
public class BattleFrameEverySkillBenchmark : BattleFrameBenchmark
{
    public override IEnumerable<int> Crowds => new[] { 500, 2000 };

    public override bool EverySkill => true;
}

using System.Reflection;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Pools.Runtime;
using Brivex.UI.Runtime;
using Engine.Content;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Engine.Storage;
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>What a battle test needs beyond the world: the configuration assets and pooled templates.</summary>
public sealed class BattleSetup
{
    public PlayerLevelsDatabase PlayerLevels { get; set; } = new([new PlayerLevel(0), new PlayerLevel(10), new PlayerLevel(10), new PlayerLevel(10)]);
    public LocationsDatabase Locations { get; set; } = ProgressFixture.LocationsOf(1, 1);
    public ActiveSkillsDatabase ActiveSkills { get; set; } = ProgressFixture.DefaultActiveSkills();
    public PassiveSkillsDatabase PassiveSkills { get; set; } = ProgressFixture.DefaultPassiveSkills();
    public RealtimeData Run { get; set; } = new(maxActiveSkillsCount: 4, maxPassiveSkillsCount: 1);
    public GameSettingsDatabase GameSettings { get; set; } = new();

    /// <summary>Template files by name ("Coin" gives templates/Coin.json) and the pools database that lists them.</summary>
    public Dictionary<string, string> Templates { get; } = new();
    public string? Pools { get; set; }
}

/// <summary>
/// A headless engine with a live scene, the default world, and a container that holds the game's services over a
/// temporary preference store, bound in the composition root's order (screens, analytics and sound recorded).
/// Scene objects made here become entities when injected, as in a loaded scene.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const string DefaultWorldId = "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2";
    private const string WorldsJson = $$"""{ "type": "BxEcsWorldsDatabase", "name": "db_ecs_worlds", "_containers": [ { "_name": "Default", "_id": "{{DefaultWorldId}}" } ] }""";
    private const string NoPools = """{ "type": "BxPoolsDatabase", "name": "db_pools", "_prefabsGroupContainers": [] }""";

    private readonly IDisposable _sink;
    private readonly string _folder;

    public BattleFixture(BattleSetup? setup = null)
    {
        Setup = setup ?? new BattleSetup();
        _sink = Log.AddSink(Logged.Add);
        Host = new HeadlessHost();
        _folder = Path.Combine(Path.GetTempPath(), "battle-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Host.Runtime.SetModule(PreferenceStore.Open(Path.Combine(_folder, StoreLocation.FileName)));

        ContentTypes.RegisterAssembly(typeof(BattleFixture).Assembly);
        var files = new Dictionary<string, string>
        {
            ["databases/db_ecs_worlds.json"] = WorldsJson,
            ["databases/db_pools.json"] = Setup.Pools ?? NoPools,
        };
        foreach (var (name, json) in Setup.Templates) files[$"templates/{name}.json"] = json;
        var content = ContentDatabase.LoadFiles("content", files);
        Host.Runtime.SetModule(content);
        Scene = Host.Scenes.CreateScene("Battle");
        BxEntityMappingService.Clean();

        Container = TestContainer.Create();
        Container.Bind(content.GetAsset<BxEcsWorldsDatabase>("db_ecs_worlds"));
        Container.Bind(content.GetAsset<BxPoolsDatabase>("db_pools"));
        Container.Bind(Setup.ActiveSkills);
        Container.Bind(Setup.PassiveSkills);
        Container.Bind(Setup.Run);
        Container.Bind(Setup.PlayerLevels);
        Container.Bind(new ItemsDatabase([new CashItem(Brivex.Generated.BxTags.Items__Cash)]));
        Container.Bind(Setup.Locations);
        Container.Bind(Setup.GameSettings);
        Container.Bind(new TutorialHintsDatabase([]));
        Container.Bind(new AudioDatabase());

        Container.Bind<IBxUIService>(Screens);
        Container.Bind<IBxWorldsService>(new BxWorldsService());
        Container.Bind<IBxEventsService>(Events);
        Container.Bind<IBxAnalyticsService>(Analytics.CreateService());
        Container.Bind<IBxPoolsService>(Pools);
        Container.Bind<IInputService>(Input);
        Container.Bind<ISaveService>(new RecordingSaveService());
        Container.Bind(new TechService());
        Container.Bind(PlayerLevels);
        Container.Bind(Skills);
        Container.Bind(Realtime);
        Container.Bind(new ItemService());
        Container.Bind(Choose);
        Container.Bind(Locations);
        Container.Bind(new PoolCallbacksService());
        Container.Bind(new SettingsService());
        Container.Bind<AudioService>(Audio);
        Container.Bind(Tutorial);
        Container.Bind(GameSettings);
        Container.Inject();
        World = Container.Resolve<IBxWorldsService>()!.Default;
        // The progress services load their saved values once the store reports itself ready, and the pools warm up.
        if (!Host.RunUntil(() => Pools.IsInitialized, 20)) throw new TimeoutException("the pools did not load");
        Host.Step();
    }

    public BattleSetup Setup { get; }
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public BxContainer Container { get; }
    public World World { get; }
    public List<Log.Entry> Logged { get; } = new();
    public IEnumerable<string> Errors => Logged.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

    public RecordingScreens Screens { get; } = new();
    public BxEventsService Events { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public PoolService Pools { get; } = new();
    public InputService Input { get; } = new();
    public PlayerLevelsService PlayerLevels { get; } = new();
    public SkillsService Skills { get; } = new();
    public RealtimeDataService Realtime { get; } = new();
    public ChooseSkillsService Choose { get; } = new();
    public LocationsService Locations { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public TutorialService Tutorial { get; } = new();
    public GameSettingsService GameSettings { get; } = new();

    /// <summary>A scene object with its entity, injected at once; its holders' values go to the entity.</summary>
    public SceneObject Object(string name, Action<SceneObject>? build = null, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, Scene);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<BxEntity>();
        build?.Invoke(obj);
        Container.Inject(obj, includeInactive: true);
        return obj;
    }

    /// <summary>The entity of an object made by <see cref="Object"/> or spawned from a pool.</summary>
    public int EntityOf(SceneObject obj) =>
        BxEntityMappingService.GetEntity(obj, World, out var entity) ? entity : throw new InvalidOperationException($"{obj.Name} has no entity");

    public ComponentPool<T> Pool<T>() where T : struct => World.GetPool<T>();

    /// <summary>Adds a holder to the object with the given authored value.</summary>
    public static TH Holder<TH, T>(SceneObject obj, T value) where TH : BxComponent<T>, new() where T : struct
    {
        var holder = obj.AddComponent<TH>();
        ValueField<T>().SetValue(holder, value);
        return holder;
    }

    /// <summary>A system list of the given systems on the default world, initialised with the container.</summary>
    public SystemList Systems(params IEcsSystem[] systems)
    {
        var list = new SystemList(World, Container);
        foreach (var system in systems) list.Add(system);
        list.Init();
        return list;
    }

    /// <summary>
    /// Runs the three lists as the composition root does: the fixed-step list at every fixed step, the frame list
    /// every frame, the late list late in every frame. Advance the engine with the host.
    /// </summary>
    public ListRunner Run(IEcsSystem[]? fixedStep = null, IEcsSystem[]? frame = null, IEcsSystem[]? late = null)
    {
        var runner = new SceneObject("Systems", Scene).AddComponent<ListRunner>();
        runner.FixedStep = Systems(fixedStep ?? Array.Empty<IEcsSystem>());
        runner.Frame = Systems(frame ?? Array.Empty<IEcsSystem>());
        runner.Late = Systems(late ?? Array.Empty<IEcsSystem>());
        return runner;
    }

    private static FieldInfo ValueField<T>() where T : struct =>
        typeof(BxComponent<T>).GetField("_value", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("holder value field not found");

    public void Dispose()
    {
        BxEntityMappingService.Clean();
        Host.Dispose();
        _sink.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Drives three system lists from the engine's fixed-step, frame and late hooks.</summary>
public sealed class ListRunner : SceneComponent
{
    public SystemList? FixedStep;
    public SystemList? Frame;
    public SystemList? Late;

    protected override void FixedUpdate() => FixedStep?.Run();

    protected override void Update() => Frame?.Run();

    protected override void LateUpdate() => Late?.Run();
}

/*
 * Builds a battle world for a test on top of BattleRig, with the game's own services running over
 * a throwaway preference store and in-memory content. The constructor hands Prepare to the base
 * class, and Prepare creates the temporary folder, opens the store and loads the JSON. Bind then
 * puts the setup's databases and the fixture's service instances into the container. The
 * constructor steps the host until the pools are ready, so a test receives a usable fixture or an
 * exception. Tests drive and inspect the battle through the same instances that the container
 * holds, and Dispose removes the folder.
 */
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
    // The screens service; without one, requests are only recorded (Screens).
    public IBxUIService? UI { get; set; }

    /// <summary>Template files by name ("Coin" gives templates/Coin.json) and the pools database that lists them.</summary>
    public Dictionary<string, string> Templates { get; } = new();
    /// <summary>
    /// JSON text of the pools database, not a path; null means a database with no prefab groups.
    /// </summary>
    public string? Pools { get; set; }
}

/// <summary>
/// The battle rig with the game's services over a temporary preference store, bound in the composition root's
/// order (screens, analytics and sound recorded), the configuration assets of <see cref="BattleSetup"/> and its
/// pooled templates read as content.
/// </summary>
public sealed class BattleFixture : BattleRig
{
    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the double-braced
    /// DefaultWorldId is filled in, so the world declared here carries the id the rig uses.
    /// </summary>
    private const string WorldsJson = $$"""{ "type": "BxEcsWorldsDatabase", "name": "db_ecs_worlds", "_containers": [ { "_name": "Default", "_id": "{{DefaultWorldId}}" } ] }""";
    private const string NoPools = """{ "type": "BxPoolsDatabase", "name": "db_pools", "_prefabsGroupContainers": [] }""";

    /// <summary>
    /// Stays null until Prepare has chosen a folder, which is how Dispose knows whether there is
    /// one to delete.
    /// </summary>
    private string? _folder;
    private ContentDatabase _content = null!;

    /// <summary>
    /// A base-constructor argument cannot use this, so the lambda receives the rig and casts it
    /// back to reach Prepare.
    /// </summary>
    public BattleFixture(BattleSetup? setup = null)
        : base(prepare: rig => ((BattleFixture)rig).Prepare(setup ?? new BattleSetup()), bindsWorlds: true)
    {
        // The progress services load their saved values once the store reports itself ready, and the pools warm up.
        if (!Host.RunUntil(() => Pools.IsInitialized, 20))
        {
            // A constructor that throws gives the caller nothing to dispose, so the host and
            // folder are released here first.
            Dispose();
            throw new TimeoutException("the pools did not load");
        }
        Host.Step();
    }

    /// <summary>
    /// Must run before Bind, which reads both Setup and _content.
    /// </summary>
    private void Prepare(BattleSetup setup)
    {
        Setup = setup;
        // The new Guid gives each fixture its own folder, so no saved progress carries over from
        // another test.
        _folder = Path.Combine(Path.GetTempPath(), "battle-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Host.Runtime.SetModule(PreferenceStore.Open(Path.Combine(_folder, StoreLocation.FileName)));

        // Comes before the load so that the JSON can name content types declared in the test
        // assembly.
        ContentTypes.RegisterAssembly(typeof(BattleFixture).Assembly);
        // The file names and the JSON name fields both carry the names that Bind passes to
        // GetAsset.
        var files = new Dictionary<string, string>
        {
            ["databases/db_ecs_worlds.json"] = WorldsJson,
            ["databases/db_pools.json"] = Setup.Pools ?? NoPools,
        };
        foreach (var (name, json) in Setup.Templates) files[$"templates/{name}.json"] = json;
        _content = ContentDatabase.LoadFiles("content", files);
        Host.Runtime.SetModule(_content);
    }

    protected override void Bind(BxContainer container)
    {
        container.Bind(_content.GetAsset<BxEcsWorldsDatabase>("db_ecs_worlds"));
        container.Bind(_content.GetAsset<BxPoolsDatabase>("db_pools"));
        container.Bind(Setup.ActiveSkills);
        container.Bind(Setup.PassiveSkills);
        container.Bind(Setup.Run);
        container.Bind(Setup.PlayerLevels);
        container.Bind(new ItemsDatabase([new CashItem(Brivex.Generated.BxTags.Items__Cash)]));
        container.Bind(Setup.Locations);
        container.Bind(Setup.GameSettings);
        container.Bind(new TutorialHintsDatabase([]));
        container.Bind(new AudioDatabase());

        // When the setup brings its own UI service, Screens is not bound and so records none of
        // the requests made through the container.
        container.Bind<IBxUIService>(Setup.UI ?? Screens);
        container.Bind<IBxWorldsService>(new BxWorldsService());
        container.Bind<IBxEventsService>(Events);
        container.Bind<IBxAnalyticsService>(Analytics.CreateService());
        container.Bind<IBxPoolsService>(Pools);
        container.Bind<IInputService>(Input);
        // Created inline, so a test that needs it has to resolve ISaveService from the container.
        container.Bind<ISaveService>(new RecordingSaveService());
        container.Bind(new TechService());
        container.Bind(PlayerLevels);
        container.Bind(Skills);
        container.Bind(Realtime);
        container.Bind(new ItemService());
        container.Bind(Choose);
        container.Bind(Locations);
        container.Bind(new PoolCallbacksService());
        container.Bind(new SettingsService());
        // The explicit type argument binds the recorder as AudioService; inference would have
        // chosen RecordingAudio.
        container.Bind<AudioService>(Audio);
        container.Bind(Tutorial);
        container.Bind(GameSettings);
    }

    public BattleSetup Setup { get; private set; } = null!;

    /// <summary>
    /// Property initializers in a derived class run before the base constructor, so these instances
    /// already exist when the rig calls back into this class.
    /// </summary>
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

    public override void Dispose()
    {
        // The rig is shut down first because the preference store works on a file inside the
        // folder deleted below.
        base.Dispose();
        if (_folder is null) return;
        try
        {
            // An IOException, such as from a file still in use, leaves the temporary folder behind
            // instead of failing the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

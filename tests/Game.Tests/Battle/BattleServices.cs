using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Services;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.Pools.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// The game services the battle systems use, real where they are plain configuration and progress, recording
/// for sound, haptics and screens, bound in the composition root's order. Change the assets, then pass
/// <see cref="Bind"/> to the <see cref="SystemsFixture"/> and step once so that the services load.
/// </summary>
public sealed class BattleServices
{
    public ActiveSkillsDatabase ActiveSkills { get; set; } = new([Skill(ActiveSkillType.Pistol, Level())]);
    public PassiveSkillsDatabase PassiveSkills { get; set; } = new([]);
    public RealtimeData Run { get; set; } = new(maxActiveSkillsCount: 4, maxPassiveSkillsCount: 2);
    public LocationsDatabase Locations { get; set; } = new([new LocationsGroup("Location 0", null, "", [new Location([], [])])]);
    public EnemyDatabase Enemies { get; set; } = new([]);
    public GemDatabase Gems { get; set; } = new([]);
    public GameSettingsDatabase Settings { get; set; } = new();
    public TutorialHintsDatabase Hints { get; set; } = new([]);
    public ItemsDatabase Items { get; set; } = new([new CashItem(BxTags.Items__Cash)]);

    public RecordingAudio Audio { get; } = new();
    public RecordingVibrations Vibrations { get; } = new();
    public RecordingScreens Screens { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public BxEventsService Events { get; } = new();
    public FakePools Pools { get; } = new();
    public MemorySaveService Save { get; } = new();

    public TechService Tech { get; } = new();
    public SkillsService Skills { get; } = new();
    public RealtimeDataService Realtime { get; } = new();
    public ItemService ItemService { get; } = new();
    public LocationsService LocationsService { get; } = new();
    public EnemyService EnemyService { get; } = new();
    public GemService GemService { get; } = new();
    public GameSettingsService GameSettings { get; } = new();
    public TutorialService Tutorial { get; } = new();

    public void Bind(BxContainer c)
    {
        c.Bind(ActiveSkills);
        c.Bind(PassiveSkills);
        c.Bind(Run);
        c.Bind(Locations);
        c.Bind(Enemies);
        c.Bind(Gems);
        c.Bind(Settings);
        c.Bind(Hints);
        c.Bind(Items);
        c.Bind<IBxUIService>(Screens);
        c.Bind<IBxEventsService>(Events);
        c.Bind<IBxAnalyticsService>(Analytics.CreateService());
        c.Bind<IBxPoolsService>(Pools);
        c.Bind<ISaveService>(Save);
        c.Bind(Tech);
        c.Bind(Skills);
        c.Bind(Realtime);
        c.Bind(ItemService);
        c.Bind(LocationsService);
        c.Bind(EnemyService);
        c.Bind(GemService);
        c.Bind(new SettingsService());
        HapticsBinding.BindDatabase(c);
        c.Bind<VibrationsService>(Vibrations);
        RecordingAudio.BindDatabase(c);
        c.Bind<AudioService>(Audio);
        c.Bind(Tutorial);
        c.Bind(GameSettings);
    }

    public static ActiveSkill Skill(ActiveSkillType type, params ActiveSkillData[] levels) =>
        new(type, levels.ToList(), new GlobalData((int)type, new BxLocalizationKey(Guid.NewGuid().ToString(), $"Skills/{type}")));

    /// <summary>One level of an active skill.</summary>
    public static ActiveSkillData Level(float damage = 10f, float cooldown = 0f, float reloadTime = 0f, int activationsCount = 1)
    {
        var level = new ActiveSkillData(cost: 0, damage: damage);
        Set(level, "cooldown", cooldown);
        Set(level, "reloadTime", reloadTime);
        Set(level, "activationsCount", activationsCount);
        return level;
    }

    /// <summary>Writes an authored field of a configuration record, as content loading would.</summary>
    public static T Set<T>(T target, string field, object? value) where T : notnull
    {
        var info = AuthoredFields.Find(target.GetType(), field)
            ?? throw new InvalidOperationException($"{target.GetType().Name} has no authored field '{field}'");
        info.SetValue(target, value);
        return target;
    }
}

/// <summary>
/// The pool contract over templates built in code: an instance is made (and becomes an entity) when its pool has
/// none resting; a despawn strips the pool-removed components, calls the reset hooks, deactivates it and marks its
/// entity <see cref="Despawned"/>, as the pool service and its callbacks do together.
/// </summary>
public sealed class FakePools : IBxPoolsService
{
    [BxInject] private IBxContainer _container = null!;
    [BxInject] private IBxWorldsService _worlds = null!;

    private readonly Dictionary<BxPrefab, (Action<SceneObject> build, bool entity)> _templates = new();
    private readonly Dictionary<SceneObject, BxPrefab> _owners = new();
    private readonly List<IBxPoolReset> _resets = new();

    public Action<SceneObject?, bool> OnPoolSpawn { get; set; } = static (_, _) => { };
    public Action<SceneObject> OnPoolDespawn { get; set; } = static _ => { };
    public bool IsInitialized => true;
    public float GetLoadValue() => 1f;

    /// <summary>Every instance made so far, per template, in creation order.</summary>
    public Dictionary<BxPrefab, List<SceneObject>> Instances { get; } = new();

    public Scene? Scene { get; set; }

    /// <summary>A template whose instances are built by <paramref name="build"/> (the entity component is already on,
    /// unless <paramref name="withEntity"/> is false).</summary>
    public void Register(BxPrefab prefab, Action<SceneObject> build, bool withEntity = true)
    {
        _templates[prefab] = (build, withEntity);
        Instances[prefab] = new List<SceneObject>();
    }

    /// <summary>Successful spawns so far.</summary>
    public int SpawnCount { get; private set; }

    public bool Spawn(BxPrefab prefab, BxPrefabSpawnSettings settings, out SceneObject? gameObject)
    {
        if (prefab is null || !_templates.TryGetValue(prefab, out var template))
        {
            gameObject = null;
            OnPoolSpawn(null, false);
            return false;
        }
        var instance = Resting(Instances[prefab]) ?? Create(prefab, template.build, template.entity);
        SpawnCount++;
        instance.SetActive(true);
        if (settings.Position is { } position) instance.Transform.Position = position;
        if (settings.Rotation is { } rotation) instance.Transform.Rotation = rotation;
        instance.Transform.SetParent(settings.Parent, worldPositionStays: true);
        var world = _worlds.Default;
        if (BxEntityMappingService.GetEntity(instance, world, out var entity)) world.GetPool<Despawned>().Del(entity);
        gameObject = instance;
        OnPoolSpawn(instance, true);
        return true;
    }

    public bool Despawn(SceneObject gameObject)
    {
        if (!gameObject.ActiveSelf || !_owners.ContainsKey(gameObject)) return false;
        var world = _worlds.Default;
        if (BxEntityMappingService.GetEntity(gameObject, world, out var entity))
        {
            foreach (var pool in world.GetPools())
                if (typeof(IBxPoolRemove).IsAssignableFrom(pool.ComponentType)) pool.Del(entity);
        }
        _resets.Clear();
        gameObject.GetComponentsInChildren(_resets, includeInactive: true);
        foreach (var reset in _resets) reset.PoolReset();
        gameObject.SetActive(false);
        if (BxEntityMappingService.GetEntity(gameObject, world, out entity) && !world.GetPool<Despawned>().Has(entity))
            world.GetPool<Despawned>().Add(entity);
        OnPoolDespawn(gameObject);
        return true;
    }

    // A loop rather than a query, so that a spawn from a warm pool allocates nothing.
    private static SceneObject? Resting(List<SceneObject> instances)
    {
        for (var i = 0; i < instances.Count; i++)
            if (!instances[i].ActiveSelf) return instances[i];
        return null;
    }

    private SceneObject Create(BxPrefab prefab, Action<SceneObject> build, bool withEntity)
    {
        var obj = new SceneObject($"{prefab._Name} ({Instances[prefab].Count})", Scene);
        if (withEntity) obj.AddComponent<BxEntity>();
        build(obj);
        _container.Inject(obj, includeInactive: true);
        Instances[prefab].Add(obj);
        _owners[obj] = prefab;
        return obj;
    }
}

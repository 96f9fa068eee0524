using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.Hub;
using _Client_.Scripts.ECS.Systems.Tutorial;
using _Client_.Scripts.Services;
using Brivex.Analytics.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;
using Building = _Client_.Scripts.Databases.Building;
using Game.Tests.Battle;
using Game.Tests.Support;

namespace Game.Tests.Hub;

/// <summary>
/// A hub's world over real physics: the hub systems in their list order (with the physics clean-up last, the two
/// timers in the frame list, the markers, upgrade effect and removal in the late list), the real item, building,
/// skill and tutorial services over in-test assets and a memory save store, recording haptics and sound, and pools
/// over templates the test builds. Frames last one fixed step (0.02 s).
/// </summary>
public sealed class HubFixture : IDisposable
{
    public const float Step = 0.02f;
    public static readonly BxTag Station = BxTags.Buildings__UpdateZone;
    public static readonly BxTag GeneratorTag = BxTags.Buildings__Generator;
    // Collectors that are not the player: the carts of these tests.
    public static readonly BxTag CartTag = BxTags.Items__Black;

    public HubFixture(Action<HubFixture>? configure = null, bool withSystems = true)
    {
        configure?.Invoke(this);
        F = new CombatWorld(Step, c =>
        {
            c.Bind(ActiveSkills);
            c.Bind(new PassiveSkillsDatabase(new List<PassiveSkill>()));
            c.Bind(new RealtimeData(maxActiveSkillsCount: 4, maxPassiveSkillsCount: 2));
            c.Bind(new ItemsDatabase(new List<IItem>
            {
                new CashItem(BxTags.Items__Cash, prefab: BxPrefabs.Items__Cash, isUnlock: true),
                new CashItem(BxTags.Items__Green, prefab: Crystal, isUnlock: true),
            }));
            c.Bind(ProgressFixture.LocationsOf(1, 1));
            c.Bind(Buildings);
            c.Bind(new GameSettingsDatabase(new _Client_.Scripts.Databases.Hub(5, 2)));
            c.Bind(new TutorialHintsDatabase([]));
            c.Bind(new AudioDatabase());
            c.Bind(new VibrationsDatabase());
            c.Bind<IBxUIService>(new RecordingScreens());
            c.Bind<IBxEventsService>(Events);
            c.Bind<IBxAnalyticsService>(new RecordingAnalytics().CreateService());
            c.Bind<IBxPoolsService>(Pools);
            c.Bind<IInputService>(Input);
            c.Bind<ISaveService>(Save);
            c.Bind(new TechService());
            c.Bind(Skills);
            c.Bind(new RealtimeDataService());
            c.Bind(Items);
            c.Bind(new LocationsService());
            c.Bind(BuildingsService);
            c.Bind(new SettingsService());
            c.Bind<VibrationsService>(Vibrations);
            c.Bind<AudioService>(Audio);
            c.Bind(Tutorial);
            c.Bind(new GameSettingsService());
        });
        F.Host.Step();
        // A finished tutorial unless a test says otherwise: no zone is locked by it.
        Tutorial.CurrentTutorialStep = 0;
        if (withSystems) Runner = Run();
        Events.AddListener<ActiveSkillType>(BxEvents.Hub__UpgradeForReward, (_, skill) => Offers.Add(skill));
    }

    public CombatWorld F { get; }
    public World World => F.World;
    public ListRunner? Runner { get; }
    public static readonly BxPrefab Crystal = new("6a1f9e0c-0000-4000-8000-00000000c001", "Items/Green Crystal");

    /// <summary>Pistol 5 levels, DroneA 3, DroneB 3, Turret 3, Axes 1; level k of each costs k x 100.</summary>
    public ActiveSkillsDatabase ActiveSkills { get; set; } = ProgressFixture.DefaultActiveSkills();

    /// <summary>Stations of the pistol (50) and of DroneA (100), a generator (80).</summary>
    public BuildingsDatabase Buildings { get; set; } = new(
    [
        new Building(Station, ActiveSkillType.Pistol, 50),
        new Building(Station, ActiveSkillType.DroneA, 100),
        new Building(Station, ActiveSkillType.DroneB, 900),
        new Building(Station, ActiveSkillType.Turret, 900),
        new Building(Station, ActiveSkillType.Axes, 900),
        new Building(GeneratorTag, ActiveSkillType.Pistol, 80),
    ]);

    public BxEventsService Events { get; } = new();
    public TemplatePools Pools { get; } = new();
    public InputService Input { get; } = new();
    public CountingSave Save { get; } = new();
    public SkillsService Skills { get; } = new();
    public ItemService Items { get; } = new();
    public BuildingsService BuildingsService { get; } = new();
    public TutorialService Tutorial { get; } = new();
    public RecordingVibrations Vibrations { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public List<ActiveSkillType> Offers { get; } = new();

    public int Cash => Items.Get(BxTags.Items__Cash);

    /// <summary>The lists as the composition root runs them, with the hub systems at their places.</summary>
    public ListRunner Run(params IEcsSystem[] extraFixed) => F.Run(
        fixedStep: new IEcsSystem[]
        {
            new ConveyorZoneSystem(), new PayZoneSystem(), new PickupSystem(), new PickupToStackSystem(), new CashPickUpSystem(),
            new StandSystem(), new DropZoneSystem(), new StackSystem(), new TutorialLockPayZonesSystem(), new BuildingActivationSystem(),
            new SkillUpdateSystem(), new TransitionZoneSystem(),
        }.Concat(extraFixed).Append(new BxPhysics3DCleanSystem()).ToArray(),
        frame: new IEcsSystem[] { new DropDelayTimerSystem(), new IgnorePickupTimerSystem() },
        late: new IEcsSystem[]
        {
            new SetNotificationArrowTargetSystem(), new SpawnNotificationArrowSystem(), new SetTutorialArrowsTargetSystem(),
            new CheckTutorialTargetVisibilitySystem(), new ControlDirectionLineSystem(), new ControlPointTutorialArrowSystem(),
            new UpgradeSystem(), new DestroySystem(),
        });

    public int EntityOf(SceneObject obj) => F.EntityOf(obj);
    public ComponentPool<T> Pool<T>() where T : struct => F.Pool<T>();
    public ref T Get<T>(SceneObject obj) where T : struct => ref F.Pool<T>().Get(EntityOf(obj));
    public bool Has<T>(SceneObject obj) where T : struct => F.Pool<T>().Has(EntityOf(obj));

    public void Steps(int n = 1) => F.Host.RunFrames(n);

    public void Seconds(float seconds) => F.Host.RunSeconds(seconds);

    /// <summary>The player: a character controller on the player's layer, tagged as the player, with a stack.</summary>
    public SceneObject Player(Vector3 position, float pickupTime = 0.2f) => F.Object("Player", o =>
    {
        o.Layer = 6;
        o.Transform.Position = position;
        var controller = o.AddComponent<CharacterController>();
        controller.Radius = 0.5f;
        controller.Height = 2f;
        controller.Center = new Vector3(0, 1, 0);
        o.AddComponent<_Player>();
        BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = new[] { BxTags.Player__Player } });
        BattleFixture.Holder<_Stack, Stack>(o, new Stack { pickupTime = pickupTime, stackTargetTransforms = new[] { o.Transform }, maxObjStackCount = -1 });
        BattleFixture.Holder<_UpgradeEffects, UpgradeEffects>(o, new UpgradeEffects { particle = CombatFixture.Child<Engine.Animation.ParticleEffect>(o, "Burst") });
    });

    /// <summary>A carrier that is not the player, with piles under children of its own and a solid body that triggers see.</summary>
    public SceneObject Cart(Vector3 position, int piles = 1, int capacity = -1, float pickupTime = 0.2f, bool body = true) => F.Object("Cart", o =>
    {
        // On the items' layer, which zones look for besides the player.
        o.Layer = 14;
        o.Transform.Position = position;
        if (body)
        {
            CombatFixture.Sphere(o, 0.5f, trigger: false);
            o.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var targets = new Transform[piles];
        for (var i = 0; i < piles; i++)
        {
            var pile = new SceneObject($"Pile{i}", o.Scene!);
            pile.Transform.SetParent(o.Transform, false);
            pile.Transform.LocalPosition = new Vector3(i, 0, 0);
            targets[i] = pile.Transform;
        }
        BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = new[] { CartTag } });
        BattleFixture.Holder<_Stack, Stack>(o, new Stack { pickupTime = pickupTime, stackTargetTransforms = targets, maxObjStackCount = capacity });
    });

    /// <summary>An item lying with a pick-up trigger, of the given half height, for collectors tagged <paramref name="by"/>.</summary>
    public SceneObject Item(Vector3 position, float halfHeight = 0.5f, BxTag? by = null, bool cash = false, params BxTag[] tags) => F.Object("Item", o =>
    {
        o.Layer = 14;
        o.Transform.Position = position;
        CombatFixture.Sphere(o, 0.4f, trigger: true);
        o.AddComponent<BxTriggerEventsProvider>();
        BattleFixture.Holder<_Pickup, Pickup>(o, new Pickup { pickupTags = new[] { by ?? CartTag } });
        BattleFixture.Holder<_BoundsRef, BoundsRef>(o, new BoundsRef { bounds = new Bounds(Vector3.Zero, new Vector3(1, halfHeight * 2, 1)) });
        BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = tags.Length > 0 ? tags : new[] { BxTags.Items__Green } });
        if (cash) o.AddComponent<_Cash>();
    });

    /// <summary>A trigger zone on the zones' layer with the given holder.</summary>
    public SceneObject Zone(string name, Vector3 position, Action<SceneObject> build, float size = 2f) => F.Object(name, o =>
    {
        o.Layer = 13;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 2f, size);
        box.Center = new Vector3(0, 1, 0);
        box.IsTrigger = true;
        o.AddComponent<BxTriggerEventsProvider>();
        build(o);
    });

    /// <summary>The pay target of a zone: a child the flying cash lands on.</summary>
    public static Transform Target(SceneObject zone)
    {
        var target = new SceneObject("Target", zone.Scene!);
        target.Transform.SetParent(zone.Transform, false);
        return target.Transform;
    }

    /// <summary>The pooled cash that flies into zones, and a pooled green crystal that drop zones place.</summary>
    public void RegisterPooledItems(bool crystalWithEntity = true)
    {
        Pools.Register(BxPrefabs.Items__Cash, () => F.Object("FlyingCash"));
        Pools.Register(Crystal, () =>
        {
            if (!crystalWithEntity) return new SceneObject("Crystal", F.Scene);
            return F.Object("Crystal", o =>
            {
                BattleFixture.Holder<_TagRef, TagRef>(o, new TagRef { tags = new[] { BxTags.Items__Green } });
                BattleFixture.Holder<_BoundsRef, BoundsRef>(o, new BoundsRef { bounds = new Bounds(Vector3.Zero, new Vector3(1, 0.5f, 1)) });
            });
        });
    }

    public void Dispose() => F.Dispose();
}

/// <summary>A save store in memory, ready at once, that counts the writes of each key.</summary>
public sealed class CountingSave : ISaveService
{
    public readonly Dictionary<string, object?> Values = new();
    public readonly Dictionary<string, int> Writes = new();
    public bool IsInitialized => true;
    public bool Has(string key) => Values.ContainsKey(key);
    public T Load<T>(string key, T value) => Values.TryGetValue(key, out var v) ? (T)v! : value;

    public void Save<T>(string key, T value)
    {
        Values[key] = value;
        Writes[key] = Writes.GetValueOrDefault(key) + 1;
    }

    public void Remove(string key) => Values.Remove(key);
}

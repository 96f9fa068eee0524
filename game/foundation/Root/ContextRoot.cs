using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Localization.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Scenes.Runtime;
using Brivex.Tags.Runtime;
using Brivex.UI.Runtime;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using _Client_.Scripts.Services.Analytics.Providers;
using Engine.Ecs;
using Engine.Loop;
using Engine.Platform;

namespace _Client_.Scripts;

/// <summary>
/// The composition root in the context scene, then the game's frame loop.
/// Creation (base): debug off, container -> PreInit -> Setup (assets, then services in fixed order) -> injection of
/// every binding in bind order. Start (base): Init builds the three system lists. Then every fixed step, frame and
/// late frame runs its list; pause and resume reach the play timer; destruction destroys the lists.
/// The root waits for no service and reads no loader.
/// </summary>
public sealed partial class ContextRoot : BxContextRoot
{
    /// <summary>The configuration assets, one of each type, bound in array order under their own types.</summary>
    public BxDatabase[] databases = Array.Empty<BxDatabase>();

    private SystemList? _fixedUpdateSystems;
    private SystemList? _updateSystems;
    private SystemList? _lateUpdateSystems;
    private TechService? _techService;

    internal SystemList? FixedUpdateSystems => _fixedUpdateSystems;
    internal SystemList? UpdateSystems => _updateSystems;
    internal SystemList? LateUpdateSystems => _lateUpdateSystems;

    protected override void PreInit()
    {
        Application.TargetFrameRate = 60;
        // The screen never dims or sleeps while the game runs.
        Application.KeepScreenAwake = true;
        BxDebug.Log("Context Root Pre Init");
        BxDebug.Log("Target Framerate: {0}", Application.TargetFrameRate);

        var social = SocialPlatform.Current;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp);
    }

    protected override void Setup(IBxContainer container)
    {
        // Under each asset's own run-time type; a second asset of a type, or an empty element, stops start-up here.
        foreach (var database in databases) container.Bind((object)database);
        BindServices(container);
        BxDebug.Log("Context Root Setup Container");
    }

    // The bind order is the order of injection and initialisation.
    private void BindServices(IBxContainer container)
    {
        container.Bind<IBxScenesService>(new BxScenesService());
        container.Bind<IBxUIService>(new BxUIService());
        container.Bind<IBxTagsService>(new BxTagsService());
        container.Bind<IBxWorldsService>(new BxWorldsService());
        container.Bind<IBxEventsService>(new BxEventsService());
        container.Bind<IBxAnalyticsService>(new BxAnalyticsService());
        container.Bind<IBxPoolsService>(new PoolService());
        container.Bind<IInputService>(Application.HasKeyboard ? new WebGLInputService() : new InputService());
        container.Bind<ISaveService>(new SaveService());
        container.Bind<IAdsService>(new AdsService());
        container.Bind<IBxLocalizationService>(new LocalizationService());
        container.Bind<IIAReviewService>(new AndroidIAReviewService());
        _techService = new TechService();
        container.Bind<TechService>(_techService);
        container.Bind<PlayerLevelsService>(new PlayerLevelsService());
        container.Bind<SkillsService>(new SkillsService());
        container.Bind<RealtimeDataService>(new RealtimeDataService());
        container.Bind<EnemyService>(new EnemyService());
        container.Bind<ItemService>(new ItemService());
        container.Bind<ChooseSkillsService>(new ChooseSkillsService());
        container.Bind<LocationsService>(new LocationsService());
        container.Bind<BuildingsService>(new BuildingsService());
        container.Bind<PoolCallbacksService>(new PoolCallbacksService());
        container.Bind<SettingsService>(new SettingsService());
        container.Bind<VibrationsService>(new VibrationsService());
        container.Bind<AudioService>(new AudioService());
        container.Bind<TutorialService>(new TutorialService());
        container.Bind<GemService>(new GemService());
        container.Bind<GameSettingsService>(new GameSettingsService());
        container.Bind<VideoAdsAnalyticsService>(new VideoAdsAnalyticsService());
    }

    protected override void Init(IBxContainer container)
    {
        var worlds = container.Resolve<IBxWorldsService>()!;
        var analytics = container.Resolve<IBxAnalyticsService>()!;

        // The logging provider first, then the mobile analytics provider; Connect reaches them in that order.
        analytics.RegisterProvider(new BxAnalyticsProvider());
        analytics.RegisterProvider(new MobileAnalyticsProvider());
        analytics.Connect(null);

        var world = worlds.Default;
        _fixedUpdateSystems = new SystemList(world, container);
        _updateSystems = new SystemList(world, container);
        _lateUpdateSystems = new SystemList(world, container);

        // Each list is set up before the next is built, so every fixed-step system is ready before any frame-list
        // system is constructed.
        AddFixedStepSystems(_fixedUpdateSystems);
        _fixedUpdateSystems.Init();
        AddFrameSystems(_updateSystems);
        _updateSystems.Init();
        AddLateSystems(_lateUpdateSystems);
        _lateUpdateSystems.Init();
    }

    protected override void FixedUpdate() => _fixedUpdateSystems?.Run();

    protected override void Update()
    {
        _updateSystems?.Run();
        // Scaled frame time, so the play timer stands still at time scale 0.
        _techService?.UpdateGameTimer(Time.DeltaTime);
    }

    protected override void LateUpdate() => _lateUpdateSystems?.Run();

    protected override void OnApplicationPause(bool pause) => _techService?.OnPause(pause);

    protected override void OnDestroy()
    {
        _fixedUpdateSystems?.Destroy();
        _fixedUpdateSystems = null;
        _updateSystems?.Destroy();
        _updateSystems = null;
        _lateUpdateSystems?.Destroy();
        _lateUpdateSystems = null;
    }
}

using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Events.Runtime.Graphs;
using Brivex.Graphs.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;

namespace _Client_.Scripts.Graphs;

/// <summary>True while the tutorial is at <see cref="checkStep"/> (None: the tutorial is over).</summary>
[BxGraphTask("Brivex/Tutorial", "Check Current Tutorial Step")]
public class CheckCurrentTutorialStepConditionTask : BxConditionTask
{
    public GraphParameter<TutorialStep> checkStep = new();
    private TutorialService? _tutorialService;

    public override string Info => $"<color=green>Check Current Tutorial Step Is {checkStep}</color>";

    protected override void Init(IBxContainer container) => _tutorialService = container.Resolve<TutorialService>();

    protected override bool OnCheck() => _tutorialService!.GetCurrentTutorialStep() == checkStep.Value;
}

/// <summary>True when its event arrives with a skill argument ("Hub/UpgradeForReward"), whatever the skill, until the
/// graph has checked it in a frame; a broadcast from the late list is seen by the next frame's check.</summary>
[BxGraphTask("Brivex/Events", "Event Received With Argument")]
public class EventReceivedWithArgumentConditionTask : HeldEventConditionTask
{
    public GraphParameter<BxEvent> Event = new BxEvent();

    public override string Info => $"<color=green>Received </color><color=yellow>{Event}</color> Event With Argument";

    protected override void Init(IBxContainer container)
    {
        BxCallback<ActiveSkillType> handler = OnEvent;
        container.Resolve<IBxEventsService>()!.AddListener(Event.Value, handler);
    }

    private void OnEvent(BxEvent bxEvent, ActiveSkillType skill) => Hold();
}

/// <summary>True when its event arrives with an entity argument ("Hub/Convert" names the production zone), until the
/// graph has checked it in a frame.</summary>
[BxGraphTask("Brivex/Events", "Event Received With Entity")]
public class EventReceivedWithEntityConditionTask : HeldEventConditionTask
{
    public GraphParameter<BxEvent> Event = new BxEvent();

    public override string Info => $"<color=green>Received </color><color=yellow>{Event}</color> Event With Entity";

    protected override void Init(IBxContainer container)
    {
        BxCallback<BxEntity> handler = OnEvent;
        container.Resolve<IBxEventsService>()!.AddListener(Event.Value, handler);
    }

    private void OnEvent(BxEvent bxEvent, BxEntity entity) => Hold();
}

/// <summary>True once the skill choice has been shown at least <see cref="count"/> times since the count was reset.</summary>
[BxGraphTask("Brivex/Ads", "Choice Show Count")]
public class ChoiceShowCountConditionTask : BxConditionTask
{
    public int count = 1;
    private RealtimeDataService? _realtimeDataService;

    public override string Info => $"<color=green>Choice shown {count} times</color>";

    protected override void Init(IBxContainer container) => _realtimeDataService = container.Resolve<RealtimeDataService>();

    protected override bool OnCheck() => _realtimeDataService!.AdditionalUpdate.PopUpShowCount >= count;
}

/// <summary>True once <see cref="time"/> seconds of scaled time have been counted, by its checks, since its event last arrived.</summary>
[BxGraphTask("Brivex/Events", "Event With Time Received")]
public class EventWithTimeReceivedConditionTask : BxConditionTask
{
    public GraphParameter<BxEvent> bxEvent = new BxEvent();
    public GraphParameter<float> time = new();
    private float _currentTime;
    private bool _canCheck;

    public override string Info => $"<color=green>Received </color><color=yellow>{bxEvent}</color> Event With Time";

    protected override void Init(IBxContainer container)
    {
        BxCallback handler = OnEvent;
        container.Resolve<IBxEventsService>()!.AddListener(bxEvent.Value, handler);
    }

    private void OnEvent(BxEvent received)
    {
        _currentTime = 0f;
        _canCheck = true;
    }

    protected override bool OnCheck()
    {
        _currentTime += Time.DeltaTime;
        return _canCheck && _currentTime >= time.Value;
    }
}

/// <summary>True while the gems collected reach a player level above the level-ups already taken and a skill is left
/// to offer: a choice with nothing to choose would hold the battle for ever.</summary>
[BxGraphTask("Brivex/Game", "Has More Upgrades")]
public class HasMoreUpgradesConditionTask : BxConditionTask
{
    private PlayerLevelsService? _playerLevelsService;
    private RealtimeDataService? _realtimeDataService;
    private ChooseSkillsService? _chooseSkillsService;
    private EntityFilter? _gemStorages;
    private ComponentPool<GemStorage>? _gemStoragePool;

    public override string Info => "Has <color=green>More Upgrades</color>";

    protected override void Init(IBxContainer container)
    {
        _playerLevelsService = container.Resolve<PlayerLevelsService>();
        _realtimeDataService = container.Resolve<RealtimeDataService>();
        _chooseSkillsService = container.Resolve<ChooseSkillsService>();
        var world = container.Resolve<IBxWorldsService>()!.Default;
        _gemStorages = world.Filter<GemStorage>().End();
        _gemStoragePool = world.GetPool<GemStorage>();
    }

    // No battle (no gem storage) has nothing more to offer.
    protected override bool OnCheck()
    {
        var entity = Extensions.Single(_gemStorages!);
        if (entity < 0) return false;
        var level = _playerLevelsService!.GetLevel(_gemStoragePool!.Get(entity).gemCount);
        return _realtimeDataService!.CurrentPlayerLevel < level && _chooseSkillsService!.GetAvailableSkillsToChooseCount() > 0;
    }
}

/// <summary>True once the counters and the pools are initialised and the loading screen has finished.</summary>
[BxGraphTask("Brivex", "Is Game Full Loaded")]
public class IsGameFullLoadedConditionTask : BxConditionTask
{
    private TechService? _techService;
    private IBxPoolsService? _poolsService;

    public override string Info => "<color=yellow>Is Game Full Loaded</color>";

    protected override void Init(IBxContainer container)
    {
        _techService = container.Resolve<TechService>();
        _poolsService = container.Resolve<IBxPoolsService>();
    }

    protected override bool OnCheck() =>
        _techService is { IsInitialized: true } && _poolsService is { IsInitialized: true } && LoadingScreenView.IsGameReady;
}

/// <summary>True while the battle's outcome is <see cref="gameState"/>; false when no battle is loaded.</summary>
[BxGraphTask("Brivex/Game", "Is Game State")]
public class IsGameStateConditionTask : BxConditionTask
{
    public GameState gameState;
    private EntityFilter? _observers;
    private ComponentPool<WaveObserver>? _observerPool;

    public override string Info => $"<color=yellow>Is Game State {gameState}</color>";

    protected override void Init(IBxContainer container)
    {
        var world = container.Resolve<IBxWorldsService>()!.Default;
        _observers = world.Filter<WaveObserver>().End();
        _observerPool = world.GetPool<WaveObserver>();
    }

    protected override bool OnCheck()
    {
        var entity = Extensions.Single(_observers!);
        return entity >= 0 && _observerPool!.Get(entity).gameState == gameState;
    }
}

/// <summary>True from a location's third level on, until the rate-us prompt has been answered.</summary>
[BxGraphTask("Brivex/Game", "Is Rate Us Can Show")]
public class IsRateUsConditionTask : BxConditionTask
{
    private IIAReviewService? _reviewService;
    private LocationsService? _locationsService;

    public override string Info => "Is Rate Us Can Show";

    protected override void Init(IBxContainer container)
    {
        _reviewService = container.Resolve<IIAReviewService>();
        _locationsService = container.Resolve<LocationsService>();
    }

    protected override bool OnCheck() => !_reviewService!.IsRateUsCompleted() && _locationsService!.CurrentLevel > 1;
}

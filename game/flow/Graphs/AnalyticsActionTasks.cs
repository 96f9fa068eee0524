/*
 * Sends three kinds of custom analytics event from graph nodes: a level's start, a level's finish
 * and a technical step. Each task resolves its services in Init, which has to run before
 * OnExecute, because OnExecute dereferences those fields unchecked. OnExecute reads the values at
 * that moment, sends one event and ends with success in the same call. Position in the graph
 * therefore matters: ChangeLevelActionTask moves the current level on, and
 * LoadCurrentLevelActionTask raises the level count only once the scene has loaded.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Services.Analytics;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.Graphs;

/// <summary>Reports the start of the current battle level.</summary>
[BxGraphTask("Brivex/Analytics", "Level Start")]
public class LevelStartAnalyticsEventActionTask : BxActionTask
{
    private IBxAnalyticsService? _analyticsService;
    private LocationsService? _locationsService;
    private TechService? _techService;

    public override string Info => "<color=red>[Analytics]</color>Send <color=blue>Level Start</color>";

    protected override void Init(IBxContainer container)
    {
        _analyticsService = container.Resolve<IBxAnalyticsService>();
        _locationsService = container.Resolve<LocationsService>();
        _techService = container.Resolve<TechService>();
    }

    protected override void OnExecute()
    {
        var number = BattleLevelNumber.Of(_locationsService!);
        _analyticsService!.SendCustomAnalyticsEvent(new LevelStartAnalyticsEvent(number, BattleLevelNumber.Name(number),
            _techService!.LevelCount, _techService.LevelLoop));
        EndAction(true);
    }
}

/// <summary>Reports the end of the current battle level with its waves, time, kills and cash.</summary>
[BxGraphTask("Brivex/Analytics", "Level Finish")]
public class LevelFinishAnalyticsEventActionTask : BxActionTask
{
    /// <summary>
    /// Sent unchanged as the event's state, so a graph that reports another outcome has to set its
    /// own text here.
    /// </summary>
    public string State = "complete";
    private IBxAnalyticsService? _analyticsService;
    private LocationsService? _locationsService;
    private TechService? _techService;
    private EntityFilter? _observers;
    private EntityFilter? _counters;
    private ComponentPool<WaveObserver>? _observerPool;
    private ComponentPool<KillsCounter>? _counterPool;

    public override string Info => $"<color=red>[Analytics]</color>Send <color=blue>Level Finish</color>\nState: {State}";

    protected override void Init(IBxContainer container)
    {
        _analyticsService = container.Resolve<IBxAnalyticsService>();
        _locationsService = container.Resolve<LocationsService>();
        _techService = container.Resolve<TechService>();
        var world = container.Resolve<IBxWorldsService>()!.Default;
        // The filters and pools are obtained once here, while their entities are looked up at each
        // execution, so the task can be initialised before a battle exists.
        _observers = world.Filter<WaveObserver>().End();
        _counters = world.Filter<KillsCounter>().End();
        _observerPool = world.GetPool<WaveObserver>();
        _counterPool = world.GetPool<KillsCounter>();
    }

    protected override void OnExecute()
    {
        // These zeros are what the event carries when the world holds no WaveObserver or no
        // KillsCounter; the event is still sent and the task still succeeds.
        int wave = 0, kills = 0, rewards = 0;
        var levelTime = 0f;
        // Values are overwritten, not summed: with several observers the last one visited supplies
        // both wave and time.
        foreach (var entity in _observers!)
        {
            ref var observer = ref _observerPool!.Get(entity);
            wave = observer.currentWave;
            levelTime = observer.levelTime;
        }
        // Same rule as for the observers: two counters with 3 and 5 kills, visited in that order,
        // report 5, not 8.
        foreach (var entity in _counters!)
        {
            ref var counter = ref _counterPool!.Get(entity);
            kills = counter.kills;
            rewards = counter.rewards;
        }
        // Read now, not in Init, so the number belongs to the level that is current when the node
        // runs.
        var number = BattleLevelNumber.Of(_locationsService!);
        _analyticsService!.SendCustomAnalyticsEvent(new LevelFinishAnalyticsEvent(number, BattleLevelNumber.Name(number),
            _techService!.LevelCount, _techService.LevelLoop, State, rewards, kills, levelTime, wave));
        EndAction(true);
    }
}

/// <summary>Reports a technical milestone of the start-up, and whether this is the application's first launch.</summary>
[BxGraphTask("Brivex/Analytics", "Technical")]
public class TechnicalAnalyticsEventActionTask : BxActionTask
{
    public string Step_Name = "";
    private IBxAnalyticsService? _analyticsService;
    private TechService? _techService;

    public override string Info => $"<color=cyan>Send Technical Event:</color> {Step_Name}";

    protected override void Init(IBxContainer container)
    {
        _analyticsService = container.Resolve<IBxAnalyticsService>();
        _techService = container.Resolve<TechService>();
    }

    protected override void OnExecute()
    {
        // The first-launch flag travels as a number: 1 on the first launch, 0 otherwise.
        _analyticsService!.SendCustomAnalyticsEvent(new TechnicalAnalyticsEvent(Step_Name, _techService!.IsFirstLaunch ? 1 : 0));
        EndAction(true);
    }
}

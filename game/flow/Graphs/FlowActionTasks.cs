using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;

namespace _Client_.Scripts.Graphs;

/// <summary>Moves the saved progress on to the next level (after a location's last, the next location's first).</summary>
[BxGraphTask("Brivex/Scenes", "Change Level")]
public class ChangeLevelActionTask : BxActionTask
{
    private LocationsService? _locationsService;

    public override string Info => "<color=yellow>Change</color> <color=blue>Current Level</color>";

    protected override void Init(IBxContainer container) => _locationsService = container.Resolve<LocationsService>();

    protected override void OnExecute()
    {
        _locationsService!.IncCurrentLevel();
        EndAction(true);
    }
}

/// <summary>Adds the frame's scaled time to a float variable.</summary>
[BxGraphTask("Brivex/Misc", "Change Timer")]
public class ChangeTimerActionTask : BxActionTask
{
    public GraphParameter<float> timer = new();

    public override string Info => $"<color=green>Change the <color=yellow>{timer}</color> variable </color>";

    protected override void Init(IBxContainer container)
    {
    }

    protected override void OnExecute()
    {
        timer.Value += Time.DeltaTime;
        EndAction(true);
    }
}

/// <summary>Counts one more display of the skill choice in this battle.</summary>
[BxGraphTask("Brivex/Ads", "Inc Count Of Choice Show")]
public class IncCountOfChoiceShowActionTask : BxActionTask
{
    private RealtimeDataService? _realtimeDataService;

    public override string Info => "<color=green>Inc Count Of Choice Show</color>";

    protected override void Init(IBxContainer container) => _realtimeDataService = container.Resolve<RealtimeDataService>();

    protected override void OnExecute()
    {
        _realtimeDataService!.AdditionalUpdate.PopUpShowCount++;
        EndAction(true);
    }
}

/// <summary>Takes the extra-choice offer away and starts the display count again.</summary>
[BxGraphTask("Brivex/Ads", "Reset Count Of Choice Show")]
public class ResetCountOfChoiceShowActionTask : BxActionTask
{
    private RealtimeDataService? _realtimeDataService;

    public override string Info => "<color=green>Reset Count Of Choice Show</color>";

    protected override void Init(IBxContainer container) => _realtimeDataService = container.Resolve<RealtimeDataService>();

    protected override void OnExecute()
    {
        var additional = _realtimeDataService!.AdditionalUpdate;
        additional.CanShowAdditionUpdate = false;
        additional.PopUpShowCount = 0;
        EndAction(true);
    }
}

/// <summary>Makes the next skill choice an extra one, paid by a rewarded video (its cards show locked until then).</summary>
[BxGraphTask("Brivex/Ads", "Setup Additional Upgrade")]
public class SetupAdditionalUpgradeActionTask : BxActionTask
{
    private RealtimeDataService? _realtimeDataService;

    public override string Info => "<color=green>Setup Additional Upgrade</color>";

    protected override void Init(IBxContainer container) => _realtimeDataService = container.Resolve<RealtimeDataService>();

    protected override void OnExecute()
    {
        _realtimeDataService!.AdditionalUpdate.CanShowAdditionUpdate = true;
        EndAction(true);
    }
}

/// <summary>Opens or closes the skill choice; while it is open the level-up system and the battle's end check wait.</summary>
[BxGraphTask("Brivex/Game", "Set Skill Choice State")]
public class SetSkillChoiceStateActionState : BxActionTask
{
    public GraphParameter<bool> value = new();
    private ChooseSkillsService? _chooseSkillsService;

    public override string Info => $"<color=green>Set Skill Choice State is {value}</color>";

    protected override void Init(IBxContainer container) => _chooseSkillsService = container.Resolve<ChooseSkillsService>();

    protected override void OnExecute()
    {
        _chooseSkillsService!.SetChoiceState(value.Value);
        EndAction(true);
    }
}

/// <summary>Remembers (saved) that the rate-us prompt has been answered, so it is not offered again.</summary>
[BxGraphTask("Brivex/Game", "Set Rate Us Completed")]
public class SetRateUsCompletedActionTask : BxActionTask
{
    private IIAReviewService? _reviewService;

    protected override void Init(IBxContainer container) => _reviewService = container.Resolve<IIAReviewService>();

    protected override void OnExecute()
    {
        _reviewService!.SetRateUsCompleted(true);
        EndAction(true);
    }
}

/// <summary>
/// Puts a lost battle back into play: the battle in progress again, and every player standing, at full health and
/// invincible for the level-up's time.
/// </summary>
[BxGraphTask("Brivex/Ads", "Revive")]
public class ReviveActionTask : BxActionTask
{
    private GameSettingsService? _gameSettingsService;
    private World? _world;
    private EntityFilter? _players;
    private EntityFilter? _observers;
    private ComponentPool<WaveObserver>? _observerPool;
    private ComponentPool<Died>? _diedPool;
    private ComponentPool<AnimatorRef>? _animatorPool;
    private ComponentPool<TakeHealing>? _healingPool;
    private ComponentPool<Invincibility>? _invincibilityPool;

    public override string Info => "<color=green>Revive</color>";

    protected override void Init(IBxContainer container)
    {
        _gameSettingsService = container.Resolve<GameSettingsService>();
        _world = container.Resolve<IBxWorldsService>()!.Default;
        _players = _world.Filter<Player>().End();
        _observers = _world.Filter<WaveObserver>().End();
        _observerPool = _world.GetPool<WaveObserver>();
        _diedPool = _world.GetPool<Died>();
        _animatorPool = _world.GetPool<AnimatorRef>();
        _healingPool = _world.GetPool<TakeHealing>();
        _invincibilityPool = _world.GetPool<Invincibility>();
    }

    protected override void OnExecute()
    {
        foreach (var entity in _observers!) _observerPool!.Get(entity).gameState = GameState.None;
        foreach (var player in _players!)
        {
            if (_animatorPool!.Has(player)) _animatorPool.Get(player).animator?.Play("Locomotion");
            // A healing still pending would otherwise keep its own amount and leave the player short of full.
            _healingPool!.Replace(player).heal = float.MaxValue;
            _invincibilityPool!.Replace(player) = new Invincibility
            {
                delay = _gameSettingsService!.Timers.InvincibilityTimeAfterLevelUp,
                time = 0f,
                withGraphic = true,
            };
            if (_diedPool!.Has(player)) _diedPool.Del(player);
        }
        EndAction(true);
    }
}

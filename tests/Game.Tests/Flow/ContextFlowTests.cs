using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Scenes.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// Stands for the views of the given screens in the real UI service: each is registered and reports itself shown
/// or closed as soon as it is asked to. The requests are kept in order, as "show Popups/Win".
/// </summary>
public sealed class InstantScreens : IDisposable
{
    private readonly IBxUIService _ui;
    private readonly HashSet<BxScreen> _screens;

    public InstantScreens(params BxScreen[] screens)
    {
        _ui = GameBoot.Service<IBxUIService>();
        _screens = new HashSet<BxScreen>(screens);
        var context = EngineRuntime.Current.Scenes.GetSceneByName("Context")!;
        foreach (var screen in screens) _ui.Register(screen, new SceneObject(screen._Name, context));
        _ui.OnShowScreen += Shown;
        _ui.OnCloseScreen += Closed;
    }

    public List<string> Requests { get; } = new();

    private void Shown(BxScreen screen)
    {
        Requests.Add($"show {screen._Name}");
        if (_screens.Contains(screen)) _ui.ScreenShownCallback(screen);
    }

    private void Closed(BxScreen screen)
    {
        Requests.Add($"close {screen._Name}");
        if (_screens.Contains(screen)) _ui.ScreenClosedCallback(screen);
    }

    public void Dispose()
    {
        _ui.OnShowScreen -= Shown;
        _ui.OnCloseScreen -= Closed;
    }
}

/// <summary>
/// The context flow graph of the game's content, run by the real game, with every pop-up it names stood in for by
/// <see cref="InstantScreens"/> and taps reported to the UI service by their button ids: the graph's own paths.
/// </summary>
public sealed class ContextFlowTests : IDisposable
{
    private readonly GameBoot _boot = new("context-flow");
    private HeadlessHost _host = null!;
    private InstantScreens _screens = null!;

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private static World World => Service<IBxWorldsService>().Default;

    private string FlowState => _host.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StateMachine!.CurrentState!.Name;

    private bool InBattle => World.Filter<WaveObserver>().End().Count == 1;

    private bool InHub => Service<IBxScenesService>().IsLoaded(BxScenes.Hub__Hub) && FlowState == "Hub";

    /// <summary>Starts the game over a save with the tutorial done, every screen of the flow stood in for.</summary>
    private void Launch()
    {
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", 0);
            store.Flush();
        }
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        _screens = new InstantScreens(BxScreens.Screens__Hub, BxScreens.Screens__ShootingRange, BxScreens.Popups__ChoosingSkills,
            BxScreens.Popups__Win, BxScreens.Popups__Lose, BxScreens.Popups__Pause, BxScreens.Popups__Attention,
            BxScreens.Popups__TransitionToBattle, BxScreens.Popups__ReviveForReward, BxScreens.Popups__Rate_Us,
            BxScreens.Popups__UpgradeForReward, BxScreens.Popups__ResourceConversion, BxScreens.Popups__Settings, BxScreens.Popups__Transition);
    }

    private void Tap(BxButton button)
    {
        Service<IBxUIService>().ButtonClickCallback(button);
        _host.RunFrames(2);
    }

    private void Until(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(_host.RunUntil(condition, (int)(seconds * 60f)), $"{what}; the flow is in {FlowState}, choice {Service<ChooseSkillsService>().HasChoice}, alive {World.Filter<Enemy>().Inc<IsAlive>().End().Count}, state {BattleStateOrNone}");
    private string BattleStateOrNone { get { foreach (var e in World.Filter<WaveObserver>().End()) { var o = World.GetPool<WaveObserver>().Get(e); return $"{o.gameState} end {o.isEnd} wave {o.currentWave}"; } return "none"; } }

    /// <summary>The player at zero health and dead, with a small healing still pending, as a booster may leave it.</summary>
    private void Kill()
    {
        foreach (var player in World.Filter<Player>().Inc<Health>().End())
        {
            World.GetPool<Health>().Get(player).currentHealth = 0f;
            World.GetPool<TakeHealing>().Replace(player).heal = 5f;
            World.GetPool<Died>().Replace(player);
        }
    }

    private void ClearTheLastWave()
    {
        foreach (var entity in World.Filter<WaveObserver>().End())
        {
            // as the wave observer leaves it after the last wave
            ref var observer = ref World.GetPool<WaveObserver>().Get(entity);
            observer.currentWave = Service<LocationsService>().WavesCount;
            observer.isEnd = true;
        }
        foreach (var enemy in World.Filter<Enemy>().Inc<IsAlive>().End()) World.GetPool<IsAlive>().Del(enemy);
    }

    private Health PlayerHealth
    {
        get
        {
            foreach (var player in World.Filter<Player>().Inc<Health>().End()) return World.GetPool<Health>().Get(player);
            throw new InvalidOperationException("no player");
        }
    }

    private GameState BattleState
    {
        get
        {
            foreach (var entity in World.Filter<WaveObserver>().End()) return World.GetPool<WaveObserver>().Get(entity).gameState;
            throw new InvalidOperationException("no battle");
        }
    }

    /// <summary>Waits for the flow's skill choice: time stands still meanwhile; a card's tap closes it and time runs again.</summary>
    private void AnswerTheLevelUp()
    {
        Until(() => FlowState == "LevelUp", "no level-up");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Service<ChooseSkillsService>().HasChoice);
        var (active, passive) = Service<ChooseSkillsService>().GetSkillsForChoose(3);
        if (active.Count > 0) Service<RealtimeDataService>().UpdateSkill(active[0].Type);
        else Service<RealtimeDataService>().UpdateSkill(passive[0].Type);
        Tap(BxButtons.Popups__ChoosingSkills__ChooseSkill);
        Until(() => FlowState == "Battle", "the choice did not close");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Service<ChooseSkillsService>().HasChoice);
    }

    private static int Saved(string key) => Service<ISaveService>().Load(key, -1);

    [Fact]
    public void From_the_hub_a_revive_plays_on_a_refused_revive_leads_to_the_loss_and_a_retry_a_win_to_the_next_level_and_a_pause_back_to_the_hub()
    {
        // after the tutorial the game opens the hub: its screen shown and the transition closed
        Launch();
        Until(() => InHub, "the hub never started");
        // a finished tutorial also closes its hint pop-up
        Assert.Equal(new[] { "show Popups/Transition", "show Screens/Hub", "close Popups/Transition", "close Popups/TutorialTextHint" }, _screens.Requests);

        // the helicopter asks; "Back" stays in the hub, "Ok" leaves for the saved level
        Service<IBxEventsService>().Broadcast(BxEvents.Hub__TransitionToShootingRange);
        _host.RunFrames(3);
        Assert.Equal("TransitionToBattleWaiting", FlowState);
        Tap(BxButtons.Popups__TransitionToBattle__Back);
        Until(() => FlowState == "Hub", "Back did not return to the hub");
        Service<IBxEventsService>().Broadcast(BxEvents.Hub__TransitionToShootingRange);
        _host.RunFrames(3);
        Tap(BxButtons.Popups__TransitionToBattle__Ok);
        Until(() => InBattle && FlowState == "Battle", "the battle never started");
        Assert.Null(_host.Scenes.GetSceneByName("Hub"));
        Assert.Equal(1, Saved("LevelCount"));

        // a level-up: the choice opens with time stopped; a card's tap closes it and time runs again
        AnswerTheLevelUp();

        // death: the revive offer; its video watched to the end revives the player at full health and the battle goes on
        Kill();
        Until(() => FlowState == "ReviveWaiting", "no revive offer");
        Tap(BxButtons.Popups__ReviveForReward__Revive);
        Until(() => FlowState == "Battle", "the watched video did not revive", 15f);
        Assert.Equal(GameState.None, BattleState);
        _host.RunFrames(5);
        Assert.Equal(0, World.Filter<Player>().Inc<Died>().End().Count);
        Assert.True(PlayerHealth.maxHealth > 0f);
        Assert.Equal(PlayerHealth.maxHealth, PlayerHealth.currentHealth);

        // death again: declining the revive shows the loss; "Retry" plays the same level again
        Kill();
        Until(() => FlowState == "ReviveWaiting", "no second revive offer");
        Tap(BxButtons.Popups__ReviveForReward__Close);
        Until(() => FlowState == "LoseWaiting", "no loss pop-up");
        Tap(BxButtons.Popups__Lose__Retry);
        Until(() => InBattle && FlowState == "Battle", "the retry never started");
        Assert.Equal(0, Service<LocationsService>().CurrentLevel);
        Assert.Equal(2, Saved("LevelCount"));

        // a win: "Next level" moves the saved progress on and starts it (the retry's first gems may bring a level-up first)
        ClearTheLastWave();
        Until(() => FlowState is "WinWaiting" or "LevelUp", "no win pop-up");
        if (FlowState == "LevelUp") AnswerTheLevelUp();
        Until(() => FlowState == "WinWaiting", "no win pop-up");
        Tap(BxButtons.Popups__Win__NextLevel);
        Until(() => InBattle && FlowState == "Battle", "the next level never started");
        Assert.Equal(1, Service<LocationsService>().CurrentLevel);
        Assert.Equal(1, Saved("Locations_Level"));
        Assert.Equal(3, Saved("LevelCount"));

        // the new level's first level-up, then the pause: it stops time; leaving through the attention pop-up ends in the hub with time running
        AnswerTheLevelUp();
        Tap(BxButtons.Screens__ShootingRange__Pause);
        Assert.Equal("Paused", FlowState);
        Assert.Equal(0f, Time.TimeScale);
        Tap(BxButtons.Popups__Pause__Exit);
        Tap(BxButtons.Popups__Attention__Close);
        Assert.Equal("Paused", FlowState);
        Tap(BxButtons.Popups__Pause__Exit);
        Tap(BxButtons.Popups__Attention__Ok);
        Until(() => InHub, "leaving the battle did not reach the hub");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Service<LocationsService>().CurrentLevel);
        Assert.Null(_host.Scenes.GetSceneByName("ShootingRange_1"));
        var ui = Service<IBxUIService>();
        foreach (var popup in new[] { BxScreens.Popups__Pause, BxScreens.Popups__Attention, BxScreens.Popups__Win, BxScreens.Screens__ShootingRange })
            Assert.Equal(BxScreenState.Closed, ui.GetScreenState(popup));
        Assert.True(!_boot.Problems.Any(), string.Join("\n----\n", _boot.Problems));
    }
}

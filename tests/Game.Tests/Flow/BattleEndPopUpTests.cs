using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Scenes.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The win, loss and attention pop-ups of the real game, in a battle that the test decides: it sets the battle's
/// kills and cash, clears the last wave or kills the player, and presses the pop-ups' buttons where they are drawn.
/// </summary>
public sealed class BattleEndPopUpTests : IDisposable
{
    private readonly GameBoot _boot = new("battle-end");
    private HeadlessHost _host = null!;

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private static World World => Service<IBxWorldsService>().Default;

    private static int Cash => Service<ItemService>().Get(BxTags.Items__Cash);

    private string FlowState => _host.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StateMachine!.CurrentState!.Name;

    private bool InBattle => World.Filter<WaveObserver>().End().Count == 1 && FlowState == "Battle";

    private bool InHub => Service<IBxScenesService>().IsLoaded(BxScenes.Hub__Hub) && FlowState == "Hub";

    // Level-ups on the way are answered with a skill card.
    private void Until(Func<bool> condition, string what, float seconds = 15f) =>
        Assert.True(SkillChoiceTaps.RunUntilAnswering(_host, condition, (int)(seconds * 60f)), $"{what}; the flow is in {FlowState}");

    /// <summary>Starts the game over a save: the tutorial at a step (0 when it is over), the cash owned, the level reached.</summary>
    private void Launch(int tutorialStep = 0, int cash = 0, int location = 0, int level = 0)
    {
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", tutorialStep);
            store.SetString("Item_Items/Cash", $"{cash}_True");
            store.SetInt("Locations_Location", location);
            store.SetInt("Locations_Level", level);
            // answered long ago: the rating prompt does not come between the hub and the battle
            store.SetBool("rate_us_completed", true);
            store.Flush();
        }
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
    }

    /// <summary>From the hub into the saved level (the debug console's way, which skips the helicopter).</summary>
    private void IntoBattle()
    {
        Until(() => InHub, "the hub never started");
        Service<IBxEventsService>().Broadcast(BxEvents.Hub__Load_Level);
        Until(() => InBattle, "the battle never started");
    }

    /// <summary>What the battle has counted: its kills and the cash they credited, as the kill system leaves them.</summary>
    private static void Counted(int kills, int rewards)
    {
        foreach (var entity in World.Filter<KillsCounter>().End())
        {
            ref var counter = ref World.GetPool<KillsCounter>().Get(entity);
            counter.kills = kills;
            counter.rewards = rewards;
        }
        Service<ItemService>().Add(BxTags.Items__Cash, rewards);
    }

    private void ClearTheLastWave()
    {
        foreach (var entity in World.Filter<WaveObserver>().End())
        {
            ref var observer = ref World.GetPool<WaveObserver>().Get(entity);
            observer.currentWave = Service<LocationsService>().WavesCount;
            observer.isEnd = true;
        }
        foreach (var enemy in World.Filter<Enemy>().Inc<IsAlive>().End()) World.GetPool<IsAlive>().Del(enemy);
    }

    private static void KillThePlayer()
    {
        foreach (var player in World.Filter<Player>().Inc<Health>().End())
        {
            World.GetPool<Health>().Get(player).currentHealth = 0f;
            World.GetPool<Died>().Replace(player);
        }
    }

    private void Shown(BxScreen screen, string waiting) =>
        Until(() => Service<IBxUIService>().GetScreenState(screen) == BxScreenState.Shown && FlowState == waiting, $"{screen} was never shown");

    private T PopUp<T>() where T : SceneComponent => _host.Scenes.ActiveScene!.FindComponent<T>()!;

    private static string TextOf(Text? text) => text!.Content;

    /// <summary>Presses a button where it is drawn, once it is (a no-thanks button comes a moment after its pop-up).</summary>
    private void Press(BxScreen screen, BxButton button)
    {
        Until(() => _host.Scenes.LoadedScenes.Any(scene => scene.FindComponents<ButtonView>().Any(b => b.button == button && b.SceneObject.ActiveInHierarchy)),
            $"no button {button} is drawn");
        ScreenTaps.Press(_host, screen, button);
    }

    /// <summary>The cell of the location bar coloured as the current level.</summary>
    private static int CurrentCell(LocationProgressBarView bar)
    {
        var current = Service<GameSettingsService>().LocationBarColors.CurrentColor;
        return Array.FindIndex(bar.locationLevelElements, cell => cell!.SceneObject.ActiveSelf && cell.elementImage!.Color == current);
    }

    [Fact]
    public void The_win_shows_the_battle_s_numbers_the_roulette_pays_its_sector_and_Hub_leads_to_the_hub_with_the_next_level_saved()
    {
        Launch(cash: 30);
        IntoBattle();
        Counted(kills: 57, rewards: 120);
        ClearTheLastWave();
        Shown(BxScreens.Popups__Win, "WinWaiting");
        Assert.Equal("WinWaiting", FlowState);

        var win = PopUp<WinPopUpView>();
        Assert.Equal(("3 / 3", "57", "120"), (TextOf(win.waves), TextOf(win.kills), TextOf(win.rewards)));
        var roulette = win.rouletteView!;
        Assert.True(roulette.SceneObject.ActiveInHierarchy);
        Assert.Equal(120, roulette.Reward);
        Assert.True(win.nextLevelButton!.Interactable);
        Assert.False(win.tutorialHand!.ActiveSelf);
        // the bar shows the level to come
        Assert.Equal(1, CurrentCell(win.locationProgressBarView!));

        // the video's button works once a video is ready; the arrow stops where it was and the video plays to its end
        Until(() => roulette.button!.Interactable, "no video was ever ready");
        Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Reward);
        Assert.False(roulette.IsSweeping);
        Until(() => Cash > 150, "the watched video paid nothing");
        var paid = Cash - 150;
        Assert.Contains(paid, new[] { 60, 240, 120 });
        Assert.Equal("+" + paid, TextOf(roulette.rewardContainerText));

        Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        Until(() => InHub, "Hub did not lead to the hub");
        Assert.Equal((0, 1), (Service<LocationsService>().CurrentLocation, Service<LocationsService>().CurrentLevel));
        Assert.Equal(150 + paid, Cash);

        // what was saved comes back after a restart
        _boot.Quit();
        using var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName));
        Assert.Equal($"{150 + paid}_True", store.GetString("Item_Items/Cash", ""));
        Assert.Equal(1, store.GetInt("Locations_Level", -1));
        Assert.True(!_boot.Problems.Any(), string.Join("\n----\n", _boot.Problems));
    }

    [Fact]
    public void Next_level_after_a_location_s_last_level_loads_the_first_level_of_the_next_location()
    {
        Launch(level: 2);
        IntoBattle();
        Assert.NotNull(_host.Scenes.GetSceneByName("ShootingRange_1"));
        ClearTheLastWave();
        Shown(BxScreens.Popups__Win, "WinWaiting");
        // after the location's last level the bar shows the next location's first
        Assert.Equal(0, CurrentCell(PopUp<WinPopUpView>().locationProgressBarView!));
        Press(BxScreens.Popups__Win, BxButtons.Popups__Win__NextLevel);
        Until(() => InBattle && _host.Scenes.GetSceneByName("ShootingRange_2") is not null, "the next location's level never started");
        Assert.Null(_host.Scenes.GetSceneByName("ShootingRange_1"));
        Assert.Equal((1, 0), (Service<LocationsService>().CurrentLocation, Service<LocationsService>().CurrentLevel));
        Assert.Equal(BxScreenState.Closed, Service<IBxUIService>().GetScreenState(BxScreens.Popups__Win));
        Assert.True(!_boot.Problems.Any(), string.Join("\n----\n", _boot.Problems));
    }

    [Fact]
    public void While_the_tutorial_sends_the_player_to_the_base_the_win_hides_the_roulette_locks_next_level_and_points_at_the_hub()
    {
        // the first battle's last step: the win completes it and the tutorial asks for the base
        Launch(tutorialStep: 5, cash: 1000);
        Until(() => InBattle, "the tutorial's battle never started");
        Counted(kills: 12, rewards: 40);
        ClearTheLastWave();
        Shown(BxScreens.Popups__Win, "WinWaiting");
        Assert.Equal(TutorialStep.GoToBase, Service<TutorialService>().GetCurrentTutorialStep());

        var win = PopUp<WinPopUpView>();
        Assert.False(win.rouletteView!.SceneObject.ActiveInHierarchy);
        Assert.False(win.nextLevelButton!.Interactable);
        Assert.True(win.tutorialHand!.ActiveInHierarchy);
        // 1040 cash buys a station in the hub
        Assert.True(win.notification!.ActiveInHierarchy);

        Press(BxScreens.Popups__Win, BxButtons.Popups__Win__NextLevel);
        _host.RunFrames(30);
        Assert.Equal("WinWaiting", FlowState);
        Press(BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        Until(() => InHub, "Hub did not lead to the hub");
    }

    [Fact]
    public void A_loss_not_revived_shows_the_level_played_its_numbers_and_a_roulette_over_its_cash()
    {
        Launch();
        IntoBattle();
        Counted(kills: 9, rewards: 15);
        KillThePlayer();
        Press(BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Close);
        Shown(BxScreens.Popups__Lose, "LoseWaiting");
        Assert.Equal("LoseWaiting", FlowState);
        var lose = PopUp<LosePopUpView>();
        Assert.Equal(("0 / 3", "9", "15"), (TextOf(lose.waves), TextOf(lose.kills), TextOf(lose.rewards)));
        Assert.True(lose.rouletteView!.SceneObject.ActiveInHierarchy);
        Assert.Equal(15, lose.rouletteView.Reward);
        Assert.True(lose.retryButton!.Interactable);
        Assert.Equal(0, CurrentCell(lose.locationProgressBarView!));
        // 15 cash buys nothing in the hub (the pistol's next level costs 20)
        Assert.False(lose.notification!.ActiveInHierarchy);

        Press(BxScreens.Popups__Lose, BxButtons.Popups__Lose__Hub);
        Until(() => InHub, "Hub did not lead to the hub");
        Assert.Equal((0, 0), (Service<LocationsService>().CurrentLocation, Service<LocationsService>().CurrentLevel));
        Assert.Equal(15, Cash);
    }

    [Theory]
    // the battle's 120 taken back from what is owned
    [InlineData(500, 120, 380)]
    // part of it spent already: the forfeit stops at 0
    [InlineData(50, 120, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(30, 0, 30)]
    public void The_attention_pop_up_shows_the_battle_s_cash_and_its_leave_takes_it_back_never_below_0(int owned, int rewards, int left)
    {
        Launch();
        IntoBattle();
        foreach (var entity in World.Filter<KillsCounter>().End()) World.GetPool<KillsCounter>().Get(entity).rewards = rewards;
        var items = Service<ItemService>();
        items.Add(BxTags.Items__Cash, owned - items.Get(BxTags.Items__Cash));

        Service<IBxUIService>().ShowScreen(BxScreens.Popups__Attention);
        Shown(BxScreens.Popups__Attention, "Battle");
        Assert.Equal(rewards.ToString(), TextOf(PopUp<AttentionPopUpView>().punishmentText));
        Press(BxScreens.Popups__Attention, BxButtons.Popups__Attention__Ok);
        Assert.Equal(left, Cash);
    }
}

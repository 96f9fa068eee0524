using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Graphs;
using Engine.Loop;
using Engine.Platform;
using Engine.Storage;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The battle after a revive, with the real pop-ups: the skill choice and its extra choice keep their order, each
/// display is shown once and closed once, and time runs again after each.
/// </summary>
public sealed class ReviveFlowTests : IDisposable
{
    private readonly GameBoot _boot = new("revive-flow", seed: 3);
    private HeadlessHost _host = null!;
    private readonly List<string> _choice = new();

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private static World World => Service<IBxWorldsService>().Default;

    private string FlowState => _host.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StateMachine!.CurrentState!.Name;

    private void Until(Func<bool> condition, string what, int frames = 1200) =>
        Assert.True(_host.RunUntil(condition, frames), $"{what}; the flow is in {FlowState}, the choice {string.Join(", ", _choice)}");

    private void IntoTheBattle()
    {
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", 0);
            store.Flush();
        }
        _host = _boot.Launch();
        Until(() => FlowState == "Hub", "the hub never started");
        Service<IBxEventsService>().Broadcast(BxEvents.Hub__TransitionToShootingRange);
        ScreenTaps.Press(_host, BxScreens.Popups__TransitionToBattle, BxButtons.Popups__TransitionToBattle__Ok);
        Until(() => FlowState == "Battle", "the battle never started");
        var ui = Service<IBxUIService>();
        ui.OnShowScreen += s => Note(s, "show");
        ui.OnCloseScreen += s => Note(s, "close");
        ui.OnScreenClosed += s => Note(s, "closed");
    }

    private void Note(BxScreen screen, string what)
    {
        if (screen == BxScreens.Popups__ChoosingSkills) _choice.Add(what);
    }

    private void AnswerAChoice()
    {
        SkillChoiceTaps.WaitAndTap(_host, 0, 3000);
        Until(() => FlowState == "Battle", "the choice did not end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_revive_the_third_choice_is_followed_by_one_extra_choice_and_the_battle_goes_on_with_time_running(bool watchTheExtraVideo)
    {
        IntoTheBattle();
        var run = Service<RealtimeDataService>();
        while (run.AdditionalUpdate.PopUpShowCount < 2) AnswerAChoice();

        // death, and a revive watched to its end
        foreach (var player in World.Filter<Player>().Inc<Health>().End())
        {
            World.GetPool<Health>().Get(player).currentHealth = 0f;
            World.GetPool<Died>().Replace(player);
        }
        Until(() => FlowState == "ReviveWaiting", "no revive offer");
        ScreenTaps.Press(_host, BxScreens.Popups__ReviveForReward, BxButtons.Popups__ReviveForReward__Revive);
        Until(() => FlowState == "Battle", "the watched video did not revive");
        Assert.Equal(1f, Time.TimeScale);
        _choice.Clear();

        // the next level-ups: one choice each, then the extra one after the third display
        var ui = Service<IBxUIService>();
        Until(() =>
        {
            if (FlowState == "ExtraChoice" && ui.GetScreenState(BxScreens.Popups__ChoosingSkills) == BxScreenState.Shown) return true;
            if (SkillChoiceTaps.IsWaiting(_host)) SkillChoiceTaps.Tap(_host);
            return false;
        }, "no extra choice after the third", 6000);
        Assert.Equal(0f, Time.TimeScale);
        if (watchTheExtraVideo)
        {
            // once the next video has loaded and the offer has grown in, it unlocks the cards; one is taken
            var ads = _host.Runtime.GetModule<AdvertisementSdk>();
            Until(() => ads.IsRewardedLoaded, "no video loaded");
            _host.RunSeconds(0.5f);
            ScreenTaps.Press(_host, BxScreens.Popups__ChoosingSkills, BxButtons.Popups__ChoosingSkills__AdditionalChoice);
            Until(() => FlowState == "ExtraChoiceUnlocked", "the watched video did not unlock the cards");
            SkillChoiceTaps.WaitAndTap(_host, 0, 300);
        }
        else
        {
            // "No, thanks" comes two seconds after the offer
            _host.RunSeconds(2.1f);
            ScreenTaps.Press(_host, BxScreens.Popups__ChoosingSkills, BxButtons.Popups__ChoosingSkills__NoThanks);
        }
        Until(() => FlowState == "Battle", "the extra choice did not end");
        // each display shown once, closed once and reported closed before the next
        Assert.True(_choice.Count >= 6 && _choice.Count % 3 == 0, string.Join(", ", _choice));
        for (var i = 0; i < _choice.Count; i++) Assert.Equal(new[] { "show", "close", "closed" }[i % 3], _choice[i]);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Service<ChooseSkillsService>().HasChoice);
        Assert.Equal(0, run.AdditionalUpdate.PopUpShowCount);

        // the battle goes on: its clock runs and the choice stays closed
        var before = WaveTime();
        _host.RunSeconds(1f);
        Assert.True(WaveTime() > before, "the battle's clock stands still");
        Assert.Equal(BxScreenState.Closed, ui.GetScreenState(BxScreens.Popups__ChoosingSkills));
        Assert.True(!_boot.Problems.Any(), string.Join("\n----\n", _boot.Problems));
    }

    private static float WaveTime()
    {
        foreach (var entity in World.Filter<WaveObserver>().End())
            return World.GetPool<WaveObserver>().Get(entity).levelTime;
        return float.NaN;
    }
}

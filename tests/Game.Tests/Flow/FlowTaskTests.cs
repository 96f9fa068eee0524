/*
 * Checks the tasks and conditions that flow graphs are built from, by running each in a tiny JSON
 * state machine inside a booted game. A test calls Start first, which relaunches the game over the
 * test's data folder, silences its own flow and begins recording advertisement broadcasts. Run or
 * StartAction then starts a graph in the "Context" scene, and the test advances frames and reads
 * the machine's state, the task's status, the recorded broadcasts or the analytics file. Time
 * advances only when the host is stepped, so the waits in the tests are exact amounts of game
 * frames.
 */
using System.Text.Json;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Graphs;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Scenes.Runtime;
using Engine.Graphs;
using Engine.Graphs.Loading;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The flow's game tasks in small graphs of their own, run by the real game (its own flow stopped at once), over the
/// real services, scenes and advertisement stand-in.
/// </summary>
public sealed class FlowTaskTests : IDisposable
{
    /// <summary>
    /// One boot, and so one data folder, serves the whole test: what an earlier launch saved is
    /// still there after a second Start, which the rate-us test depends on.
    /// </summary>
    private readonly GameBoot _boot = new("flow-tasks");
    private HeadlessHost _host = null!;
    /// <summary>
    /// Names of the two advertisement events in order of arrival. Start empties it and fills it
    /// through listeners, so a test that wants to see only later broadcasts has to clear it itself.
    /// </summary>
    private readonly List<string> _broadcasts = new();

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    /// <summary>
    /// Boots the game with the given saved values and leaves it idle, ready for a graph. It may be
    /// called again within a test to play a restart; values that the callback does not set keep
    /// what the folder already holds.
    /// </summary>
    private void Start(Action<PreferenceStore>? save = null)
    {
        _boot.Quit();
        _broadcasts.Clear();
        // The values are written between the quit and the launch, and the store is closed again by
        // the end of the block, so the new game starts from them.
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            save?.Invoke(store);
            store.Flush();
        }
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        // The real flow reacts to the same hub events that the tests broadcast and loads scenes of
        // its own; left running, it would act alongside the graph under test.
        _host.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StopGraph();
        Assert.True(_host.RunUntil(() => Service<TechService>().IsInitialized && Service<IAdsService>().IsInitialized, 120));
        var events = Service<IBxEventsService>();
        // The listeners go on the events service of the game just launched, so they have to be
        // added after every launch. Both kinds land in one list, which lets a test assert on the
        // exact sequence.
        events.AddListener(BxEvents.Ads__RewardCompleted, e => _broadcasts.Add(e._Name));
        events.AddListener(BxEvents.Ads__Closed, e => _broadcasts.Add(e._Name));
    }

    /// <summary>
    /// Loads the graph and starts it on a new object in the "Context" scene. The instance handed to
    /// the owner is the one returned, so callers can follow CurrentState on it; several graphs can
    /// run side by side this way.
    /// </summary>
    private StateMachine Run(string json)
    {
        var machine = (StateMachine)GraphLoader.Load(json, "test.json").CreateInstance();
        var owner = new SceneObject("Test flow", _host.Scenes.GetSceneByName("Context")!).AddComponent<StateMachineOwner>();
        // Turned off so that the explicit StartGraph below is the one start; the first state's
        // enter actions then begin before Run returns.
        owner.StartOnStart = false;
        owner.SetGraph(machine);
        owner.StartGraph();
        return machine;
    }

    /// <summary>
    /// Wraps one task as the only enter action of a lone state "Do" and returns it already started,
    /// so a task that needs no time can be checked for its final status right away. With the $$
    /// prefix only double braces interpolate, and the JSON's single braces stay literal.
    /// </summary>
    private GraphActionTask StartAction(string task) =>
        Run($$"""{ "graph": "stateMachine", "states": [ { "name": "Do", "enter": [ {{task}} ] } ] }""").GetState("Do")!.EnterActions[0];

    /// <summary>
    /// Looked up through the current host on each use, so after another Start it gives the module
    /// of the new launch.
    /// </summary>
    private AdvertisementSdk Ads => _host.Runtime.GetModule<AdvertisementSdk>();

    /// <summary>
    /// Parses the analytics file line by line, one JSON object per line, and keeps the parameters
    /// of the events with this name in the order they were written. Clone detaches them from their
    /// parsed document.
    /// </summary>
    private List<JsonElement> Sent(string name) =>
        File.ReadAllLines(Path.Combine(_boot.DataFolder, MobileAnalyticsSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == name).Select(e => e.GetProperty("parameters").Clone()).ToList();

    /// <summary>
    /// Watched counts as a reward, while a cancelled and a failed video both count as closed. The
    /// task itself succeeds in all three cases, so only the broadcast tells the flow what happened.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Watched, "Ads/RewardCompleted")]
    [InlineData(AdOutcome.Canceled, "Ads/Closed")]
    [InlineData(AdOutcome.Fail, "Ads/Closed")]
    public void Show_reward_broadcasts_how_its_own_video_ended_once_and_ends(AdOutcome outcome, string broadcast)
    {
        Start();
        Ads.Outcome = outcome;
        Assert.True(_host.RunUntil(() => Service<IAdsService>().IsAdReady(AdType.Reward), 300));
        var action = StartAction("""{ "task": "ShowRewardActionTask" }""");
        Assert.Equal(GraphStatus.Running, action.Status);

        Assert.True(_host.RunUntil(() => action.Status != GraphStatus.Running, 60 * 10), "the task never ended");
        // A few frames more, so that a second broadcast arriving late would show up in the list.
        _host.RunFrames(5);

        Assert.Equal(GraphStatus.Success, action.Status);
        Assert.Equal(new[] { broadcast }, _broadcasts);
        Assert.Equal("reward", Service<VideoAdsAnalyticsService>().CurrentPlacement);
    }

    [Fact]
    public void Show_reward_ignores_the_videos_that_others_show_and_without_a_ready_video_ends_at_once_and_says_so()
    {
        Start();
        Assert.True(_host.RunUntil(() => Service<IAdsService>().IsAdReady(AdType.Reward), 300));
        // an initialised task that has ended: a video of a reward button is none of its business
        var idle = StartAction("""{ "task": "ShowRewardActionTask" }""");
        Assert.True(_host.RunUntil(() => idle.Status == GraphStatus.Success, 60 * 10));
        // The first video left its own broadcast in the list; without clearing it the check for an
        // empty list below would fail.
        _broadcasts.Clear();
        Assert.True(_host.RunUntil(() => Service<IAdsService>().IsAdReady(AdType.Reward), 300));
        var granted = false;
        // This video is shown by a direct request and not by a task. Had the ended task kept
        // listening, it would broadcast the reward here.
        RewardedVideoRequest.Show(Service<IAdsService>(), null, "roulette", () => granted = true);
        Assert.True(_host.RunUntil(() => granted, 60 * 10));
        _host.RunFrames(5);
        Assert.Empty(_broadcasts);

        // no video ready: the task ends at once with nothing broadcast; the refusal is announced for the notice
        Ads.Outcome = AdOutcome.None;
        var refusals = 0;
        // The conditional covers the whole "and": a call adds 1 only when it concerns a reward
        // video that was not shown, and 0 otherwise.
        Service<IAdsService>().OnAdsServiceShowAds += (type, shown) => refusals += type == AdType.Reward && !shown ? 1 : 0;
        var unready = StartAction("""{ "task": "ShowRewardActionTask" }""");

        Assert.Equal(GraphStatus.Success, unready.Status);
        _host.RunFrames(5);
        Assert.Empty(_broadcasts);
        Assert.Equal(1, refusals);
        Assert.Contains(_boot.Logged, e => e.Level == LogLevel.Warning && e.Message == "[ADS] No rewarded video is ready; the flow goes on without one");

        // the player is told why nothing plays, for a few seconds of real time, also with the game's time stopped
        var notice = _host.Scenes.GetSceneByName("Context")!.FindComponent<_Client_.Scripts.Views.UI.RewardedVideoNoticeView>()!;
        Assert.True(notice.IsShown);
        Assert.Equal("No video is ready right now. Try again in a moment.",
            notice.SceneObject.Transform.Find("Panel/Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content);
        // With the scale at 0 a countdown in game time would stand still, so the notice
        // disappearing within these 3 s shows that it counts real time.
        Time.TimeScale = 0f;
        _host.RunSeconds(3f);
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void Unscaled_wait_runs_on_real_time_and_a_stopped_wait_no_longer_ends_a_later_run()
    {
        Start();
        // "Wait" leaves for "Done" when its one-second task ends. "Hub/End" pulls the machine out
        // to "Idle" from any state, which stops the task midway, and "Hub/Start" enters the same
        // task a second time.
        var machine = Run("""
            { "graph": "stateMachine", "states": [
              { "name": "Wait", "enter": [ { "task": "UnscaledWaitActionTask", "waitTime": 1 } ], "transitions": [ { "to": "Done" } ] },
              { "name": "Idle", "transitions": [ { "to": "Wait", "condition": { "task": "EventReceivedConditionTask", "Event": "Hub/Start" } } ] },
              { "name": "Done" } ],
              "anyState": [ { "to": "Idle", "condition": { "task": "EventReceivedConditionTask", "Event": "Hub/End" } } ] }
            """);
        Time.TimeScale = 0f;
        var events = Service<IBxEventsService>();
        _host.RunSeconds(0.4f);
        events.Broadcast(BxEvents.Hub__End);
        _host.RunSeconds(0.1f);
        Assert.Equal("Idle", machine.CurrentState!.Name);
        events.Broadcast(BxEvents.Hub__Start);
        _host.RunSeconds(0.6f);

        // 1.1 s after the first start, 0.6 s after the second: the first wait, stopped, ended nothing
        Assert.Equal("Wait", machine.CurrentState!.Name);
        // The second wait has now run 0.6 + 0.5 = 1.1 s, past its 1 s, although the time scale is
        // still 0.
        _host.RunSeconds(0.5f);
        Assert.Equal("Done", machine.CurrentState!.Name);
    }

    [Fact]
    public void An_event_with_time_is_true_from_its_time_after_the_latest_arrival_and_an_event_with_a_skill_for_its_frame()
    {
        Start();
        var timed = Run("""
            { "graph": "stateMachine", "states": [ { "name": "Wait" }, { "name": "Late" } ],
              "anyState": [ { "to": "Late", "condition": { "task": "EventWithTimeReceivedConditionTask", "bxEvent": "Hub/Close", "time": 2 } } ] }
            """);
        var skill = Run("""
            { "graph": "stateMachine", "states": [
              { "name": "Wait", "transitions": [ { "to": "Got", "condition": { "task": "EventReceivedWithArgumentConditionTask", "Event": "Hub/UpgradeForReward" } } ] },
              { "name": "Got" } ] }
            """);
        var events = Service<IBxEventsService>();
        // Longer than the condition's 2 s with no event sent: the time counts from the event's
        // arrival, not from the graph's start.
        _host.RunSeconds(3f);
        Assert.Equal("Wait", timed.CurrentState!.Name);

        events.Broadcast(BxEvents.Hub__Close);
        _host.RunSeconds(1.5f);
        Assert.Equal("Wait", timed.CurrentState!.Name);
        // 1.5 + 0.6 = 2.1 s after the broadcast, just past the 2 s.
        _host.RunSeconds(0.6f);
        Assert.Equal("Late", timed.CurrentState!.Name);

        Assert.Equal("Wait", skill.CurrentState!.Name);
        events.Broadcast(BxEvents.Hub__UpgradeForReward, _Client_.Scripts.Databases.ActiveSkillType.DroneA);
        // A single frame has to be enough, since this condition holds only in the frame of its
        // event.
        _host.Step();
        Assert.Equal("Got", skill.CurrentState!.Name);
    }

    [Fact]
    public void Time_scale_changes_at_once_or_over_real_time_and_a_new_change_completes_the_running_one()
    {
        Start();
        // Without a duration the scale is set while the task starts, before any frame runs.
        StartAction("""{ "task": "TimeActionTask", "scale": 0 }""");
        Assert.Equal(0f, Time.TimeScale);

        var tween = StartAction("""{ "task": "TimeActionTask", "scale": 1, "scaleChangingDuration": 0.5 }""");
        // Half of the 0.5 s from 0 to 1. The change has to run on real time, as it begins with
        // game time stopped.
        _host.RunSeconds(0.25f);
        Assert.InRange(Time.TimeScale, 0.2f, 0.8f);
        Assert.Equal(GraphStatus.Running, tween.Status);
        _host.RunSeconds(0.3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GraphStatus.Success, tween.Status);
    }

    [Fact]
    public void A_time_change_started_again_while_its_tween_runs_jumps_to_the_old_target_and_then_runs_to_the_new_one()
    {
        Start();
        // A known start: the first change runs from 1 to 0, so 0.25 s into its 0.5 s the scale
        // lies between the two.
        Time.TimeScale = 1f;
        // one task, entered again by way of a second state on "Hub/Start"
        var machine = Run("""
            { "graph": "stateMachine", "blackboard": { "target": { "type": "float", "value": 0 } },
              "states": [ { "name": "Do",
              "enter": [ { "task": "TimeActionTask", "scale": { "var": "target" }, "scaleChangingDuration": 0.5 } ],
              "transitions": [ { "to": "Again", "condition": { "task": "EventReceivedConditionTask", "Event": "Hub/Start" } } ] },
              { "name": "Again", "transitions": [ { "to": "Do" } ] } ] }
            """);
        var task = machine.GetState("Do")!.EnterActions[0];
        _host.RunSeconds(0.25f);
        Assert.InRange(Time.TimeScale, 0.2f, 0.8f);

        // The task reads its scale from the blackboard, so the new target applies when "Again"
        // leads back into "Do", while the first change is still under way.
        task.Blackboard!.SetValue("target", 2f);
        Service<IBxEventsService>().Broadcast(BxEvents.Hub__Start);
        _host.Step();
        _host.RunSeconds(0.25f);
        // the old change ended at 0 at once; the new one is on its way from 0 to 2
        Assert.InRange(Time.TimeScale, 0.4f, 1.6f);
        // 0.25 + 0.4 = 0.65 s since the second entry, more than the 0.5 s the change takes.
        _host.RunSeconds(0.4f);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(GraphStatus.Success, task.Status);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_current_level_loads_counts_once_and_after_change_level_its_unload_takes_the_level_that_was_played()
    {
        // the last level of the first location: changing the level moves to the second location's scene
        Start(s =>
        {
            s.SetInt("Locations_Location", 0);
            s.SetInt("Locations_Level", 2);
        });
        var scenes = Service<IBxScenesService>();
        // In sequence mode each task waits for the one before it, so the unload runs when the
        // saved level already points to the next location. It therefore has to take the scene that
        // was loaded, not the one now current.
        var machine = Run("""
            { "graph": "stateMachine", "states": [
              { "name": "Play", "mode": "sequence", "enter": [ { "task": "LoadCurrentLevelActionTask" }, { "task": "ChangeLevelActionTask" }, { "task": "UnloadCurrentLevelActionTask" } ],
                "transitions": [ { "to": "Done", "when": "succeeded" } ] },
              { "name": "Done" } ] }
            """);
        // The graph has started but the level is still loading; the count goes up later in the
        // sequence and ends at 1 below.
        Assert.Equal(0, Service<TechService>().LevelCount);
        Assert.True(_host.RunUntil(() => machine.CurrentState!.Name == "Done", 600), "the level was never played through");

        Assert.False(scenes.IsLoaded(BxScenes.Levels__ShootingRange_1));
        Assert.False(scenes.IsLoaded(BxScenes.Levels__ShootingRange_2));
        Assert.Equal(1, Service<LocationsService>().CurrentLocation);
        Assert.Equal(0, Service<LocationsService>().CurrentLevel);
        Assert.Equal(1, Service<TechService>().LevelCount);
        // Checked before the next step, which logs a problem on purpose.
        Assert.Empty(_boot.Problems);

        // nothing loaded: the unload says so and ends with failure rather than waiting for ever
        var nothing = StartAction("""{ "task": "UnloadCurrentLevelActionTask" }""");
        Assert.Equal(GraphStatus.Failure, nothing.Status);
        Assert.Contains("[FLOW] No battle level is loaded; there is nothing to unload", _boot.Problems);
    }

    [Fact]
    public void Outside_a_battle_the_battle_conditions_answer_false_and_the_level_events_send_zeros_and_the_level_number()
    {
        Start(s =>
        {
            s.SetInt("Locations_Location", 2);
            s.SetInt("Locations_Level", 1);
        });
        // "Neither" is reached only if the first two conditions are false and the negated one is
        // true, so outside a battle the game state does not even match "None".
        var machine = Run("""
            { "graph": "stateMachine", "states": [
              { "name": "Ask", "enter": [ { "task": "LevelStartAnalyticsEventActionTask" }, { "task": "LevelFinishAnalyticsEventActionTask" } ],
                "transitions": [
                  { "to": "More", "condition": { "task": "HasMoreUpgradesConditionTask" } },
                  { "to": "Won", "condition": { "task": "IsGameStateConditionTask", "gameState": "Win" } },
                  { "to": "Neither", "condition": { "task": "IsGameStateConditionTask", "gameState": "None", "not": true } } ] },
              { "name": "More" }, { "name": "Won" }, { "name": "Neither" } ] }
            """);
        _host.RunFrames(3);

        Assert.Equal("Neither", machine.CurrentState!.Name);
        Assert.Empty(_boot.Problems);
        var start = Assert.Single(Sent("level_start"));
        // Saved indices count from 0 and the level number from 1: six levels lie in the two
        // locations before index 2, and level index 1 is the second there, giving 6 + 2 = 8.
        Assert.Equal(8, start.GetProperty("level_number").GetInt32());
        Assert.Equal("BattleLevel_8", start.GetProperty("level_name").GetString());
        var finish = Assert.Single(Sent("level_finish"));
        Assert.Equal("complete", finish.GetProperty("state").GetString());
        Assert.Equal(0, finish.GetProperty("score").GetInt32());
        Assert.Equal(0, finish.GetProperty("kills").GetInt32());
        Assert.Equal(0, finish.GetProperty("wave_count").GetInt32());
    }

    [Fact]
    public void Rate_us_is_offered_from_a_locations_third_level_until_it_is_answered_also_after_a_restart()
    {
        // The second transition has no condition and serves as the fallback, so "No" means that
        // the rate-us condition was false.
        const string graph = """
            { "graph": "stateMachine", "states": [
              { "name": "Ask", "transitions": [ { "to": "Offer", "condition": { "task": "IsRateUsConditionTask" } }, { "to": "No" } ] },
              { "name": "Offer" }, { "name": "No" } ] }
            """;
        // Index 1 is the second level, one short of the offer.
        Start(s => s.SetInt("Locations_Level", 1));
        var second = Run(graph);
        _host.RunFrames(2);
        Assert.Equal("No", second.CurrentState!.Name);

        Start(s => s.SetInt("Locations_Level", 2));
        var third = Run(graph);
        _host.RunFrames(2);
        Assert.Equal("Offer", third.CurrentState!.Name);
        Assert.Equal(GraphStatus.Success, StartAction("""{ "task": "SetRateUsCompletedActionTask" }""").Status);
        _host.RunFrames(2);
        Assert.Equal("Offer", third.CurrentState!.Name);

        // answered: not offered again at any level, also once the game has been started anew
        Start(s => s.SetInt("Locations_Level", 2));
        // The saved level is the same as when the offer was made, so only the answer kept in the
        // data folder can turn the result to "No".
        var again = Run(graph);
        _host.RunFrames(2);
        Assert.Equal("No", again.CurrentState!.Name);
    }
}

/*
 * Drives scene actions and conditions through graphs loaded from JSON and compares them with what
 * a scenes service and a headless engine do. StartAction and StartCondition wrap one task in a
 * small state machine, Run starts it, and the test then steps frames by hand. Entering a state
 * runs its action inside StartGraph, so a status can be read before the first step, while scene
 * loads and unloads complete in a later frame. Conditions are sampled by ConditionProbe, which
 * records two answers per frame. The constructor publishes the service and the identifier table
 * before a graph is loaded.
 */
using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.Scenes.Runtime;
using Brivex.Scenes.Runtime.Graphs;
using Engine.Graphs;
using Engine.Graphs.Loading;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Scenes;

/// <summary>Checks a condition twice in every frame call, after an optional step of its own.</summary>
public sealed class ConditionProbe : SceneComponent
{
    public Action? Before;
    public GraphConditionTask? Condition;
    /// <summary>
    /// Entries come in pairs, one pair per frame in which a condition was set. A true followed by a
    /// false inside one pair shows that the first check used the answer up.
    /// </summary>
    public readonly List<bool> Answers = new();

    protected override void Update()
    {
        Before?.Invoke();
        if (Condition is null) return;
        Answers.Add(Condition.Check());
        Answers.Add(Condition.Check());
    }
}

public class SceneGraphTaskTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the statics exist before the fixture starts its
    /// engine; Dispose takes them down in the reverse order.
    /// </summary>
    private readonly FrameworkStatics _statics = new();
    private readonly ScenesFixture _f = new();

    public SceneGraphTaskTests()
    {
        var container = new BxContainer();
        // Tasks are created from JSON and handed no service, so the container must hold the very
        // service whose events and scenes the tests watch.
        container.Bind<IBxScenesService>(_f.Service);
        BxContextRoot.SetContainer(container);
        // Lets the JSON name a scene by text such as "Levels/Level_1". The table also holds
        // "Levels/Unlisted", which the database lacks, so that name is known yet refused by the
        // service.
        BxGraphIdentifiers.RegisterTable(typeof(TestScenes));
    }

    public void Dispose()
    {
        _f.Dispose();
        BxGraphIdentifiers.Clear();
        _statics.Dispose();
    }

    /// <summary>Runs a one-state machine whose state enters with the given task; returns that action.</summary>
    private GraphActionTask StartAction(string task)
    {
        // With two dollar signs only double braces interpolate; the single braces stay as JSON.
        var machine = Run($$"""{ "graph": "stateMachine", "states": [ { "name": "Do", "enter": [ {{task}} ] } ] }""");
        return machine.GetState("Do")!.EnterActions[0];
    }

    /// <summary>A machine that keeps the condition active but never checks it itself (the probe does).</summary>
    private GraphConditionTask StartCondition(string condition)
    {
        // The one transition leads to the state the machine is already in. The machine must not
        // check the condition, because a check can use up a one-time true before the probe sees
        // it.
        var machine = Run($$"""
            { "graph": "stateMachine", "states": [ { "name": "Wait" } ],
              "anyState": [ { "to": "Wait", "condition": {{condition}} } ] }
            """);
        return machine.AnyStateTransitions[0].Condition!;
    }

    private StateMachine Run(string json)
    {
        var machine = (StateMachine)GraphLoader.Load(json, "test.json").CreateInstance();
        var owner = new SceneObject("Flow", _f.Context).AddComponent<StateMachineOwner>();
        // Automatic start is switched off so that StartGraph below enters the first state at once,
        // at a point the test controls, and only after the machine has been set.
        owner.StartOnStart = false;
        owner.SetGraph(machine);
        owner.StartGraph();
        return machine;
    }

    [Fact]
    public void Load_with_set_active_ends_in_the_completion_frame_after_activation_and_before_the_loaded_event()
    {
        var atLoaded = "";
        // Two handlers build one text and rely on running in subscription order: this one writes
        // the scene name, the next appends status and active scene. The captured action is still
        // null here, but the event comes only in the later Step, after StartAction has returned
        // it.
        _f.Service.OnSceneLoaded += s => atLoaded = $"{s}";
        GraphActionTask? action = null;
        _f.Service.OnSceneLoaded += s => atLoaded += $" {action!.Status} active={_f.Host.Scenes.ActiveScene?.Name}";
        action = StartAction("""{ "task": "LoadSceneActionTask", "_scene": "Levels/Level_1", "SetActive": true }""");
        var started = Time.FrameCount;
        Assert.Equal(GraphStatus.Running, action.Status);

        _f.Host.Step();

        Assert.Equal("Levels/Level_1 Success active=Level1Scene", atLoaded);
        Assert.Equal(started + 1, Time.FrameCount);
        Assert.Equal("<color=green>Load</color> <color=yellow>Levels/Level_1</color> Scene", action.Info);
    }

    [Fact]
    public void Load_of_a_loaded_scene_ends_at_once_without_a_second_copy()
    {
        _f.LoadNow(TestScenes.Levels__Level_2);
        var action = StartAction("""{ "task": "LoadSceneActionTask", "_scene": "Levels/Level_2" }""");
        Assert.Equal(GraphStatus.Success, action.Status);

        // A wrongly started second load would finish in the next frame, so the copies are counted
        // only after a step.
        _f.Host.Step();

        Assert.Equal(1, _f.Host.Scenes.LoadedScenes.Count(s => s.Name == "Level2Scene"));
    }

    [Fact]
    public void Unload_ends_in_the_unload_callback_before_the_unloaded_event()
    {
        _f.LoadNow(TestScenes.Hub__Hub);
        GraphActionTask? action = null;
        // Starts at a value other than the expected one, so the test also fails if the unloaded
        // event never comes.
        var atUnloaded = GraphStatus.Resting;
        _f.Service.OnSceneUnloaded += _ => atUnloaded = action!.Status;
        action = StartAction("""{ "task": "UnloadSceneActionTask", "_scene": "Hub/Hub" }""");

        _f.Host.Step();

        Assert.Equal(GraphStatus.Success, atUnloaded);
        Assert.False(_f.Service.IsLoaded(TestScenes.Hub__Hub));
        Assert.Equal("<color=red>Unload</color> <color=yellow>Hub/Hub</color> Scene", action.Info);
    }

    [Fact]
    public void Unload_active_with_the_unlisted_context_scene_active_ends_at_once_and_unloads_nothing()
    {
        // Loaded without being made active, so the context scene, which the database does not
        // list, stays active. Having nothing listed to unload counts as Success here, unlike a
        // reload of that same scene, which ends in Failure.
        _f.LoadNow(TestScenes.Hub__Hub);
        var action = StartAction("""{ "task": "UnloadActiveSceneActionTask" }""");

        Assert.Equal(GraphStatus.Success, action.Status);
        _f.Host.RunFrames(2);
        Assert.Empty(_f.Events);
        Assert.True(_f.Service.IsLoaded(TestScenes.Hub__Hub));
        Assert.Equal("<color=red>Unload</color> <color=yellow>ACTIVE</color> Scene", action.Info);
    }

    [Fact]
    public void Unload_active_unloads_the_listed_active_scene_and_ends_when_it_is_gone()
    {
        var level = _f.LoadNow(TestScenes.Levels__Level_1, setActive: true);
        var action = StartAction("""{ "task": "UnloadActiveSceneActionTask" }""");
        Assert.Equal(GraphStatus.Running, action.Status);

        _f.Host.Step();

        Assert.Equal(GraphStatus.Success, action.Status);
        Assert.False(level.IsLoaded);
    }

    [Fact]
    public void Reload_active_ends_once_the_scene_is_loaded_and_active_again()
    {
        var before = _f.LoadNow(TestScenes.Levels__Level_1, setActive: true);
        var action = StartAction("""{ "task": "ReloadSceneActionTask" }""");

        // A reload takes two frames: this one completes the unload and starts the load, the next
        // completes the load. The action therefore still runs after a single step.
        _f.Host.Step();
        Assert.Equal(GraphStatus.Running, action.Status);
        Assert.True(_f.Host.RunUntil(() => action.Status == GraphStatus.Success, 5));

        var active = _f.Host.Scenes.ActiveScene;
        Assert.NotSame(before, active);
        Assert.Same(_f.Service.GetScene(TestScenes.Levels__Level_1), active);
        Assert.Equal("<color=green>Reload</color> <color=yellow>Active</color> Scene", action.Info);
    }

    /// <summary>
    /// An explicit "None" and a missing field give the same error. The unload case fails because no
    /// test step loads the hub first, and the reload case because the active scene is the unlisted
    /// context scene.
    /// </summary>
    [Theory]
    [InlineData("""{ "task": "LoadSceneActionTask", "_scene": "Levels/Unlisted" }""", "[SCENES] Scene 'Levels/Unlisted' cannot be loaded: it is not listed in the scenes database")]
    [InlineData("""{ "task": "LoadSceneActionTask", "_scene": "None" }""", "[SCENES] A graph asked to load no scene")]
    [InlineData("""{ "task": "LoadSceneActionTask" }""", "[SCENES] A graph asked to load no scene")]
    [InlineData("""{ "task": "UnloadSceneActionTask", "_scene": "Hub/Hub" }""", "[SCENES] Scene 'Hub/Hub' cannot be unloaded: it is not loaded")]
    [InlineData("""{ "task": "ReloadSceneActionTask" }""", "[SCENES] The active scene cannot be reloaded: it is not a listed scene")]
    public void Requests_the_service_refuses_end_the_action_with_failure_and_an_error(string task, string error)
    {
        // Capturing starts before the action does, since entering the state may already log the
        // error.
        using var log = new LogCapture();
        var action = StartAction(task);
        _f.Host.RunFrames(2);

        Assert.Equal(GraphStatus.Failure, action.Status);
        Assert.Empty(_f.Events);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == error);
    }

    [Fact]
    public void Loaded_scene_with_a_scene_is_true_while_it_is_loaded_including_during_its_unload()
    {
        var probe = new SceneObject("Probe", _f.Context).AddComponent<ConditionProbe>();
        probe.Condition = StartCondition("""{ "task": "LoadedSceneConditionTask", "Scene": "Hub/Hub" }""");
        // Frame by frame: this step gives false, false; the frame in which LoadNow completes gives
        // true, true, so loading finishes before Update runs; the next step gives true, true; the
        // step after the unload request gives false, false. The direct check in between is not
        // recorded in Answers.
        _f.Host.Step();
        _f.LoadNow(TestScenes.Hub__Hub);
        _f.Host.Step();
        _f.Service.UnloadScene(TestScenes.Hub__Hub, null);
        var duringUnload = probe.Condition.Check();
        _f.Host.Step();

        Assert.True(duringUnload);
        // Not loaded, loaded (the completion frame and the one after), unloaded.
        Assert.Equal(new[] { false, false, true, true, true, true, false, false }, probe.Answers);
        Assert.Equal("Loaded Hub/Hub Scene", probe.Condition.Info);
    }

    [Fact]
    public void Loaded_scene_with_a_scene_stays_false_while_another_scene_loads_and_is_loaded()
    {
        var probe = new SceneObject("Probe", _f.Context).AddComponent<ConditionProbe>();
        probe.Condition = StartCondition("""{ "task": "LoadedSceneConditionTask", "Scene": "Hub/Hub" }""");
        _f.Host.Step();
        _f.Service.LoadScene(TestScenes.Levels__Level_1, true, null);
        // Three frames plus the step above make four, at two checks each: the eight answers
        // expected below.
        _f.Host.RunFrames(3);

        Assert.True(_f.Service.IsLoaded(TestScenes.Levels__Level_1));
        Assert.Equal(Enumerable.Repeat(false, 8), probe.Answers);
    }

    [Fact]
    public void Loaded_scene_without_a_scene_is_true_once_in_the_frame_any_listed_scene_finishes_loading()
    {
        var probe = new SceneObject("Probe", _f.Context).AddComponent<ConditionProbe>();
        probe.Condition = StartCondition("""{ "task": "LoadedSceneConditionTask" }""");
        _f.Host.Step();
        _f.Service.LoadScene(TestScenes.Levels__Level_2, false, null);
        // The load completes in the first of these frames, whose pair is true, false. With no
        // scene named, the condition reports the moment of finishing, not the lasting state that
        // it reports for a named scene.
        _f.Host.RunFrames(2);

        Assert.Equal(new[] { false, false, true, false, false, false }, probe.Answers);
    }

    /// <summary>
    /// A null case leaves the field out of the JSON. Both that and "None" match a load of any
    /// scene, while "Hub/Hub" must not react to Level_1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("None", true)]
    [InlineData("Levels/Level_1", true)]
    [InlineData("Hub/Hub", false)]
    public void Load_scene_condition_turns_true_once_when_a_matching_load_starts(string? scene, bool matches)
    {
        var probe = new SceneObject("Probe", _f.Context).AddComponent<ConditionProbe>();
        var field = scene is null ? "" : $", \"Scene\": \"{scene}\"";
        probe.Condition = StartCondition($$"""{ "task": "LoadSceneConditionTask"{{field}} }""");
        _f.Host.Step();
        // Set after the first step, when Answers holds two entries. The load thus starts in the
        // second frame just before its two checks, giving matches, false. In the third frame the
        // count is four, so no further load is requested, and the completing load gives false,
        // false.
        probe.Before = () =>
        {
            if (probe.Answers.Count == 2) _f.Service.LoadScene(TestScenes.Levels__Level_1, false, null);
        };
        _f.Host.RunFrames(2);

        Assert.Equal(new[] { false, false, matches, false, false, false }, probe.Answers);
    }

    [Fact]
    public void Load_scene_condition_sees_the_load_half_of_a_reload()
    {
        // Loaded before the condition exists, so that the only load start it can see is the one
        // inside the reload.
        _f.LoadNow(TestScenes.Levels__Level_1);
        var probe = new SceneObject("Probe", _f.Context).AddComponent<ConditionProbe>();
        probe.Condition = StartCondition("""{ "task": "LoadSceneConditionTask" }""");
        _f.Host.Step();
        _f.Service.ReloadScene(TestScenes.Levels__Level_1, null, null);
        _f.Host.RunFrames(2);

        // The request starts the unload; the load starts in the next frame, when the unload has completed.
        Assert.Equal(new[] { false, false, true, false, false, false }, probe.Answers);
        Assert.Equal("Load None Scene", new LoadSceneConditionTask { Scene = new BxScene("", "None") }.Info);
    }

    [Fact]
    public void A_load_scene_condition_that_is_not_active_when_the_load_starts_does_not_remember_it()
    {
        var machine = Run("""
            { "graph": "stateMachine", "states": [
              { "name": "First" },
              { "name": "Later", "transitions": [ { "to": "First", "condition": { "task": "LoadSceneConditionTask" } } ] } ] }
            """);
        var condition = machine.GetState("Later")!.Transitions[0].Condition!;
        // The start is announced during this call, while the machine is still in First and the
        // condition of Later is not active. Going to Later afterwards must not bring that past
        // start back, and no frame runs in between that could hide a remembered one.
        _f.Service.LoadScene(TestScenes.Hub__Hub, false, null);
        machine.GoTo("Later");

        Assert.False(condition.Check());
    }
}

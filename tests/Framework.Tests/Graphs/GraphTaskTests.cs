/*
 * Checks the graph tasks that depend on the framework, namely injection from the container,
 * broadcasting an event and waiting for one, and the view component that starts and stops an
 * object's graphs. The helper components place work at exact points of a frame: GraphDriver calls
 * a hook, probes a condition and then ticks the graph, while LateBroadcaster acts in the late
 * calls. A HeadlessHost steps the frames, so tests can state what a condition answers in each one.
 * The container must be set before a graph starts, as tasks take their services from it when
 * initialised.
 */
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Events.Runtime.Graphs;
using Brivex.Graphs.Runtime;
using Engine.Graphs;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Graphs;

public sealed class CountingAction : BxActionTask
{
    /// <summary>
    /// Counts the initialisations, so a test can tell one injection from several or none.
    /// </summary>
    public int Inits;
    public IBxEventsService? Events;

    protected override void Init(IBxContainer container)
    {
        Inits++;
        Events = container.Resolve<IBxEventsService>();
    }

    /// <summary>
    /// Ends at once, so the action never keeps its state busy.
    /// </summary>
    protected override void OnExecute() => EndAction(true);
}

/// <summary>Ticks a graph from the frame calls and records what a condition answers in each frame.</summary>
public sealed class GraphDriver : SceneComponent
{
    public Graph? Graph;
    public Action? BeforeTick;
    /// <summary>
    /// Asked twice per frame, before the graph is ticked, so Answers gains two entries for each
    /// frame while this is set.
    /// </summary>
    public Func<bool>? Probe;
    public readonly List<(int frame, bool answer)> Answers = new();

    /// <summary>
    /// The order matters: an event sent from BeforeTick is visible to both probes and to the graph
    /// in that same frame.
    /// </summary>
    protected override void Update()
    {
        BeforeTick?.Invoke();
        if (Probe is not null)
        {
            Answers.Add((Time.FrameCount, Probe()));
            // The repeat shows that asking does not use the answer up; a condition that reset
            // itself when read would give true, then false.
            Answers.Add((Time.FrameCount, Probe()));
        }
        Graph?.Update(Time.DeltaTime);
    }
}

/// <summary>Broadcasts from the late calls, after every graph of the frame has been updated.</summary>
public sealed class LateBroadcaster : SceneComponent
{
    public Action? Late;

    protected override void LateUpdate()
    {
        Late?.Invoke();
        // Cleared after the call, so one assignment gives exactly one broadcast however many
        // frames follow.
        Late = null;
    }
}

public class GraphTaskTests : IDisposable
{
    private static readonly BxEvent HubStart = new("7f74f111-224b-4e3f-b52f-f231e26c56d3", "Hub/Start");
    private readonly FrameworkStatics _statics = new();
    private readonly HeadlessHost _host = new();
    private readonly BxEventsService _events = new();
    private readonly GraphDriver _driver;

    /// <summary>
    /// The container holds just the events service, the one dependency CountingAction resolves. The
    /// driver gets its graph later, from the test that needs it.
    /// </summary>
    public GraphTaskTests()
    {
        var container = new BxContainer();
        container.Bind<IBxEventsService>(_events);
        BxContextRoot.SetContainer(container);
        var scene = _host.Scenes.CreateScene("Test");
        _driver = new SceneObject("Driver", scene).AddComponent<GraphDriver>();
    }

    public void Dispose()
    {
        _host.Dispose();
        _statics.Dispose();
    }

    [Fact]
    public void A_task_is_injected_once_each_time_the_graph_initialises_it()
    {
        var action = new CountingAction();
        var machine = new StateMachine("Flow");
        machine.AddState("Run").OnEnter(action);
        machine.Start();
        // Stopping and starting again runs the action anew but must not inject it again.
        machine.Stop();
        machine.Start();
        Assert.Equal(1, action.Inits);
        Assert.Same(_events, action.Events);
        Assert.Null(action.InitError);

        // Adding the action to another machine that is never started must not initialise it
        // either.
        var second = new StateMachine("Again");
        second.AddState("Run").OnEnter(action);
        Assert.Equal(1, action.Inits);
    }

    [Fact]
    public void Without_a_container_the_task_is_disabled_with_a_reason()
    {
        // Undoes what the constructor set up, leaving the task without a container when the
        // machine starts.
        BxContextRoot.SetContainer(null);
        using var log = new LogCapture();
        var action = new CountingAction();
        var machine = new StateMachine("Flow");
        machine.AddState("Run").OnEnter(action);
        machine.Start();
        // The reason is kept on the task and Start does not throw; Init is never reached, so the
        // count stays at 0.
        Assert.Equal("the dependency container does not exist yet", action.InitError);
        Assert.Equal(0, action.Inits);
    }

    [Fact]
    public void Broadcast_action_sends_its_event_and_succeeds()
    {
        var received = new List<string>();
        // The listener is in place before Start. No frame is stepped, so the event has to arrive
        // while the machine is starting.
        _events.AddListener(HubStart, e => received.Add(e._Name));
        var broadcast = new BroadcastEventActionTask { Event = HubStart };
        var machine = new StateMachine("Flow");
        machine.AddState("Send").OnEnter(broadcast);
        machine.Start();

        Assert.Equal(new[] { "Hub/Start" }, received);
        Assert.Equal(GraphStatus.Success, broadcast.Status);
        Assert.Equal("<color=green>Broadcast</color> <color=yellow>Hub/Start</color> Event", broadcast.Info);
    }

    [Fact]
    public void Received_condition_is_true_for_the_rest_of_the_broadcast_frame_and_false_in_the_next()
    {
        var received = new EventReceivedConditionTask { Event = HubStart };
        var machine = new StateMachine("Flow");
        machine.AddState("Wait");
        var got = machine.AddState("Got");
        // An any-state condition stays active after it fires, so the next frame shows the end-of-frame reset.
        machine.AnyStateTransitions.Add(new Transition(got, received) { CanTargetCurrent = false });
        machine.Start();
        _driver.Graph = machine;
        _driver.Probe = received.Check;

        _host.Step();
        // The next frame's number, since one frame has just been stepped and the broadcast must
        // fall in the one that follows.
        var broadcastFrame = Time.FrameCount + 1;
        _driver.BeforeTick = () =>
        {
            if (Time.FrameCount == broadcastFrame) _events.Broadcast(HubStart);
        };
        _host.RunFrames(2);

        // Two answers per frame over three frames: false twice before the event, true twice in the
        // broadcast frame, where BeforeTick runs ahead of the probes, and false twice after that
        // frame's end has cleared it.
        Assert.Equal(new[] { false, false, true, true, false, false }, _driver.Answers.Select(a => a.answer));
        Assert.Equal("Got", machine.CurrentState!.Name);
        Assert.Equal("<color=green>Received </color><color=yellow>Hub/Start</color> Event", received.Info);
    }

    [Fact]
    public void Received_condition_keeps_an_event_broadcast_after_the_frames_check_for_the_next_check_only()
    {
        var received = new EventReceivedConditionTask { Event = HubStart };
        var machine = new StateMachine("Flow");
        machine.AddState("Wait");
        machine.AddState("Got");
        // States[1] is "Got", the second state added. CanTargetCurrent false stops the machine
        // from entering it again while it is already there.
        machine.AnyStateTransitions.Add(new Transition(machine.States[1], received) { CanTargetCurrent = false });
        machine.Start();
        _driver.Graph = machine;
        _driver.Probe = received.Check;
        var late = new SceneObject("Late", _driver.SceneObject.Scene!).AddComponent<LateBroadcaster>();

        _host.Step();
        // Sent in the second frame after its probes and graph tick, so the first check able to see
        // it comes in the third.
        late.Late = () => _events.Broadcast(HubStart);
        _host.Step();
        // Nobody checked it in the frame of the broadcast: no frame's end takes it away before a check has seen it.
        _host.RunFrames(3);

        // Five frames of two answers. The broadcast falls in frame two but shows as true only in
        // frame three; frames four and five are false again.
        Assert.Equal(new[] { false, false, false, false, true, true, false, false, false, false },
            _driver.Answers.Select(a => a.answer));
        Assert.Equal("Got", machine.CurrentState!.Name);
    }

    [Fact]
    public void Received_condition_ignores_events_while_it_is_inactive()
    {
        var received = new EventReceivedConditionTask { Event = HubStart };
        var machine = new StateMachine("Flow");
        var first = machine.AddState("First");
        var later = machine.AddState("Later");
        // The condition guards the way out of Later, so it is inactive while the machine is in
        // First, the state it starts in.
        later.AddTransition(first, received);
        machine.Start();
        _driver.Graph = machine;

        // Sent while the machine is still in First. It must not be remembered, or the machine
        // would leave Later on the next step.
        _events.Broadcast(HubStart);
        machine.GoTo(later);
        _host.Step();
        Assert.Equal("Later", machine.CurrentState!.Name);
        Assert.False(received.Check());

        // The same event again, now with Later as the current state, and this time the transition
        // fires.
        _events.Broadcast(HubStart);
        _host.Step();
        Assert.Equal("First", machine.CurrentState!.Name);
    }
}

/// <summary>
/// Covers BxGraphOwnerView, which runs the graphs of the owner components on its object. Owners are
/// created with StartOnStart off, so the recorded starts come from the view and not from the owners
/// themselves.
/// </summary>
public class GraphOwnerViewTests : IDisposable
{
    private readonly FrameworkStatics _statics = new();
    private readonly HeadlessHost _host = new();

    public GraphOwnerViewTests() => BxContextRoot.SetContainer(new BxContainer());

    public void Dispose()
    {
        _host.Dispose();
        _statics.Dispose();
    }

    [Fact]
    public void Starts_state_machines_before_behaviour_trees_and_stops_both_when_destroyed()
    {
        var scene = _host.Scenes.CreateScene("Test");
        var obj = new SceneObject("Flow", scene);
        var events = new List<string>();
        // First on the object, so its destroy hook runs before the owners stop their own graphs.
        obj.AddComponent<BxGraphOwnerView>();

        // The tree owner comes first among the components; the machines still start first.
        var tree = obj.AddComponent(new BehaviourTreeOwner { StartOnStart = false });
        var machineA = obj.AddComponent(new StateMachineOwner { StartOnStart = false });
        var machineB = obj.AddComponent(new StateMachineOwner { StartOnStart = false });
        // Records the end of a graph by name and result, and returns the same graph so that it can
        // be wrapped around a constructor call.
        T Track<T>(T graph) where T : Graph
        {
            graph.Finished += (g, success) => events.Add($"stop {g.Name}:{success}");
            return graph;
        }
        var treeGraph = Track(new BehaviourTree("tree", new ActionNode(new Recorder("tree", events))));
        var machineGraphA = Track(new StateMachine("machineA"));
        machineGraphA.AddState("s").OnEnter(new Recorder("machineA", events));
        var machineGraphB = Track(new StateMachine("machineB"));
        machineGraphB.AddState("s").OnEnter(new Recorder("machineB", events));
        ((BehaviourTreeOwner)tree).SetGraph(treeGraph);
        ((StateMachineOwner)machineA).SetGraph(machineGraphA);
        ((StateMachineOwner)machineB).SetGraph(machineGraphB);

        _host.Step();
        // Among the machines, component order decides: A before B. The tree was added ahead of
        // both and still starts last.
        Assert.Equal(new[] { "start machineA", "start machineB", "start tree" }, events);

        // Emptied so that the next comparison sees only what destroying the object causes.
        events.Clear();
        SceneObject.Destroy(obj);
        _host.Step();
        Assert.Equal(new[] { "stop machineA:True", "stop machineB:True", "stop tree:True" }, events);
    }

    [Fact]
    public void A_second_owner_view_on_one_object_is_reported_and_starts_and_stops_nothing()
    {
        using var log = new LogCapture();
        var scene = _host.Scenes.CreateScene("Test");
        var obj = new SceneObject("Flow", scene);
        var events = new List<string>();
        obj.AddComponent<BxGraphOwnerView>();
        obj.AddComponent<BxGraphOwnerView>();
        var machine = obj.AddComponent(new StateMachineOwner { StartOnStart = false });
        var graph = new StateMachine("machine");
        graph.AddState("s").OnEnter(new Recorder("machine", events));
        graph.Finished += (g, success) => events.Add($"stop {g.Name}:{success}");
        ((StateMachineOwner)machine).SetGraph(graph);

        var problems = new List<string>();
        // Examines the object before any frame has run, so the duplicate is reported apart from
        // the error logged at run time.
        Brivex.ECS.Runtime.BxComponentRules.Check(obj, "scene", problems);
        _host.Step();
        SceneObject.Destroy(obj);
        _host.Step();

        Assert.Equal(new[] { "scene: object 'Flow': more than one BxGraphOwnerView" }, problems);
        // One start and one stop, although two views sit on the object: the second must not act on
        // the graph again.
        Assert.Equal(new[] { "start machine", "stop machine:True" }, events);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("[GRAPHS] Object 'Flow' has more than one BxGraphOwnerView; only the first runs its graphs", error.Message);
    }

    private sealed class Recorder(string name, List<string> events) : GraphActionTask
    {
        /// <summary>
        /// Does not call EndAction, so the graph keeps running and its stop is recorded only when
        /// the object is destroyed.
        /// </summary>
        protected override void OnExecute() => events.Add("start " + name);
    }
}

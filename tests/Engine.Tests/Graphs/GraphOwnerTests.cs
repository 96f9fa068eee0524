/*
 * Checks how owner components tie a graph to a scene object and to the frames of a host. A
 * HeadlessHost runs the frames, and the owner starts, updates, pauses and stops its graph along
 * with the object. An owner gets its graph either directly through SetGraph or by name from the
 * shared GraphLibrary. The tests run a frame before they look at a result, because the work is
 * done inside the frame.
 */
using Engine.Graphs;
using Engine.Graphs.Loading;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Graphs;

public class GraphOwnerTests
{
    /// <summary>Raises an event condition from its late hook, after the frame's graph updates.</summary>
    private sealed class LateRaiser : SceneComponent
    {
        public EventCondition? Target;

        protected override void LateUpdate()
        {
            Target?.Raise();
            // Cleared after the raise, so the event is raised in one frame only, although this
            // hook runs in the following frames too.
            Target = null;
        }
    }

    /// <summary>Ends once it has seen its agent's transform.</summary>
    public sealed class TransformAction : GraphActionTask<Transform>
    {
        /// <summary>
        /// Static because the loader creates the task, so the test has no instance to ask.
        /// </summary>
        public static Transform? Seen;

        protected override void OnExecute()
        {
            Seen = Agent;
            EndAction();
        }
    }

    /// <summary>
    /// No start state is set, so the machine begins in Wait, the state added first. The click
    /// condition is returned to let a test raise it, and the action to let a test read its elapsed
    /// time.
    /// </summary>
    private static (StateMachine Machine, EventCondition Clicked, LogAction Wait) ClickMachine(List<string> log)
    {
        var clicked = new EventCondition();
        var wait = new LogAction { Name = "wait", Log = log };
        var machine = new StateMachine("clicks");
        machine.AddState("Wait").OnEnter(wait).AddTransition(machine.AddState("Done"), clicked);
        return (machine, clicked, wait);
    }

    [Fact]
    public void The_owner_starts_updates_pauses_and_stops_its_graph_with_the_object()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var log = new List<string>();
        var (machine, _, wait) = ClickMachine(log);
        var owner = new SceneObject("Flow", scene).AddComponent<StateMachineOwner>();
        owner.SetGraph(machine);

        host.RunFrames(3);
        Assert.True(owner.IsRunning);
        // The machine starts and gets its first update within the same frame, so three frames give
        // one execute and three updates.
        Assert.Equal(new[] { "wait.execute", "wait.update", "wait.update", "wait.update" }, log);
        Assert.Equal(3 / 60f, wait.ElapsedTime, 4);

        owner.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.True(machine.IsPaused);
        owner.SceneObject.SetActive(true);
        host.RunFrames(1);
        Assert.False(machine.IsPaused);
        // Four entries came from the first three frames, and one update came after reactivation.
        // The two inactive frames added nothing, and resuming did not execute the action again.
        Assert.Equal(5, log.Count);

        SceneObject.Destroy(owner.SceneObject);
        host.RunFrames(1);
        Assert.False(machine.IsRunning);
        Assert.True(machine.LastResult);
        // Destroying the object interrupts the action from outside, so the entry says graph and
        // not self.
        Assert.Equal("wait.stop(graph)", log[^1]);
    }

    [Fact]
    public void A_one_check_true_raised_late_in_a_frame_is_gone_by_the_next_frame()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var (machine, clicked, _) = ClickMachine(new List<string>());
        var flow = new SceneObject("Flow", scene);
        flow.AddComponent<StateMachineOwner>().SetGraph(machine);
        var raiser = flow.AddComponent<LateRaiser>();
        // Starts the graph, so that the condition is already active when the event is raised.
        // Otherwise the event would be ignored for a different reason.
        host.RunFrames(1);

        raiser.Target = clicked;
        host.RunFrames(3);
        // The raise comes after the graph update of the first of these frames and is dropped at
        // its end, so the two later frames see nothing.
        Assert.Equal("Wait", machine.CurrentState!.Name);

        // Raised between frames, it belongs to the next frame and is answered there.
        clicked.Raise();
        host.RunFrames(1);
        Assert.Equal("Done", machine.CurrentState!.Name);
    }

    [Fact]
    public void An_owner_finds_its_graph_by_name_and_typed_tasks_find_their_agent()
    {
        // The shared library outlives this test, so the graph has a name of its own.
        GraphLibrary.Shared.Add(GraphLoader.Load("""
            { "graph": "behaviourTree", "name": "OwnerTestTree", "root": { "task": "TransformAction" } }
            """, "owner-test.json"));
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var obj = new SceneObject("Agent", scene);
        var owner = obj.AddComponent<BehaviourTreeOwner>();
        owner.GraphName = "OwnerTestTree";
        // Clears the static field, so a value left by an earlier run cannot satisfy the assert.
        TransformAction.Seen = null;

        host.RunFrames(1);

        Assert.Same(obj.Transform, TransformAction.Seen);
        Assert.True(owner.BehaviourTree!.LastResult);
        // The owner accepts only its own kind of graph, so a state machine is refused here.
        Assert.Throws<ArgumentException>(() => owner.SetGraph(new StateMachine()));
    }
}

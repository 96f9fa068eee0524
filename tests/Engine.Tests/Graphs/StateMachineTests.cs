/*
 * Checks how a state machine moves between states, runs and stops their actions, and reports its
 * result. Each test wires up states, transitions and hand-driven tasks, calls Start, then advances
 * the graph with Frames. The tasks write to a shared list or count their calls, so the exact order
 * of execute, update and stop hooks can be compared across states. Flags are flipped between
 * frames, which fixes the frame in which a transition may fire. The expected logs depend on the
 * number of frames run.
 */
using Engine.Graphs;

namespace Engine.Tests.Graphs;

public class StateMachineTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Runs whole frames: one graph update, then the static end-of-frame call. Start is not counted
    /// as a frame, so an action entered by Start gets its first update from the first pass here.
    /// </summary>
    private static void Frames(Graph graph, int count)
    {
        for (var i = 0; i < count; i++)
        {
            graph.Update(Frame);
            GraphFrame.EndOfFrame();
        }
    }

    [Fact]
    public void Moves_when_its_condition_holds_and_stops_the_actions_of_the_state_it_leaves()
    {
        var log = new List<string>();
        var ready = new FlagCondition();
        var machine = new StateMachine("flow");
        var boot = machine.AddState("Boot").OnEnter(new LogAction { Name = "load", Log = log });
        var hub = machine.AddState("Hub").OnEnter(new LogAction { Name = "show", Log = log });
        boot.AddTransition(hub, ready);

        // Three frames add three load.update entries while the flag is down. The condition is
        // enabled once, on entering Boot, and not once per check, so Enables stays at 1.
        machine.Start();
        Frames(machine, 3);
        Assert.Same(boot, machine.CurrentState);
        Assert.Equal(1, ready.Enables);

        // The frame that sees the flag still updates the old action first, so 3 + 1 frames give
        // four load.update entries. After that the graph stops load and executes show, which gets
        // no update in the frame that enters Hub.
        ready.Value = true;
        Frames(machine, 1);

        Assert.Same(hub, machine.CurrentState);
        Assert.Same(boot, machine.PreviousState);
        Assert.Equal(1, ready.Disables);
        Assert.Equal(new[] { "load.execute", "load.update", "load.update", "load.update", "load.update", "load.stop(graph)", "show.execute" }, log);
    }

    [Fact]
    public void An_action_that_ends_itself_finishes_its_state_and_a_late_end_is_ignored()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        var load = new LogAction { Name = "load", Log = log, EndAfter = 2 };
        var boot = machine.AddState("Boot").OnEnter(load);
        var hub = machine.AddState("Hub");
        // Without a condition the transition waits until the state has finished. EndAfter is 2, so
        // Boot survives the first frame and is left in the second, within the same update in which
        // its action ends.
        boot.AddTransition(hub);

        machine.Start();
        Frames(machine, 1);
        Assert.Same(boot, machine.CurrentState);
        Frames(machine, 1);

        Assert.Same(hub, machine.CurrentState);
        Assert.Equal(GraphStatus.Resting, load.Status);
        // The action is already resting here, so a second end must leave the log with a single
        // load.stop(self).
        load.EndAction(false);
        Assert.Equal(new[] { "load.execute", "load.update", "load.update", "load.stop(self)" }, log);
    }

    [Fact]
    public void An_action_stopped_by_its_graph_cannot_end_its_next_state()
    {
        var log = new List<string>();
        var leave = new FlagCondition();
        var machine = new StateMachine();
        var slow = new LogAction { Name = "slow", Log = log };
        var first = machine.AddState("First").OnEnter(slow);
        var second = machine.AddState("Second").OnEnter(new LogAction { Name = "wait", Log = log });
        var third = machine.AddState("Third");
        first.AddTransition(second, leave);
        // This unconditional transition exposes a stray end: if the late call on slow counted as
        // finishing Second, the machine would stand in Third after the next two frames.
        second.AddTransition(third);

        machine.Start();
        leave.Value = true;
        Frames(machine, 1);
        // The interrupted action's late callback arrives: it must not count for anything now.
        slow.EndAction(true);
        Frames(machine, 2);

        Assert.Same(second, machine.CurrentState);
        Assert.Equal(new[] { "slow.execute", "slow.update", "slow.stop(graph)", "wait.execute", "wait.update", "wait.update" }, log);

        // Stopping the machine from outside also stops the action still running, marked as stopped
        // by the graph, and the argument becomes LastResult.
        machine.Stop(false);
        Assert.Equal("wait.stop(graph)", log[^1]);
        Assert.False(machine.LastResult);
    }

    [Fact]
    public void A_sequence_state_runs_its_actions_one_after_another_and_exit_actions_run_on_leaving()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        var state = machine.AddState("Intro");
        // In sequence mode an action that ends within its execute hook takes no frame. Only b
        // needs an update, so one frame after Start is enough to finish a, b and c, run the exit
        // action and enter Next.
        state.Mode = ActionRunMode.Sequence;
        state.OnEnter(new LogAction { Name = "a", Log = log, EndAfter = 0 })
            .OnEnter(new LogAction { Name = "b", Log = log, EndAfter = 1 })
            .OnEnter(new LogAction { Name = "c", Log = log, EndAfter = 0 })
            .OnExit(new LogAction { Name = "bye", Log = log, EndAfter = 0 });
        state.AddTransition(machine.AddState("Next"));

        machine.Start();
        Frames(machine, 1);

        Assert.Equal("Next", machine.CurrentState!.Name);
        Assert.Equal(new[]
        {
            "a.execute", "a.stop(self)", "b.execute", "b.update", "b.stop(self)", "c.execute", "c.stop(self)",
            "bye.execute", "bye.stop(self)",
        }, log);
    }

    [Fact]
    public void An_any_state_transition_leaves_every_state_and_a_final_state_ends_the_machine()
    {
        var lost = new FlagCondition();
        var machine = new StateMachine();
        // A default LogAction never ends itself, so Battle cannot finish and only the any-state
        // transition can leave it.
        var battle = machine.AddState("Battle").OnEnter(new LogAction());
        var lose = machine.AddState("Lose");
        lose.IsFinal = true;
        lose.FinalSuccess = false;
        machine.AnyStateTransitions.Add(new Transition(lose, lost));
        // Starts as null because Assert.False on a nullable bool also fails for null. The later
        // check therefore proves both that Finished was raised and that it carried the final
        // state's FinalSuccess.
        bool? result = null;
        machine.Finished += (_, success) => result = success;

        machine.Start();
        Frames(machine, 2);
        Assert.Same(battle, machine.CurrentState);
        lost.Value = true;
        Frames(machine, 1);

        Assert.False(machine.IsRunning);
        Assert.False(result);
        Assert.Equal(1, lost.Disables);
    }

    [Fact]
    public void A_sub_machine_runs_inside_its_state_with_the_root_blackboard()
    {
        var inner = new StateMachine("battle");
        // The counter is bound by name to "rounds", which is declared on the outer machine's
        // blackboard and not on the inner one. The count reaches the outer variable only if the
        // nested graph uses the root blackboard.
        var count = new CountAction { Counter = GraphParameter<int>.FromVariable("rounds") };
        var play = inner.AddState("Play").OnEnter(count);
        var done = inner.AddState("Done");
        done.IsFinal = true;
        play.AddTransition(done);

        var outer = new StateMachine("flow");
        outer.Blackboard.AddVariable("rounds", 0);
        var battle = outer.AddState("Battle").AddNestedGraph(inner);
        var hub = outer.AddState("Hub");
        // Hub is reached only if the inner machine ends in success. Done leaves FinalSuccess
        // unset, so this also checks that a final state counts as a success by default.
        battle.AddTransition(hub, when: TransitionWhen.Succeeded);

        outer.Start();
        // Entering Battle starts the nested graph at once, before any frame has run.
        Assert.True(inner.IsRunning);
        Frames(outer, 2);

        Assert.Same(hub, outer.CurrentState);
        Assert.Equal(1, outer.Blackboard.GetValue<int>("rounds"));
        Assert.True(inner.LastResult);
        Assert.Same(outer.Blackboard, inner.Blackboard);
    }

    [Fact]
    public void The_dump_names_the_current_states_and_running_tasks()
    {
        var inner = new StateMachine("battle");
        inner.AddState("Playing").OnEnter(new LogAction { Name = "spawn" });
        var outer = new StateMachine("flow");
        outer.AddState("Battle").AddNestedGraph(inner);

        // The dump is taken while both machines run, so it must descend from the outer state into
        // the nested graph and its task. The task's text comes from LogAction's Info.
        outer.Start();
        Frames(outer, 1);
        var dump = outer.Dump();

        Assert.Contains("StateMachine 'flow': running", dump);
        Assert.Contains("state 'Battle': running", dump);
        Assert.Contains("StateMachine 'battle': running", dump);
        Assert.Contains("state 'Playing': running", dump);
        Assert.Contains("running: LogAction spawn", dump);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_fails_without_stopping_the_graph()
    {
        var machine = new StateMachine("flow");
        var start = machine.AddState("Start").OnEnter(new ThrowingAction());
        var next = machine.AddState("Next");
        // Next can be reached only through a failure, so arriving there shows that the exception
        // was turned into a failed result instead of escaping from Start or Update.
        start.AddTransition(next, when: TransitionWhen.Failed);
        var logged = new List<string>();
        using var sink = Engine.Loop.Log.AddSink(e => logged.Add(e.Message));
        // The console switch is static and outlives the test, so its value is saved here and put
        // back in the finally block even if the run throws. The sink is removed when the test's
        // scope ends.
        var console = Engine.Loop.Log.ConsoleEnabled;
        Engine.Loop.Log.ConsoleEnabled = false;
        try
        {
            machine.Start();
            Frames(machine, 1);
        }
        finally
        {
            Engine.Loop.Log.ConsoleEnabled = console;
        }

        Assert.Same(next, machine.CurrentState);
        Assert.Contains(logged, m => m.Contains("thrown on purpose"));
    }

    private sealed class ThrowingAction : GraphActionTask
    {
        /// <summary>
        /// Throws before any EndAction call, so the failed result has to come from the graph's
        /// handling of the exception. The test searches the log for this message.
        /// </summary>
        protected override void OnExecute() => throw new InvalidOperationException("thrown on purpose");
    }
}

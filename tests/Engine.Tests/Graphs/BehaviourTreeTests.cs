/*
 * Runs small behaviour trees by hand and compares what their actions logged. Start begins a tree,
 * and each Update advances it by one frame of 1/60 second. The log names an action's execute,
 * update and stop calls, and its stop entry tells whether the action ended itself or was
 * interrupted by the graph. Tests change a FlagCondition between updates to steer which branch
 * runs.
 */
using Engine.Graphs;

namespace Engine.Tests.Graphs;

public class BehaviourTreeTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// EndAfter is the number of updates before the action ends itself: 0 ends it within execute, 2
    /// after two updates, and -1 leaves it running until the graph stops it.
    /// </summary>
    private static LogAction Act(List<string> log, string name, int endAfter, bool succeed = true) =>
        new() { Name = name, Log = log, EndAfter = endAfter, Succeed = succeed };

    [Fact]
    public void A_sequence_runs_children_in_order_and_stops_at_a_failure()
    {
        var log = new List<string>();
        var open = new FlagCondition { Value = true };
        var tree = new BehaviourTree("seq", new SequenceNode(
            new ConditionNode(open),
            new ActionNode(Act(log, "walk", 2)),
            new ActionNode(Act(log, "fail", 0, succeed: false)),
            new ActionNode(Act(log, "never", 0))));

        tree.Start();
        tree.Update(Frame);
        Assert.Equal(GraphStatus.Running, tree.Root!.Status);
        tree.Update(Frame);
        tree.Update(Frame);

        Assert.False(tree.IsRunning);
        Assert.False(tree.LastResult);
        // The failing action ends the sequence, so "never" leaves no entry and the whole tree
        // reports failure.
        Assert.Equal(new[] { "walk.execute", "walk.update", "walk.update", "walk.stop(self)", "fail.execute", "fail.stop(self)" }, log);
    }

    [Fact]
    public void A_selector_takes_the_first_child_that_does_not_fail()
    {
        var log = new List<string>();
        var tree = new BehaviourTree("sel", new SelectorNode(
            new ConditionNode(new FlagCondition { Value = false }),
            new ActionNode(Act(log, "fails", 0, succeed: false)),
            new ActionNode(Act(log, "works", 1)),
            new ActionNode(Act(log, "spare", 0))));

        tree.Start();
        tree.Update(Frame);
        tree.Update(Frame);

        Assert.True(tree.LastResult);
        // The false condition and the failed action make the selector move on. It ends with the
        // success of "works", so "spare" is not started.
        Assert.Equal(new[] { "fails.execute", "fails.stop(self)", "works.execute", "works.update", "works.stop(self)" }, log);
    }

    [Fact]
    public void A_dynamic_selector_interrupts_a_lower_branch_when_a_higher_one_becomes_possible()
    {
        var log = new List<string>();
        var danger = new FlagCondition();
        var tree = new BehaviourTree("ai", new SelectorNode(
            new GuardNode(danger, new ActionNode(Act(log, "flee", -1))),
            new ActionNode(Act(log, "wander", -1)))
        { Dynamic = true });

        tree.Start();
        tree.Update(Frame);
        danger.Value = true;
        tree.Update(Frame);
        danger.Value = false;
        tree.Update(Frame);

        // When danger rises, flee starts before wander is interrupted. When it falls, the guard
        // first stops flee and fails, and then the selector starts wander afresh.
        Assert.Equal(new[] { "wander.execute", "flee.execute", "wander.stop(graph)", "flee.stop(graph)", "wander.execute" }, log);
    }

    [Fact]
    public void Parallel_repeat_and_invert_combine()
    {
        var log = new List<string>();
        // With the All policy both branches must succeed. The repeat runs its action three times,
        // and the invert turns the failure of "no" into a success.
        var tree = new BehaviourTree("mix", new ParallelNode(ParallelPolicy.All,
            new RepeatNode(new ActionNode(Act(log, "tick", 0)), count: 3),
            new InvertNode(new ActionNode(Act(log, "no", 1, succeed: false)))));

        tree.Start();
        // The limit of five updates makes a tree that does not finish fail the asserts instead of
        // looping forever.
        for (var i = 0; i < 5 && tree.IsRunning; i++) tree.Update(Frame);

        Assert.True(tree.LastResult);
        Assert.Equal(3, log.Count(l => l == "tick.execute"));
        Assert.Equal(1, log.Count(l => l == "no.execute"));
    }

    [Fact]
    public void Stopping_the_tree_interrupts_the_running_action_and_deactivates_conditions()
    {
        var log = new List<string>();
        var guard = new FlagCondition { Value = true };
        var tree = new BehaviourTree("stop", new GuardNode(guard, new ActionNode(Act(log, "run", -1))));
        tree.Start();
        tree.Update(Frame);
        Assert.True(guard.IsActive);

        tree.Stop(false);

        Assert.Equal("run.stop(graph)", log[^1]);
        // A guard's condition is active while its branch runs, so stopping the tree has to
        // deactivate it as well.
        Assert.False(guard.IsActive);
    }
}

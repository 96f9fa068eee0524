/*
 * Connects the behaviour tree to action and condition tasks. ActionNode passes ticks, pauses and
 * interrupts on to its action, while ConditionNode enables its condition when evaluated and notes
 * the tree's TickCount, which AfterTreeTick compares to disable conditions that were not reached.
 */
namespace Engine.Graphs;

/// <summary>Runs an action: running while the action runs, then its result.</summary>
public sealed class ActionNode : TreeNode
{
    public ActionNode(GraphActionTask action) => Action = action ?? throw new ArgumentNullException(nameof(action));

    public GraphActionTask Action { get; }

    protected override string Title => "action " + Action;

    /// <summary>
    /// An action that is not running is started, even if it ended on an earlier tick, and one that
    /// ends at once gives its result in the same tick.
    /// </summary>
    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime) =>
        Action.Status == GraphStatus.Running ? Action.Tick(deltaTime) : Action.Start();

    protected override void OnInterrupt() => Action.Interrupt();

    internal override void Pause() => Action.Pause();

    internal override void Resume() => Action.Resume();

    internal override void CollectTasks(List<GraphTask> tasks) => tasks.Add(Action);
}

/// <summary>Checks a condition: success when it holds (fails, with <see cref="Invert"/>), never running.</summary>
public sealed class ConditionNode : TreeNode
{
    private int _visitedOnTick = -1;

    public ConditionNode(GraphConditionTask condition, bool invert = false)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        Invert = invert;
    }

    public GraphConditionTask Condition { get; }
    public bool Invert { get; }

    protected override string Title => "condition " + (Invert ? "not " : "") + Condition;

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime) =>
        Evaluate(tree) ? GraphStatus.Success : GraphStatus.Failure;

    /// <summary>
    /// Also called directly by GuardNode, without ticking this node. Enable comes first because
    /// AfterTreeTick may have disabled the condition since the last visit.
    /// </summary>
    internal bool Evaluate(BehaviourTree tree)
    {
        _visitedOnTick = tree.TickCount;
        Condition.Enable();
        return Condition.Check() != Invert;
    }

    /// <summary>A condition stays active while its node was visited on the tree's latest update.</summary>
    internal void AfterTreeTick(BehaviourTree tree)
    {
        // Evaluated at tick 7, the condition stays active after tick 7 and is disabled after tick
        // 8 if not reached again.
        if (_visitedOnTick != tree.TickCount) Condition.Disable();
    }

    /// <summary>
    /// AddCondition also collects the members of a ConditionGroup, which adding the condition alone
    /// would miss.
    /// </summary>
    internal override void CollectTasks(List<GraphTask> tasks) => State.AddCondition(tasks, Condition);

    internal override void CollectConditionNodes(List<ConditionNode> nodes) => nodes.Add(this);
}

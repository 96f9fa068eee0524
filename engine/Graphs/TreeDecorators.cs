namespace Engine.Graphs;

/// <summary>Success and failure of its child swapped; running stays running.</summary>
public sealed class InvertNode : TreeNode
{
    public InvertNode(TreeNode child) => ChildList.Add(child ?? throw new ArgumentNullException(nameof(child)));

    protected override string Title => "invert";

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime) => ChildList[0].Tick(tree, deltaTime) switch
    {
        GraphStatus.Success => GraphStatus.Failure,
        GraphStatus.Failure => GraphStatus.Success,
        var status => status,
    };
}

/// <summary>What ends a <see cref="RepeatNode"/> early.</summary>
public enum RepeatUntil
{
    /// <summary>Only the count ends it.</summary>
    Count,
    /// <summary>The first success of the child (the repeat then succeeds).</summary>
    Success,
    /// <summary>The first failure of the child (the repeat then succeeds).</summary>
    Failure,
}

/// <summary>
/// Runs its child again after each run, starting the next run on the next tick, <see cref="Count"/>
/// times (0: for ever) or until the child's result matches <see cref="Until"/>. Its result is success.
/// </summary>
public sealed class RepeatNode : TreeNode
{
    private int _runs;

    public RepeatNode(TreeNode child, int count = 0, RepeatUntil until = RepeatUntil.Count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        ChildList.Add(child ?? throw new ArgumentNullException(nameof(child)));
        Count = count;
        Until = until;
    }

    public int Count { get; }
    public RepeatUntil Until { get; }

    protected override string Title => Count > 0 ? $"repeat {_runs}/{Count}" : "repeat";

    protected override void OnStart() => _runs = 0;

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime)
    {
        var status = ChildList[0].Tick(tree, deltaTime);
        if (status == GraphStatus.Running) return status;
        _runs++;
        if ((Until == RepeatUntil.Success && status == GraphStatus.Success) ||
            (Until == RepeatUntil.Failure && status == GraphStatus.Failure) ||
            (Count > 0 && _runs >= Count))
            return GraphStatus.Success;
        return GraphStatus.Running;
    }
}

/// <summary>
/// Runs its child only while the condition holds, checked on every tick: when it stops holding the
/// child is interrupted and the guard fails.
/// </summary>
public sealed class GuardNode : TreeNode
{
    private readonly ConditionNode _condition;

    public GuardNode(GraphConditionTask condition, TreeNode child, bool invert = false)
    {
        _condition = new ConditionNode(condition, invert);
        ChildList.Add(child ?? throw new ArgumentNullException(nameof(child)));
    }

    public GraphConditionTask Condition => _condition.Condition;
    public bool Invert => _condition.Invert;

    protected override string Title => "guard " + (Invert ? "not " : "") + Condition;

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime)
    {
        var child = ChildList[0];
        if (!_condition.Evaluate(tree))
        {
            if (child.Status == GraphStatus.Running) child.Interrupt();
            return GraphStatus.Failure;
        }
        return child.Tick(tree, deltaTime);
    }

    internal override void CollectTasks(List<GraphTask> tasks)
    {
        State.AddCondition(tasks, Condition);
        base.CollectTasks(tasks);
    }

    internal override void CollectConditionNodes(List<ConditionNode> nodes)
    {
        nodes.Add(_condition);
        base.CollectConditionNodes(nodes);
    }
}

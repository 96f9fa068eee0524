namespace Engine.Graphs;

/// <summary>Runs its children in order until one fails (failure) or all succeed (success).</summary>
public sealed class SequenceNode : TreeNode
{
    private int _current;

    public SequenceNode(params TreeNode[] children) => ChildList.AddRange(children);

    public SequenceNode Add(TreeNode child)
    {
        ChildList.Add(child);
        return this;
    }

    protected override string Title => "sequence";

    protected override void OnStart() => _current = 0;

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime)
    {
        while (_current < ChildList.Count)
        {
            var status = ChildList[_current].Tick(tree, deltaTime);
            if (status != GraphStatus.Success) return status;
            _current++;
        }
        return GraphStatus.Success;
    }
}

/// <summary>
/// Runs its children in order until one succeeds (success) or all fail (failure). A dynamic selector
/// re-checks the children before the running one on every tick and switches to the first that no
/// longer fails, interrupting the one that ran.
/// </summary>
public sealed class SelectorNode : TreeNode
{
    private int _current;

    public SelectorNode(params TreeNode[] children) => ChildList.AddRange(children);

    public bool Dynamic { get; init; }

    public SelectorNode Add(TreeNode child)
    {
        ChildList.Add(child);
        return this;
    }

    protected override string Title => Dynamic ? "selector (dynamic)" : "selector";

    protected override void OnStart() => _current = 0;

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime)
    {
        var first = Dynamic ? 0 : _current;
        for (var i = first; i < ChildList.Count; i++)
        {
            // A finished child starts afresh when ticked, so a dynamic selector re-checks the earlier ones.
            var status = ChildList[i].Tick(tree, deltaTime);
            if (status == GraphStatus.Failure) continue;
            if (i < _current && ChildList[_current].Status == GraphStatus.Running) ChildList[_current].Interrupt();
            _current = i;
            return status;
        }
        _current = ChildList.Count;
        return GraphStatus.Failure;
    }
}

/// <summary>How a <see cref="ParallelNode"/> decides its result.</summary>
public enum ParallelPolicy
{
    /// <summary>Success once every child has succeeded; failure at the first failure.</summary>
    All,
    /// <summary>Success at the first success; failure once every child has failed.</summary>
    Any,
}

/// <summary>Ticks all unfinished children on every tick; the rest are interrupted once the result is known.</summary>
public sealed class ParallelNode : TreeNode
{
    public ParallelNode(ParallelPolicy policy, params TreeNode[] children)
    {
        Policy = policy;
        ChildList.AddRange(children);
    }

    public ParallelPolicy Policy { get; }

    public ParallelNode Add(TreeNode child)
    {
        ChildList.Add(child);
        return this;
    }

    protected override string Title => Policy == ParallelPolicy.All ? "parallel (all)" : "parallel (any)";

    protected override void OnStart()
    {
        foreach (var child in ChildList) child.Interrupt();
    }

    protected override GraphStatus OnTick(BehaviourTree tree, float deltaTime)
    {
        var decisive = Policy == ParallelPolicy.All ? GraphStatus.Failure : GraphStatus.Success;
        var running = false;
        foreach (var child in ChildList)
        {
            var status = child.Status;
            if (status is GraphStatus.Resting or GraphStatus.Running) status = child.Tick(tree, deltaTime);
            if (status == decisive)
            {
                foreach (var other in ChildList)
                {
                    if (other.Status == GraphStatus.Running) other.Interrupt();
                }
                return decisive;
            }
            running |= status == GraphStatus.Running;
        }
        if (running) return GraphStatus.Running;
        return Policy == ParallelPolicy.All ? GraphStatus.Success : GraphStatus.Failure;
    }
}

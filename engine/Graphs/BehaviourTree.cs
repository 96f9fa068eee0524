using System.Text;

namespace Engine.Graphs;

/// <summary>
/// A behaviour tree: every update ticks the root once. When the root finishes, the tree ends with its
/// result, or, with <see cref="Repeat"/>, starts the root afresh on the next update.
/// </summary>
public sealed class BehaviourTree : Graph
{
    private List<ConditionNode>? _conditionNodes;

    public BehaviourTree(string name = "BehaviourTree", TreeNode? root = null) : base(name)
    {
        Root = root;
    }

    public TreeNode? Root { get; set; }
    public bool Repeat { get; set; }

    /// <summary>Number of ticks since the tree was created; conditions use it to tell whether they were visited.</summary>
    internal int TickCount { get; private set; }

    protected override void OnStart()
    {
        if (Root == null)
        {
            Engine.Loop.Log.Error($"BehaviourTree '{Name}' has no root");
            Stop(false);
            return;
        }
        Root.Interrupt();
    }

    protected override void OnUpdate(float deltaTime)
    {
        var root = Root;
        if (root == null) return;
        var version = RunVersion;
        TickCount++;
        var status = root.Tick(this, deltaTime);
        if (version != RunVersion) return;
        foreach (var node in ConditionNodes()) node.AfterTreeTick(this);
        if (status is GraphStatus.Success or GraphStatus.Failure && !Repeat) Stop(status == GraphStatus.Success);
    }

    protected override void OnStop()
    {
        Root?.Interrupt();
        foreach (var node in ConditionNodes()) node.Condition.Disable();
    }

    protected override void OnPause() => Root?.Pause();

    protected override void OnResume() => Root?.Resume();

    internal override void CollectOwnTasks(List<GraphTask> tasks) => Root?.CollectTasks(tasks);

    internal override void CollectNestedGraphs(List<Graph> graphs)
    {
    }

    internal override void Describe(StringBuilder text, int indent)
    {
        Indent(text, indent);
        text.Append("BehaviourTree '").Append(Name).Append("': ")
            .Append(IsRunning ? IsPaused ? "paused" : "running" : LastResult switch { true => "ended with success", false => "ended with failure", _ => "not started" })
            .Append('\n');
        Root?.Describe(text, indent + 1);
    }

    private List<ConditionNode> ConditionNodes()
    {
        if (_conditionNodes != null) return _conditionNodes;
        _conditionNodes = new List<ConditionNode>();
        Root?.CollectConditionNodes(_conditionNodes);
        return _conditionNodes;
    }
}

using System.Text;

namespace Engine.Graphs;

/// <summary>
/// A node of a <see cref="BehaviourTree"/>. A tick starts a resting node or continues a running one and
/// returns its status; a finished node starts afresh on its next tick. Interrupting a node stops
/// whatever runs below it.
/// </summary>
public abstract class TreeNode
{
    /// <summary>Optional label from the graph file, shown in dumps.</summary>
    public string? Label { get; set; }

    public GraphStatus Status { get; private set; }

    public IReadOnlyList<TreeNode> Children => ChildList;

    protected List<TreeNode> ChildList { get; } = new();

    internal GraphStatus Tick(BehaviourTree tree, float deltaTime)
    {
        if (Status != GraphStatus.Running)
        {
            if (Status != GraphStatus.Resting) Interrupt();
            OnStart();
        }
        Status = OnTick(tree, deltaTime);
        return Status;
    }

    /// <summary>Stops the running parts of this subtree and makes it ready to start again.</summary>
    internal void Interrupt()
    {
        OnInterrupt();
        foreach (var child in ChildList) child.Interrupt();
        Status = GraphStatus.Resting;
    }

    internal virtual void Pause()
    {
        foreach (var child in ChildList) child.Pause();
    }

    internal virtual void Resume()
    {
        foreach (var child in ChildList) child.Resume();
    }

    internal virtual void CollectTasks(List<GraphTask> tasks)
    {
        foreach (var child in ChildList) child.CollectTasks(tasks);
    }

    internal virtual void CollectConditionNodes(List<ConditionNode> nodes)
    {
        foreach (var child in ChildList) child.CollectConditionNodes(nodes);
    }

    internal void Describe(StringBuilder text, int indent)
    {
        Graph.Indent(text, indent);
        if (Label != null) text.Append(Label).Append(": ");
        text.Append(Title).Append(" [").Append(Status.ToString().ToLowerInvariant()).Append("]\n");
        foreach (var child in ChildList) child.Describe(text, indent + 1);
    }

    protected virtual string Title => GetType().Name;

    /// <summary>Called when a resting node begins a run, before its first tick.</summary>
    protected virtual void OnStart()
    {
    }

    protected abstract GraphStatus OnTick(BehaviourTree tree, float deltaTime);

    protected virtual void OnInterrupt()
    {
    }

    public override string ToString() => Label ?? Title;
}

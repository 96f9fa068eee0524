namespace Engine.Graphs;

/// <summary>Runs a <see cref="Graphs.BehaviourTree"/> for its scene object (see <see cref="GraphOwner"/>).</summary>
public sealed class BehaviourTreeOwner : GraphOwner
{
    public BehaviourTree? BehaviourTree => Graph as BehaviourTree;

    protected override bool Accepts(Graph graph) => graph is BehaviourTree;
}

namespace Engine.Graphs;

/// <summary>Runs a <see cref="Graphs.StateMachine"/> for its scene object (see <see cref="GraphOwner"/>).</summary>
public sealed class StateMachineOwner : GraphOwner
{
    public StateMachine? StateMachine => Graph as StateMachine;

    protected override bool Accepts(Graph graph) => graph is StateMachine;
}

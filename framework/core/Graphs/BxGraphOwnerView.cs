using Brivex.Core.Runtime;
using Engine.Graphs;

namespace Brivex.Graphs.Runtime;

/// <summary>
/// Starts the graphs of its scene object once it is injected (state machines first, then behaviour trees,
/// each in component order) and stops them, as finished with success, when it is destroyed.
/// One per scene object.
/// </summary>
public class BxGraphOwnerView : BxView
{
    protected override void Init()
    {
        base.Init();
        foreach (var owner in GetComponents<StateMachineOwner>()) owner.StartGraph();
        foreach (var owner in GetComponents<BehaviourTreeOwner>()) owner.StartGraph();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var owner in GetComponents<StateMachineOwner>()) owner.StopGraph(true);
        foreach (var owner in GetComponents<BehaviourTreeOwner>()) owner.StopGraph(true);
    }
}

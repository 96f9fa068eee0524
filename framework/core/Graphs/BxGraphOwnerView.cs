using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Graphs;
using Engine.Loop;

namespace Brivex.Graphs.Runtime;

/// <summary>
/// Starts the graphs of its scene object once it is injected (state machines first, then behaviour trees,
/// each in component order) and stops them, as finished with success, when it is destroyed.
/// One per scene object: a second one is reported and leaves the graphs to the first.
/// </summary>
[BxDisallowMultipleComponent]
public class BxGraphOwnerView : BxView
{
    private bool _ownsGraphs;

    protected override void Init()
    {
        base.Init();
        var first = GetComponent<BxGraphOwnerView>();
        if (first != this)
        {
            // Two owners would start every graph of the object twice.
            Log.Error($"[GRAPHS] Object '{SceneObject.Name}' has more than one {nameof(BxGraphOwnerView)}; only the first runs its graphs");
            return;
        }
        _ownsGraphs = true;
        foreach (var owner in GetComponents<StateMachineOwner>()) owner.StartGraph();
        foreach (var owner in GetComponents<BehaviourTreeOwner>()) owner.StartGraph();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_ownsGraphs) return;
        foreach (var owner in GetComponents<StateMachineOwner>()) owner.StopGraph(true);
        foreach (var owner in GetComponents<BehaviourTreeOwner>()) owner.StopGraph(true);
    }
}

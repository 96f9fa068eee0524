using Engine.Loop;

namespace Engine.Graphs;

/// <summary>
/// Frame bookkeeping of the graph runtime: one-check condition results live until the end of the
/// frame in which they were set. Inside an engine runtime the drop runs in its end-of-frame phase
/// (registered on first use); a host that ticks graphs by hand calls <see cref="EndOfFrame"/> itself.
/// </summary>
public static class GraphFrame
{
    // Per thread, like the engine runtime that drives the graphs.
    [ThreadStatic] private static List<GraphConditionTask>? _pending;

    /// <summary>Drops every one-check result that no check has consumed.</summary>
    public static void EndOfFrame()
    {
        var pending = _pending;
        if (pending == null || pending.Count == 0) return;
        foreach (var condition in pending) condition.DropPending();
        pending.Clear();
    }

    internal static void Track(GraphConditionTask condition)
    {
        (_pending ??= new List<GraphConditionTask>()).Add(condition);
        EngineRuntime.CurrentOrNull?.GetModule<GraphsModule>();
    }
}

/// <summary>Hooks the graph runtime into the engine loop: one-check results end with the frame.</summary>
public sealed class GraphsModule : IEngineModule
{
    public void Attach(EngineRuntime runtime) => runtime.OnPhase(LoopPhase.EndOfFrame, 0, GraphFrame.EndOfFrame);
}

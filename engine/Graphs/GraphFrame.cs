namespace Engine.Graphs;

/// <summary>
/// Frame bookkeeping of the graph runtime: one-check condition results live until the end of the
/// frame in which they were set. The engine loop calls <see cref="EndOfFrame"/>; a host that ticks
/// graphs by hand calls it after each of its frames.
/// </summary>
public static class GraphFrame
{
    // Per thread, like the engine loop that drives the graphs.
    [ThreadStatic] private static List<GraphConditionTask>? _pending;

    /// <summary>Drops every one-check result that no check has consumed.</summary>
    public static void EndOfFrame()
    {
        var pending = _pending;
        if (pending == null || pending.Count == 0) return;
        foreach (var condition in pending) condition.DropPending();
        pending.Clear();
    }

    internal static void Track(GraphConditionTask condition) => (_pending ??= new List<GraphConditionTask>()).Add(condition);
}

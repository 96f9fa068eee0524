namespace Engine.Graphs;

/// <summary>Where a task, node, state or graph stands.</summary>
public enum GraphStatus
{
    /// <summary>Not started, or reset after it finished or was interrupted.</summary>
    Resting,
    Running,
    Success,
    Failure,
}

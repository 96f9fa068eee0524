namespace Engine.Graphs;

/// <summary>When a transition may fire, measured against the state it leaves.</summary>
public enum TransitionWhen
{
    /// <summary>On any update of the state (the condition decides).</summary>
    Always,
    /// <summary>Once the state has finished, with success or failure.</summary>
    Finished,
    Succeeded,
    Failed,
}

/// <summary>A move to <see cref="Target"/>, checked on every update of the machine.</summary>
public sealed class Transition
{
    /// <param name="when">Defaults to <see cref="TransitionWhen.Finished"/> without a condition, <see cref="TransitionWhen.Always"/> with one.</param>
    public Transition(State target, GraphConditionTask? condition = null, bool invert = false, TransitionWhen? when = null)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Condition = condition;
        Invert = invert;
        When = when ?? (condition == null ? TransitionWhen.Finished : TransitionWhen.Always);
    }

    public State Target { get; }
    public GraphConditionTask? Condition { get; }
    /// <summary>Fire when the condition answers false instead of true.</summary>
    public bool Invert { get; }
    public TransitionWhen When { get; }
    /// <summary>For any-state transitions: whether it may fire while its target is already the current state.</summary>
    public bool CanTargetCurrent { get; init; }

    internal bool IsReady(State from)
    {
        var ready = When switch
        {
            TransitionWhen.Finished => from.IsFinished,
            TransitionWhen.Succeeded => from.Status == GraphStatus.Success,
            TransitionWhen.Failed => from.Status == GraphStatus.Failure,
            _ => true,
        };
        if (!ready) return false;
        return Condition == null || Condition.Check() != Invert;
    }

    public override string ToString()
    {
        var condition = Condition == null ? "" : $" if {(Invert ? "not " : "")}{Condition}";
        var when = When == TransitionWhen.Always ? "" : $" when {When.ToString().ToLowerInvariant()}";
        return $"-> '{Target.Name}'{when}{condition}";
    }
}

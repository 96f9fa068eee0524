namespace Engine.Graphs;

/// <summary>
/// A condition, checked by its graph whenever the graph evaluates it. It is active while its graph
/// can evaluate it: in a state machine while its state is current (any-state conditions while the
/// machine runs), in a tree while its node was visited on the tree's latest update.
/// Hooks: OnInit (once) -> OnEnable -> OnCheck (each check) ... -> OnDisable.
/// </summary>
public abstract class GraphConditionTask : GraphTask
{
    private bool _hasPending;
    private bool _pendingValue;

    public bool IsActive { get; private set; }

    protected virtual bool OnCheck() => false;

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>
    /// Makes the next check answer <paramref name="value"/> once, for the rest of this frame (typically
    /// from an event handler). Ignored while the condition is not active; dropped at the end of the frame.
    /// </summary>
    public void YieldReturn(bool value)
    {
        if (!IsActive) return;
        _pendingValue = value;
        if (_hasPending) return;
        _hasPending = true;
        GraphFrame.Track(this);
    }

    /// <summary>The answer of one check: a pending one-check value if there is one, otherwise <see cref="OnCheck"/>.</summary>
    public bool Check()
    {
        if (_hasPending)
        {
            _hasPending = false;
            return _pendingValue;
        }
        if (InitError != null) return false;
        try
        {
            return OnCheck();
        }
        catch (Exception e)
        {
            LogHookException(e);
            return false;
        }
    }

    internal void Enable()
    {
        if (IsActive) return;
        IsActive = true;
        _hasPending = false;
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            LogHookException(e);
        }
    }

    internal void Disable()
    {
        if (!IsActive) return;
        IsActive = false;
        _hasPending = false;
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            LogHookException(e);
        }
    }

    internal void DropPending() => _hasPending = false;
}

/// <summary>A condition whose agent is a T, taken from the graph's agent when the task initialises.</summary>
public abstract class GraphConditionTask<TAgent> : GraphConditionTask where TAgent : class
{
    public new TAgent Agent { get; private set; } = null!;

    protected override string? OnInit()
    {
        var agent = GraphAgents.Resolve<TAgent>(base.Agent);
        if (agent == null) return $"the graph has no agent of type {typeof(TAgent).Name}";
        Agent = agent;
        return null;
    }
}

/*
 * Keeps one State current and moves between states along a single path: OnStart and SwitchTo both
 * lead to Enter, which sets CurrentState, starts the state's actions, raises StateEntered and ends
 * the run if a final state is already finished. OnUpdate ticks the current state, looks for a
 * transition, then serves a GoTo made in the meantime. Actions, conditions and event handlers can
 * stop or restart the machine, so methods note RunVersion before calling out and give up when it
 * has changed afterwards.
 */
using System.Text;

namespace Engine.Graphs;

/// <summary>
/// A finite state machine. Start enters the start state (the first one unless set); every update
/// ticks the current state, then checks the any-state transitions and the current state's
/// transitions, in order, and takes the first that fires (at most one per update). Entering a final
/// state ends the machine once that state has finished.
/// </summary>
public sealed class StateMachine : Graph
{
    private readonly List<State> _states = new();
    /// <summary>
    /// True only within OnUpdate; GoTo reads it to choose between switching now and storing a
    /// request.
    /// </summary>
    private bool _updating;
    /// <summary>
    /// A single slot, not a queue: GoTo(A) followed by GoTo(B) in the same update enters only B.
    /// </summary>
    private State? _requested;

    public StateMachine(string name = "StateMachine") : base(name)
    {
    }

    public IReadOnlyList<State> States => _states;
    public State? StartState { get; set; }
    public State? CurrentState { get; private set; }
    public State? PreviousState { get; private set; }

    /// <summary>Transitions checked in every state, before the state's own; their conditions are active while the machine runs.</summary>
    public List<Transition> AnyStateTransitions { get; } = new();

    /// <summary>Raised after a state has been entered.</summary>
    public event Action<StateMachine, State>? StateEntered;

    public State AddState(string name) => AddState(new State(name));

    public State AddState(State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Names must be unique because GetState returns the first match, so a second state of that
        // name could not be reached by name.
        if (GetState(state.Name) != null) throw new ArgumentException($"StateMachine '{Name}': state '{state.Name}' already exists");
        if (state.Machine != null) throw new InvalidOperationException($"State '{state.Name}' already belongs to a machine");
        state.AttachTo(this);
        _states.Add(state);
        return state;
    }

    public State? GetState(string name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name) return state;
        }
        return null;
    }

    /// <summary>Moves to the state now, or, when called from inside this machine's update, at the end of that update.</summary>
    public void GoTo(string stateName) =>
        GoTo(GetState(stateName) ?? throw new ArgumentException($"StateMachine '{Name}': no state '{stateName}'"));

    public void GoTo(State state)
    {
        if (state.Machine != this) throw new ArgumentException($"State '{state.Name}' does not belong to machine '{Name}'");
        // On a machine that is not running the request is dropped, not kept for the next start.
        if (!IsRunning) return;
        if (_updating) _requested = state;
        else SwitchTo(state);
    }

    protected override void OnStart()
    {
        var start = StartState ?? (_states.Count > 0 ? _states[0] : null);
        if (start == null)
        {
            Engine.Loop.Log.Error($"StateMachine '{Name}' has no states");
            Stop(false);
            return;
        }
        // Enabled once per run here and disabled in OnStop, whereas a state's own conditions are
        // switched by its Enter and Exit.
        foreach (var transition in AnyStateTransitions) transition.Condition?.Enable();
        PreviousState = null;
        Enter(start);
    }

    protected override void OnUpdate(float deltaTime)
    {
        var current = CurrentState;
        if (current == null) return;
        var version = RunVersion;
        _updating = true;
        try
        {
            current.Update(this, deltaTime);
            // A final state that has finished ends the run before its transitions are looked at.
            if (version != RunVersion || EndIfFinal(current)) return;

            var next = FindTransition(current);
            if (version != RunVersion) return;
            if (next != null) SwitchTo(next);
            if (version != RunVersion) return;

            // Runs after the transition, so with A current, a transition to B and a request for C,
            // B is entered and left again before C. The slot is emptied before switching because
            // the entered state may call GoTo itself; that request is then served by the next
            // pass.
            while (_requested != null && version == RunVersion)
            {
                var requested = _requested;
                _requested = null;
                SwitchTo(requested);
            }
        }
        finally
        {
            _updating = false;
            _requested = null;
        }
    }

    protected override void OnStop()
    {
        var current = CurrentState;
        // Cleared before Exit, so exit actions already see no current state.
        CurrentState = null;
        current?.Exit(this);
        foreach (var transition in AnyStateTransitions) transition.Condition?.Disable();
    }

    protected override void OnPause() => CurrentState?.Pause();

    protected override void OnResume() => CurrentState?.Resume();

    internal override void CollectOwnTasks(List<GraphTask> tasks)
    {
        foreach (var state in _states) state.CollectTasks(tasks);
        foreach (var transition in AnyStateTransitions) State.AddCondition(tasks, transition.Condition);
    }

    internal override void CollectNestedGraphs(List<Graph> graphs)
    {
        foreach (var state in _states) graphs.AddRange(state.NestedGraphs);
    }

    internal override void Describe(StringBuilder text, int indent)
    {
        Indent(text, indent);
        text.Append("StateMachine '").Append(Name).Append("': ")
            .Append(IsRunning ? IsPaused ? "paused" : "running" : LastResult switch { true => "ended with success", false => "ended with failure", _ => "not started" })
            .Append('\n');
        CurrentState?.Describe(text, indent + 1);
    }

    private State? FindTransition(State current)
    {
        foreach (var transition in AnyStateTransitions)
        {
            // Skipped before its condition is checked; otherwise a condition that stays true would
            // leave and re-enter the same state on every update.
            if (transition.Target == current && !transition.CanTargetCurrent) continue;
            if (transition.IsReady(current)) return transition.Target;
        }
        foreach (var transition in current.Transitions)
        {
            if (transition.IsReady(current)) return transition.Target;
        }
        return null;
    }

    private void SwitchTo(State next)
    {
        var version = RunVersion;
        var current = CurrentState;
        if (current != null)
        {
            // While exit actions run, CurrentState is still the state being left and PreviousState
            // the one before it. If they change the run, the next state is not entered.
            current.Exit(this);
            if (version != RunVersion) return;
        }
        PreviousState = current;
        Enter(next);
    }

    private void Enter(State state)
    {
        var version = RunVersion;
        CurrentState = state;
        state.Enter(this);
        if (version != RunVersion) return;
        try
        {
            StateEntered?.Invoke(this, state);
        }
        catch (Exception e)
        {
            // A throwing handler is logged and ends the event call, but the state stays entered
            // and the final check below still runs.
            Engine.Loop.Log.Exception(e, $"graph '{Name}'");
        }
        // A final state without enter actions or nested graphs finishes inside its own Enter, so
        // the run ends here without waiting for an update.
        if (version == RunVersion) EndIfFinal(state);
    }

    /// <summary>
    /// The result is FinalSuccess, not the state's own status: a final state whose action failed
    /// still ends the machine with success if FinalSuccess is true.
    /// </summary>
    private bool EndIfFinal(State state)
    {
        if (!state.IsFinal || !state.IsFinished) return false;
        Stop(state.FinalSuccess);
        return true;
    }
}

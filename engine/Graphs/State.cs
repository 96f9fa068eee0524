using System.Text;

namespace Engine.Graphs;

/// <summary>How the enter actions of a state run.</summary>
public enum ActionRunMode
{
    /// <summary>All start on enter; the state finishes when every one has ended.</summary>
    Parallel,
    /// <summary>One after the other; a failure ends the list (and the state) with failure.</summary>
    Sequence,
}

/// <summary>
/// A state of a <see cref="StateMachine"/>. On enter its enter actions start (and its nested graphs,
/// which run in parallel with each other); every update ticks them and runs the update actions; on exit
/// whatever still runs is interrupted and the exit actions run. The state has finished once its enter
/// actions have ended and its nested graphs have finished.
/// </summary>
public sealed class State
{
    private readonly List<Graph> _graphs = new();
    private int _sequenceIndex;
    private bool _sequenceFailed;

    public State(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }
    public StateMachine? Machine { get; internal set; }

    public List<GraphActionTask> EnterActions { get; } = new();
    /// <summary>Started on every update while not running (so instant actions run once per update).</summary>
    public List<GraphActionTask> UpdateActions { get; } = new();
    /// <summary>Started on exit; one that does not end at once is interrupted.</summary>
    public List<GraphActionTask> ExitActions { get; } = new();
    public ActionRunMode Mode { get; set; }
    public List<Transition> Transitions { get; } = new();
    public IReadOnlyList<Graph> NestedGraphs => _graphs;

    /// <summary>Entering a final state ends the machine once the state has finished.</summary>
    public bool IsFinal { get; set; }
    /// <summary>The machine's result when it ends in this final state.</summary>
    public bool FinalSuccess { get; set; } = true;

    public GraphStatus Status { get; private set; }
    public bool IsFinished => Status is GraphStatus.Success or GraphStatus.Failure;
    public float ElapsedTime { get; private set; }

    public State OnEnter(GraphActionTask action)
    {
        EnterActions.Add(action);
        return this;
    }

    public State OnUpdate(GraphActionTask action)
    {
        UpdateActions.Add(action);
        return this;
    }

    public State OnExit(GraphActionTask action)
    {
        ExitActions.Add(action);
        return this;
    }

    public State AddTransition(State target, GraphConditionTask? condition = null, bool invert = false, TransitionWhen? when = null)
    {
        Transitions.Add(new Transition(target, condition, invert, when));
        return this;
    }

    /// <summary>Adds a graph that runs while the state is current (a sub-machine, or one of parallel regions).</summary>
    public State AddNestedGraph(Graph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (graph.Parent != null) throw new InvalidOperationException($"Graph '{graph.Name}' is already nested elsewhere");
        _graphs.Add(graph);
        if (Machine != null) graph.Parent = Machine;
        return this;
    }

    public override string ToString() => $"State '{Name}'";

    internal void AttachTo(StateMachine machine)
    {
        Machine = machine;
        foreach (var graph in _graphs) graph.Parent = machine;
    }

    internal void Enter(StateMachine machine)
    {
        var version = machine.RunVersion;
        Status = GraphStatus.Running;
        ElapsedTime = 0;
        _sequenceIndex = 0;
        _sequenceFailed = false;
        foreach (var transition in Transitions) transition.Condition?.Enable();

        if (Mode == ActionRunMode.Parallel)
        {
            foreach (var action in EnterActions)
            {
                action.Start();
                if (version != machine.RunVersion) return;
            }
        }
        else
        {
            AdvanceSequence(machine, version);
            if (version != machine.RunVersion) return;
        }
        foreach (var graph in _graphs)
        {
            graph.Start();
            if (version != machine.RunVersion) return;
        }
        UpdateStatus();
    }

    internal void Update(StateMachine machine, float deltaTime)
    {
        var version = machine.RunVersion;
        ElapsedTime += deltaTime;
        if (Mode == ActionRunMode.Parallel)
        {
            foreach (var action in EnterActions)
            {
                action.Tick(deltaTime);
                if (version != machine.RunVersion) return;
            }
        }
        else if (_sequenceIndex < EnterActions.Count)
        {
            EnterActions[_sequenceIndex].Tick(deltaTime);
            if (version != machine.RunVersion) return;
            AdvanceSequence(machine, version);
            if (version != machine.RunVersion) return;
        }

        foreach (var action in UpdateActions)
        {
            if (action.IsRunning) action.Tick(deltaTime);
            else
            {
                action.Interrupt();
                action.Start();
            }
            if (version != machine.RunVersion) return;
        }
        foreach (var graph in _graphs)
        {
            graph.Update(deltaTime);
            if (version != machine.RunVersion) return;
        }
        UpdateStatus();
    }

    internal void Exit(StateMachine machine)
    {
        var version = machine.RunVersion;
        foreach (var action in EnterActions) action.Interrupt();
        foreach (var action in UpdateActions) action.Interrupt();
        foreach (var graph in _graphs) graph.Stop(false);
        foreach (var action in ExitActions)
        {
            action.Start();
            action.Interrupt();
            if (version != machine.RunVersion) break;
        }
        foreach (var transition in Transitions) transition.Condition?.Disable();
        Status = GraphStatus.Resting;
    }

    internal void Pause()
    {
        foreach (var action in EnterActions) action.Pause();
        foreach (var action in UpdateActions) action.Pause();
        foreach (var graph in _graphs) graph.Pause();
    }

    internal void Resume()
    {
        foreach (var action in EnterActions) action.Resume();
        foreach (var action in UpdateActions) action.Resume();
        foreach (var graph in _graphs) graph.Resume();
    }

    internal void CollectTasks(List<GraphTask> tasks)
    {
        tasks.AddRange(EnterActions);
        tasks.AddRange(UpdateActions);
        tasks.AddRange(ExitActions);
        foreach (var transition in Transitions) AddCondition(tasks, transition.Condition);
    }

    internal static void AddCondition(List<GraphTask> tasks, GraphConditionTask? condition)
    {
        if (condition == null) return;
        tasks.Add(condition);
        if (condition is ConditionGroup group) group.CollectConditions(tasks);
    }

    internal void Describe(StringBuilder text, int indent)
    {
        Graph.Indent(text, indent);
        text.Append("state '").Append(Name).Append("': ").Append(Status.ToString().ToLowerInvariant())
            .Append(", ").Append(ElapsedTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" s").Append('\n');
        DescribeRunning(text, indent + 1, EnterActions);
        DescribeRunning(text, indent + 1, UpdateActions);
        foreach (var graph in _graphs) graph.Describe(text, indent + 1);
    }

    private static void DescribeRunning(StringBuilder text, int indent, List<GraphActionTask> actions)
    {
        foreach (var action in actions)
        {
            if (!action.IsRunning) continue;
            Graph.Indent(text, indent);
            text.Append("running: ").Append(action).Append(action.IsPaused ? " (paused)" : "").Append('\n');
        }
    }

    // Starts the next actions of a sequence for as long as each one ends at once with success.
    private void AdvanceSequence(StateMachine machine, int version)
    {
        while (_sequenceIndex < EnterActions.Count)
        {
            var action = EnterActions[_sequenceIndex];
            var status = action.Status == GraphStatus.Resting ? action.Start() : action.Status;
            if (version != machine.RunVersion) return;
            if (status == GraphStatus.Running) return;
            if (status == GraphStatus.Failure)
            {
                _sequenceIndex = EnterActions.Count;
                _sequenceFailed = true;
                return;
            }
            _sequenceIndex++;
        }
    }

    private void UpdateStatus()
    {
        if (Status != GraphStatus.Running) return;
        var failed = false;
        if (Mode == ActionRunMode.Parallel)
        {
            foreach (var action in EnterActions)
            {
                if (action.IsRunning) return;
                failed |= action.Status == GraphStatus.Failure;
            }
        }
        else
        {
            if (_sequenceIndex < EnterActions.Count) return;
            failed = _sequenceFailed;
        }
        foreach (var graph in _graphs)
        {
            if (graph.IsRunning) return;
            failed |= graph.LastResult == false;
        }
        Status = failed ? GraphStatus.Failure : GraphStatus.Success;
    }
}

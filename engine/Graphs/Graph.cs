using System.Text;
using Engine.Loop;

namespace Engine.Graphs;

/// <summary>
/// A behaviour graph (state machine or behaviour tree) ticked by explicit calls:
/// Start -> Update(deltaTime) once per frame ... -> Stop(success), or the graph finishes by itself.
/// Its tasks are initialised once, on the first start. An exception in a task hook is logged and the
/// action fails (the condition answers false); the graph goes on.
/// </summary>
public abstract class Graph
{
    private bool _initialised;
    // Bumped by every start and stop, so an update can tell that a task restarted or stopped the graph.
    private int _runVersion;

    protected Graph(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    private Blackboard _blackboard = new();
    private object? _agent;

    /// <summary>The graph this one runs inside (a state's nested graph), or null for a root graph.</summary>
    public Graph? Parent { get; internal set; }

    /// <summary>The variables of the graph; a nested graph uses the blackboard of its root.</summary>
    public Blackboard Blackboard
    {
        get => Parent?.Blackboard ?? _blackboard;
        set => _blackboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What the graph acts for, set by its owner before it starts; a nested graph uses its root's.</summary>
    public object? Agent
    {
        get => Parent != null ? Parent.Agent : _agent;
        set => _agent = value;
    }

    public bool IsRunning { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The result of the last run that ended; null while running or before the first run ends.</summary>
    public bool? LastResult { get; private set; }

    /// <summary>Seconds of graph time since the current run started.</summary>
    public float ElapsedTime { get; private set; }

    /// <summary>Raised when a run ends, by itself or by <see cref="Stop"/>, with its result.</summary>
    public event Action<Graph, bool>? Finished;

    /// <summary>Starts a run. A running graph keeps running; a paused one resumes.</summary>
    public void Start()
    {
        if (IsRunning)
        {
            Resume();
            return;
        }
        EnsureInitialised();
        IsRunning = true;
        IsPaused = false;
        LastResult = null;
        ElapsedTime = 0;
        _runVersion++;
        OnStart();
    }

    /// <summary>One frame of the graph; does nothing unless it is running and not paused.</summary>
    public void Update(float deltaTime)
    {
        if (!IsRunning || IsPaused) return;
        ElapsedTime += deltaTime;
        OnUpdate(deltaTime);
    }

    /// <summary>Stops the run: running actions are interrupted and the graph finishes with <paramref name="success"/>.</summary>
    public void Stop(bool success = true)
    {
        if (!IsRunning) return;
        IsRunning = false;
        IsPaused = false;
        _runVersion++;
        OnStop();
        LastResult = success;
        try
        {
            Finished?.Invoke(this, success);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"graph '{Name}'");
        }
    }

    public void Pause()
    {
        if (!IsRunning || IsPaused) return;
        IsPaused = true;
        OnPause();
    }

    public void Resume()
    {
        if (!IsRunning || !IsPaused) return;
        IsPaused = false;
        OnResume();
    }

    /// <summary>A short text of what runs now (states, running tasks, node statuses), for debugging.</summary>
    public string Dump()
    {
        var text = new StringBuilder();
        Describe(text, 0);
        return text.ToString();
    }

    /// <summary>Every task of the graph, nested graphs included.</summary>
    public List<GraphTask> GetTasks()
    {
        var tasks = new List<GraphTask>();
        CollectTasks(this, tasks, attach: false);
        return tasks;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";

    protected abstract void OnStart();
    protected abstract void OnUpdate(float deltaTime);
    /// <summary>Interrupts whatever runs; called by <see cref="Stop"/>.</summary>
    protected abstract void OnStop();
    protected abstract void OnPause();
    protected abstract void OnResume();

    /// <summary>The tasks that belong to this graph itself (not to its nested graphs).</summary>
    internal abstract void CollectOwnTasks(List<GraphTask> tasks);

    /// <summary>The graphs nested directly in this one.</summary>
    internal abstract void CollectNestedGraphs(List<Graph> graphs);

    internal abstract void Describe(StringBuilder text, int indent);

    /// <summary>A token that changes when the graph is started or stopped; compare it after calling into tasks.</summary>
    internal int RunVersion => _runVersion;

    /// <summary>Attaches and initialises every task of the graph tree, once, from the root.</summary>
    internal void EnsureInitialised()
    {
        if (_initialised) return;
        if (Parent != null)
        {
            Parent.EnsureInitialised();
            return;
        }
        var tasks = new List<GraphTask>();
        CollectTasks(this, tasks, attach: true);
        foreach (var task in tasks) task.Initialise();
    }

    private static void CollectTasks(Graph graph, List<GraphTask> tasks, bool attach)
    {
        if (attach) graph._initialised = true;
        var start = tasks.Count;
        graph.CollectOwnTasks(tasks);
        if (attach)
        {
            for (var i = start; i < tasks.Count; i++) tasks[i].Attach(graph);
        }
        var nested = new List<Graph>();
        graph.CollectNestedGraphs(nested);
        foreach (var child in nested) CollectTasks(child, tasks, attach);
    }

    internal static void Indent(StringBuilder text, int indent) => text.Append(' ', indent * 2);
}

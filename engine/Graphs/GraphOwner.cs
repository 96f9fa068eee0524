using Engine.Graphs.Loading;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Graphs;

/// <summary>
/// A scene component that runs one graph for its scene object (the graph's agent).
/// Start -> StartGraph (when <see cref="StartOnStart"/>); Update -> one graph update per frame;
/// OnDisable -> pause, OnEnable -> resume; OnDestroy -> StopGraph(true).
/// The graph comes from <see cref="GraphName"/> in the running game's content or in <see cref="GraphLibrary.Shared"/>, or from
/// <see cref="SetGraph"/>.
/// </summary>
public abstract class GraphOwner : SceneComponent
{
    /// <summary>Name of the graph file (without extension, or its "name") in the shared library.</summary>
    public string GraphName = "";

    /// <summary>Start the graph in the component's start hook; otherwise someone calls <see cref="StartGraph"/>.</summary>
    public bool StartOnStart = true;

    /// <summary>Tick the graph with unscaled frame time, so it moves on while the game's time scale is 0.</summary>
    public bool UseUnscaledTime;

    [NonSerialized] private Graph? _graph;
    [NonSerialized] private bool _pausedByDisable;

    /// <summary>The running graph instance, created on first use; null when no graph could be found.</summary>
    public Graph? Graph => _graph ??= CreateFromLibrary();

    public Blackboard? Blackboard => Graph?.Blackboard;
    public bool IsRunning => _graph is { IsRunning: true };

    /// <summary>Uses this graph instead of <see cref="GraphName"/> (before it starts).</summary>
    public void SetGraph(Graph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!Accepts(graph)) throw new ArgumentException($"{GetType().Name} cannot run a {graph.GetType().Name}");
        if (_graph is { IsRunning: true }) _graph.Stop(false);
        _graph = graph;
        graph.Agent = SceneObject;
    }

    /// <summary>Starts the graph; does nothing when it already runs.</summary>
    public void StartGraph()
    {
        var graph = Graph;
        if (graph == null || graph.IsRunning) return;
        _pausedByDisable = false;
        graph.Start();
    }

    /// <summary>Stops the graph, finishing it with <paramref name="success"/>.</summary>
    public void StopGraph(bool success = true) => _graph?.Stop(success);

    public void PauseGraph() => _graph?.Pause();

    public void ResumeGraph() => _graph?.Resume();

    protected abstract bool Accepts(Graph graph);

    protected override void Start()
    {
        if (StartOnStart) StartGraph();
    }

    protected override void Update()
    {
        _graph?.Update(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    protected override void OnEnable()
    {
        if (!_pausedByDisable) return;
        _pausedByDisable = false;
        _graph?.Resume();
    }

    protected override void OnDisable()
    {
        if (_graph is not { IsRunning: true, IsPaused: false }) return;
        _pausedByDisable = true;
        _graph.Pause();
    }

    protected override void OnDestroy() => StopGraph(true);

    private Graph? CreateFromLibrary()
    {
        if (string.IsNullOrEmpty(GraphName))
        {
            Log.Error($"{GetType().Name} on '{Name}' has no graph", this);
            return null;
        }
        // The running game's own content first, so games beside it with other graphs of the name never swap it.
        var asset = EngineRuntime.CurrentOrNull?.FindModule<Engine.Content.ContentDatabase>() is { } content
            && content.TryGetAsset<GraphAsset>(GraphName, out var own)
                ? own
                : GraphLibrary.Shared.Find(GraphName);
        if (asset == null)
        {
            Log.Error($"{GetType().Name} on '{Name}': no graph named '{GraphName}' is loaded", this);
            return null;
        }
        var graph = asset.CreateInstance();
        if (!Accepts(graph))
        {
            Log.Error($"{GetType().Name} on '{Name}': graph '{GraphName}' is a {asset.Kind}", this);
            return null;
        }
        graph.Agent = SceneObject;
        return graph;
    }
}

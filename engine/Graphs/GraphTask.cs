using System.Collections.Concurrent;
using System.Reflection;
using Engine.Loop;

namespace Engine.Graphs;

/// <summary>
/// Base of action and condition tasks. A task belongs to one graph; the graph initialises it once,
/// when the graph first starts: its <see cref="GraphParameter{T}"/> members are bound to the blackboard,
/// then <see cref="OnInit"/> runs.
/// </summary>
public abstract class GraphTask
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ParameterFields = new();

    private bool _initialised;

    /// <summary>The graph that runs the task (for a task of a nested graph: that nested graph).</summary>
    public Graph? Graph { get; private set; }

    public Blackboard? Blackboard => Graph?.Blackboard;

    /// <summary>What the graph acts for (its owner's scene object, or whatever the host set).</summary>
    public object? Agent => Graph?.Agent;

    /// <summary>An error from <see cref="OnInit"/> (or from binding parameters); the task does not run then.</summary>
    public string? InitError { get; private set; }

    /// <summary>Optional label from the graph file, shown in dumps and messages.</summary>
    public string? Label { get; set; }

    /// <summary>A short description for dumps; tasks may override it with their own caption.</summary>
    public virtual string Info => GetType().Name;

    /// <summary>Runs once when the graph first initialises the task; return an error text to disable it.</summary>
    protected virtual string? OnInit() => null;

    public override string ToString() => Label is null ? Info : $"{Label}: {Info}";

    internal void Attach(Graph graph) => Graph = graph;

    internal void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        var board = Graph?.Blackboard;
        foreach (var field in ParameterFields.GetOrAdd(GetType(), FindParameterFields))
        {
            if (field.GetValue(this) is not IGraphParameter parameter || board == null) continue;
            var error = parameter.Bind(board);
            if (error != null)
            {
                Fail($"parameter '{field.Name}': {error}");
                return;
            }
        }
        try
        {
            var error = OnInit();
            if (error != null) Fail(error);
        }
        catch (Exception e)
        {
            Log.Exception(e, Describe());
            Fail($"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Logs an exception thrown by one of the task's hooks, naming the graph and the task.</summary>
    internal void LogHookException(Exception exception) => Log.Exception(exception, Describe());

    internal string Describe() => $"graph '{Graph?.Name ?? "?"}', task {this}";

    private void Fail(string error)
    {
        InitError = error;
        Log.Error($"Graph task did not initialise: {error}", Describe());
    }

    private static FieldInfo[] FindParameterFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(GraphTask); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(IGraphParameter).IsAssignableFrom(field.FieldType)) fields.Add(field);
            }
        }
        return fields.ToArray();
    }
}

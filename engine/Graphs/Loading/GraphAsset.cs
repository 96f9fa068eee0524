using System.Text.Json;

namespace Engine.Graphs.Loading;

public enum GraphKind
{
    StateMachine,
    BehaviourTree,
}

/// <summary>
/// A validated graph file. Every <see cref="CreateInstance"/> builds a fresh graph with its own tasks
/// and blackboard, so several owners can run the same file side by side.
/// </summary>
public sealed class GraphAsset
{
    private readonly JsonElement _root;

    internal GraphAsset(string name, string file, GraphKind kind, JsonElement root)
    {
        Name = name;
        File = file;
        Kind = kind;
        _root = root;
    }

    /// <summary>The graph's name: its "name", or the file name without extension.</summary>
    public string Name { get; }
    /// <summary>The file as the loader was given it (used in messages).</summary>
    public string File { get; }
    public GraphKind Kind { get; }

    public Graph CreateInstance()
    {
        var (graph, errors) = GraphLoader.BuildGraph(_root, File, Name);
        if (errors.Count > 0 || graph == null) throw new GraphLoadException(errors);
        return graph;
    }

    public override string ToString() => $"{Kind} '{Name}' ({File})";
}

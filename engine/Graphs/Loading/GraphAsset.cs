using Engine.Content;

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
public sealed class GraphAsset : Asset
{
    private readonly ContentNode _root;
    private readonly ContentDatabase? _database;

    internal GraphAsset(string name, string file, GraphKind kind, ContentNode root, ContentDatabase? database)
    {
        AssetName = name;
        File = file;
        Kind = kind;
        _root = root;
        _database = database;
    }

    /// <summary>The graph's name: its "name", or the file name without extension.</summary>
    public string Name => AssetName;
    /// <summary>The file as the loader was given it (used in messages).</summary>
    public string File { get; }
    public GraphKind Kind { get; }

    /// <summary>The file's parsed root, whose nodes carry their lines: for checks of what the graph does as a whole.</summary>
    public ContentNode Source => _root;

    public Graph CreateInstance()
    {
        var (graph, errors) = GraphLoader.BuildGraph(_root, File, Name, _database);
        if (errors.Count > 0 || graph == null) throw new GraphLoadException(errors);
        return graph;
    }

    public override string ToString() => $"{Kind} '{Name}' ({File})";
}

using System.Text;
using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>Reads graph files (JSON with comments and trailing commas, through the content reader) into <see cref="GraphAsset"/>s.</summary>
public static class GraphLoader
{
    /// <summary>Loads and validates a file.</summary>
    /// <param name="displayPath">How messages name the file (defaults to <paramref name="path"/>).</param>
    /// <exception cref="GraphLoadException">Every problem of the file, together.</exception>
    public static GraphAsset LoadFile(string path, string? displayPath = null)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GraphLoadException([new ContentError(displayPath ?? path, 0, null, null, null, $"cannot read the file: {e.Message}")]);
        }
        return Load(bytes, displayPath ?? path);
    }

    /// <exception cref="GraphLoadException">Every problem of the text, together.</exception>
    public static GraphAsset Load(string json, string file) => Load(Encoding.UTF8.GetBytes(json), file);

    /// <exception cref="GraphLoadException">Every problem of the text, together.</exception>
    public static GraphAsset Load(byte[] utf8, string file)
    {
        var errors = new List<ContentError>();
        // Read on its own, a graph file has always called its syntax errors so.
        var root = ContentReader.Parse(utf8, file, errors, "invalid JSON");
        if (root is null || errors.Count > 0) throw new GraphLoadException(errors);
        var asset = Read(root, file, null, errors);
        if (asset is null) throw new GraphLoadException(errors);
        return asset;
    }

    /// <summary>Builds the graph once to check it; null, with its problems in <paramref name="errors"/>, when it is broken.</summary>
    internal static GraphAsset? Read(ContentNode root, string file, ContentDatabase? database, List<ContentError> errors)
    {
        var builder = new GraphBuilder(file, root, database);
        var graph = builder.Build(root, DefaultName(file));
        if (builder.Errors.Count > 0 || graph == null)
        {
            errors.AddRange(builder.Errors.Count > 0 ? builder.Errors : [new ContentError(file, 0, null, null, null, "no graph")]);
            return null;
        }
        var kind = graph is StateMachine ? GraphKind.StateMachine : GraphKind.BehaviourTree;
        return new GraphAsset(graph.Name, file, kind, root, database);
    }

    internal static (Graph? Graph, IReadOnlyList<ContentError> Errors) BuildGraph(ContentNode root, string file, string defaultName, ContentDatabase? database)
    {
        // Instances are built from data that already passed validation; line numbers are not needed again.
        var builder = new GraphBuilder(file, null, database);
        var graph = builder.Build(root, defaultName);
        return (graph, builder.Errors);
    }

    private static string DefaultName(string file) => Path.GetFileNameWithoutExtension(file.Replace('\\', '/'));
}

/// <summary>content/graphs: behaviour graphs, each an asset named by its "name" or its file; owners run them by name.</summary>
public sealed class GraphContentFormat : IContentFormat
{
    public const string FolderName = "graphs";

    public string Folder => FolderName;

    public void Read(ContentFormatFile file)
    {
        var errors = new List<ContentError>();
        var asset = GraphLoader.Read(file.Root, file.Path, file.Database, errors);
        file.Errors(errors);
        if (asset is not null) file.AddAsset(asset, file.Root.Line);
    }
}

using System.Text;
using System.Text.Json;

namespace Engine.Graphs.Loading;

/// <summary>Reads graph files (JSON with comments and trailing commas) into <see cref="GraphAsset"/>s.</summary>
public static class GraphLoader
{
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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
            throw new GraphLoadException([new GraphLoadError(displayPath ?? path, 0, "", null, $"cannot read the file: {e.Message}")]);
        }
        return Load(bytes, displayPath ?? path);
    }

    /// <exception cref="GraphLoadException">Every problem of the text, together.</exception>
    public static GraphAsset Load(string json, string file) => Load(Encoding.UTF8.GetBytes(json), file);

    /// <exception cref="GraphLoadException">Every problem of the text, together.</exception>
    public static GraphAsset Load(byte[] utf8, string file)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(utf8, JsonOptions);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? (int)l + 1 : 0;
            throw new GraphLoadException([new GraphLoadError(file, line, "", null, $"invalid JSON: {e.Message}")]);
        }

        var name = DefaultName(file);
        var lines = JsonLineMap.Build(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var builder = new GraphBuilder(file, lines);
        var graph = builder.Build(root, name);
        if (builder.Errors.Count > 0 || graph == null)
        {
            var errors = builder.Errors.Count > 0 ? builder.Errors : [new GraphLoadError(file, 0, "", null, "no graph")];
            throw new GraphLoadException(errors);
        }
        var kind = graph is StateMachine ? GraphKind.StateMachine : GraphKind.BehaviourTree;
        return new GraphAsset(graph.Name, file, kind, root);
    }

    internal static (Graph? Graph, IReadOnlyList<GraphLoadError> Errors) BuildGraph(JsonElement root, string file, string defaultName)
    {
        var builder = new GraphBuilder(file, JsonLineMapOfNothing);
        var graph = builder.Build(root, defaultName);
        return (graph, builder.Errors);
    }

    private static string DefaultName(string file) => Path.GetFileNameWithoutExtension(file.Replace('\\', '/'));

    // Instances are built from data that already passed validation; line numbers are not needed again.
    private static readonly JsonLineMap JsonLineMapOfNothing = JsonLineMap.Build([], default);
}

using System.Reflection;
using Engine.Content;
using Engine.Graphs.Loading;

namespace Brivex.Graphs.Runtime;

/// <summary>Loads the behaviour graphs of a content folder into <see cref="GraphLibrary.Shared"/>, for owners that name them.</summary>
public static class BxGraphContent
{
    /// <summary>The graphs' folder inside the content folder.</summary>
    public const string Folder = "graphs";

    /// <summary>
    /// Registers the generated identifier tables of <paramref name="tableAssemblies"/>, then loads every
    /// graph below content/graphs (none when the folder is absent).
    /// </summary>
    /// <returns>The number of graphs loaded.</returns>
    /// <exception cref="ContentException">Every problem of every graph file, as content errors.</exception>
    public static int LoadGraphs(string contentRoot, params Assembly[] tableAssemblies)
    {
        BxGraphIdentifiers.RegisterConverter();
        foreach (var assembly in tableAssemblies) BxGraphIdentifiers.RegisterTables(assembly);
        var folder = Path.Combine(contentRoot, Folder);
        if (!Directory.Exists(folder)) return 0;
        try
        {
            return GraphLibrary.Shared.LoadDirectory(folder, "content/" + Folder);
        }
        catch (GraphLoadException e)
        {
            // One kind of start-up failure for every content file.
            throw new ContentException(e.Errors.Select(ToContentError).ToList());
        }
    }

    private static ContentError ToContentError(GraphLoadError error)
    {
        var node = string.IsNullOrEmpty(error.Node) ? "" : error.Node + ": ";
        var field = error.Field is null ? "" : $"field '{error.Field}': ";
        return new ContentError(error.File, error.Line, null, null, error.Field, node + field + error.Message);
    }
}

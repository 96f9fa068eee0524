using System.Reflection;
using Engine.Content;
using Engine.Graphs.Loading;

namespace Brivex.Graphs.Runtime;

/// <summary>The behaviour graphs of a content folder in <see cref="GraphLibrary.Shared"/>, for owners that name them.</summary>
public static class BxGraphContent
{
    /// <summary>The graphs' folder inside the content folder.</summary>
    public const string Folder = GraphContentFormat.FolderName;

    /// <summary>Registers the generated identifier tables of <paramref name="tableAssemblies"/>, which graph files name by
    /// their text; done before the content folder is read.</summary>
    public static void Prepare(params Assembly[] tableAssemblies)
    {
        BxGraphIdentifiers.RegisterConverter();
        foreach (var assembly in tableAssemblies) BxGraphIdentifiers.RegisterGameTables(assembly);
    }

    /// <summary>Makes the graphs that <paramref name="content"/> read (and checked with the rest) the owners' graphs.</summary>
    /// <returns>The number of graphs.</returns>
    public static int Install(ContentDatabase content)
    {
        var graphs = content.GetAssets<GraphAsset>();
        foreach (var graph in graphs) GraphLibrary.Shared.Add(graph);
        return graphs.Count;
    }

    /// <summary>Loads every graph below content/graphs on its own (none when the folder is absent).</summary>
    /// <returns>The number of graphs loaded.</returns>
    /// <exception cref="ContentException">Every problem of every graph file.</exception>
    public static int LoadGraphs(string contentRoot, params Assembly[] tableAssemblies)
    {
        Prepare(tableAssemblies);
        var folder = Path.Combine(contentRoot, Folder);
        if (!Directory.Exists(folder)) return 0;
        try
        {
            return GraphLibrary.Shared.LoadDirectory(folder, "content/" + Folder);
        }
        catch (GraphLoadException e)
        {
            // One kind of start-up failure for every content file.
            throw new ContentException(e.Errors);
        }
    }
}

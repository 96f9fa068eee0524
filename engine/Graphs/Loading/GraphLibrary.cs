using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>Loaded graph files by name, for owners that refer to their graph by name.</summary>
public sealed class GraphLibrary
{
    private readonly Dictionary<string, GraphAsset> _assets = new(StringComparer.Ordinal);

    /// <summary>The library the graph owners look in by default.</summary>
    public static GraphLibrary Shared { get; } = new();

    public IEnumerable<GraphAsset> Assets => _assets.Values;

    /// <summary>Adds or replaces the asset of that name (the graphs of a content folder are added by the game's boot).</summary>
    public void Add(GraphAsset asset) => _assets[asset.Name] = asset ?? throw new ArgumentNullException(nameof(asset));

    public GraphAsset? Find(string name) => _assets.GetValueOrDefault(name);

    /// <exception cref="KeyNotFoundException">No graph of that name.</exception>
    public GraphAsset Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"No graph named '{name}' is loaded");

    /// <summary>
    /// Loads every *.json below the directory. All files are read even when some fail; then the
    /// problems of all of them are thrown together.
    /// </summary>
    /// <param name="displayRoot">How messages name the directory (for example "content/graphs").</param>
    /// <returns>The number of graphs loaded.</returns>
    /// <exception cref="GraphLoadException">At least one file has problems.</exception>
    public int LoadDirectory(string directory, string? displayRoot = null)
    {
        var errors = new List<ContentError>();
        var loaded = 0;
        var files = Directory.GetFiles(directory, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(directory, file).Replace('\\', '/');
            var display = displayRoot == null ? file : $"{displayRoot.TrimEnd('/')}/{relative}";
            try
            {
                var asset = GraphLoader.LoadFile(file, display);
                if (Find(asset.Name) is { } other && other.File != asset.File)
                    errors.Add(new ContentError(display, 0, null, null, null, $"a second graph named '{asset.Name}' (the other is {other.File})"));
                else
                {
                    Add(asset);
                    loaded++;
                }
            }
            catch (GraphLoadException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        if (errors.Count > 0) throw new GraphLoadException(errors);
        return loaded;
    }
}

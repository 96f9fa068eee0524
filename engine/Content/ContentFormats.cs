namespace Engine.Content;

/// <summary>
/// A folder of the content folder whose files are in a format of their own (sounds, animators, timelines, graphs,
/// settings). The content loader reads each file with the one reader and hands its root here; what the format
/// defines is added as assets, so scenes and templates name them like any other asset, and every problem is
/// reported as a content error with the rest, before start-up goes on.
/// </summary>
public interface IContentFormat
{
    /// <summary>The folder below the content folder ("audio"); every *.json below it is this format's.</summary>
    string Folder { get; }

    /// <summary>Reads one parsed file. Report problems with <see cref="ContentFormatFile.Error(ContentNode, string?, string)"/>,
    /// or throw a <see cref="ContentValueException"/> for the first one.</summary>
    void Read(ContentFormatFile file);
}

/// <summary>The formats the content loader knows, read in the order they were registered (sounds before timelines,
/// which name sounds).</summary>
public static class ContentFormats
{
    private static readonly object Gate = new();
    private static readonly List<IContentFormat> Registered = new();

    /// <summary>Adds a format, or replaces the one of the same folder.</summary>
    public static void Register(IContentFormat format)
    {
        ArgumentNullException.ThrowIfNull(format);
        lock (Gate)
        {
            var i = Registered.FindIndex(f => f.Folder == format.Folder);
            if (i >= 0) Registered[i] = format;
            else Registered.Add(format);
        }
    }

    internal static IReadOnlyList<IContentFormat> All
    {
        get
        {
            lock (Gate) return Registered.ToArray();
        }
    }

    static ContentFormats()
    {
        Register(new Engine.Audio.AudioContentFormat());
        Register(new Engine.Animation.AnimatorContentFormat());
        Register(new Engine.Animation.TimelineContentFormat());
        Register(new Engine.Graphs.Loading.GraphContentFormat());
        Register(new Engine.Physics.PhysicsSettingsFormat());
    }
}

/// <summary>One file of a format, as its reader sees it.</summary>
public sealed class ContentFormatFile
{
    private readonly List<ContentError> _errors;

    internal ContentFormatFile(ContentDatabase database, string path, ContentNode root, List<ContentError> errors)
    {
        Database = database;
        Path = path;
        Root = root;
        _errors = errors;
    }

    /// <summary>The database being loaded: the assets of the folders read before this one are there.</summary>
    public ContentDatabase Database { get; }

    /// <summary>The file as messages name it ("content/animators/Character.json").</summary>
    public string Path { get; }

    /// <summary>The path inside the content folder ("animators/Character.json").</summary>
    public string RelativePath => Path[(Database.RootName.Length + 1)..];

    public ContentNode Root { get; }

    /// <summary>Adds what the file defines as an asset, named by its <see cref="Asset.AssetName"/>.</summary>
    public void AddAsset(Asset asset, int line) => Database.AddFormatAsset(asset, this, line, _errors);

    /// <summary>Reports a problem at <paramref name="at"/>; <paramref name="entry"/> says where in the file it is
    /// ("state 'Run' enter[0]", "states[2].clip.length").</summary>
    public void Error(ContentNode at, string? entry, string message) => Error(at.Line, entry, null, message);

    public void Error(int line, string? entry, string? field, string message) =>
        _errors.Add(new ContentError(Path, line, null, null, field, message) { Entry = entry });

    public void Error(ContentValueException e) => _errors.Add(ContentValue.ToError(e));

    /// <summary>Reports every error of another loader of this format.</summary>
    public void Errors(IEnumerable<ContentError> errors) => _errors.AddRange(errors);
}

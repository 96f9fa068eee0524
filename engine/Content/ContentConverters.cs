namespace Engine.Content;

/// <summary>What a converter knows about the value it converts.</summary>
public sealed class ContentContext
{
    internal ContentContext(ContentDatabase? database, string file, string field, Type fieldType, int line = 0, string? entry = null)
    {
        Database = database;
        File = file;
        Field = field;
        FieldType = fieldType;
        Line = line;
        Entry = entry;
    }

    /// <summary>The database being loaded; its assets exist but their fields may not be set yet. Null for a graph
    /// read on its own (outside a content folder) and for graph instances built later.</summary>
    public ContentDatabase? Database { get; }

    /// <summary>The file, as shown in messages (for example "content/scenes/Hub.json").</summary>
    public string File { get; }

    /// <summary>The field path, for example "waves[2].enemy".</summary>
    public string Field { get; }

    /// <summary>The declared type of the field, which may be a subclass of the type the converter was registered for.</summary>
    public Type FieldType { get; }

    /// <summary>The line of the value, where known.</summary>
    public int Line { get; }

    /// <summary>Where in a file of its own format the value sits ("state 'Load' enter[0] (LoadSceneActionTask)").</summary>
    public string? Entry { get; }

    /// <summary>An exception to throw for a value that cannot be read; its message becomes the content error's.</summary>
    public FormatException Error(string message) => new(message);

    internal ContentContext For(Type type) => type == FieldType ? this : new(Database, File, Field, type, Line, Entry);
}

/// <summary>
/// Teaches the loader types it cannot build from fields, such as the framework's identifier types: one registry for
/// every format. A converter runs once per value while content loads; the object it returns is shared by every copy
/// built from that content. It reports a bad value by throwing; the message becomes a content error.
/// </summary>
public static class ContentConverters
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(Type, string), Func<ContentNode, ContentContext, object?>> Converters = new();

    /// <summary>Registers a converter for <paramref name="type"/> and its subclasses, for every file or, with
    /// <paramref name="folder"/>, only for the files of that folder's format ("graphs"), where it comes before one
    /// for every file. A later registration for the same type and folder replaces the earlier one; dispose the result to remove it.</summary>
    public static IDisposable Register(Type type, Func<ContentNode, ContentContext, object?> convert, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(convert);
        var key = (type, folder ?? "");
        lock (Gate) Converters[key] = convert;
        return new Registration(key, convert);
    }

    public static IDisposable Register<T>(Func<ContentNode, ContentContext, T?> convert, string? folder = null) =>
        Register(typeof(T), (node, ctx) => convert(node, ctx), folder);

    internal static Func<ContentNode, ContentContext, object?>? Find(Type type, string? folder = null)
    {
        lock (Gate)
        {
            if (Converters.Count == 0) return null;
            if (folder is not null)
                for (var t = type; t is not null; t = t.BaseType)
                    if (Converters.TryGetValue((t, folder), out var c)) return c;
            for (var t = type; t is not null; t = t.BaseType)
                if (Converters.TryGetValue((t, ""), out var c)) return c;
            return null;
        }
    }

    private sealed class Registration((Type, string) key, Func<ContentNode, ContentContext, object?> convert) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                if (Converters.TryGetValue(key, out var current) && current == convert) Converters.Remove(key);
        }
    }
}

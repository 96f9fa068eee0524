namespace Engine.Content;

/// <summary>What a converter knows about the value it converts.</summary>
public sealed class ContentContext
{
    internal ContentContext(ContentDatabase database, string file, string field, Type fieldType)
    {
        Database = database;
        File = file;
        Field = field;
        FieldType = fieldType;
    }

    /// <summary>The database being loaded; its assets exist but their fields may not be set yet.</summary>
    public ContentDatabase Database { get; }

    /// <summary>The file, as shown in messages (for example "content/scenes/Hub.json").</summary>
    public string File { get; }

    /// <summary>The field path, for example "waves[2].enemy".</summary>
    public string Field { get; }

    /// <summary>The declared type of the field, which may be a subclass of the type the converter was registered for.</summary>
    public Type FieldType { get; }
}

/// <summary>
/// Teaches the loader types it cannot build from fields, such as the framework's identifier types.
/// A converter runs once per value while content loads; the object it returns is shared by every copy
/// built from that content. It reports a bad value by throwing; the message becomes a content error.
/// </summary>
public static class ContentConverters
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<ContentNode, ContentContext, object?>> Converters = new();

    /// <summary>Registers a converter for <paramref name="type"/> and its subclasses; dispose the result to remove it.</summary>
    public static IDisposable Register(Type type, Func<ContentNode, ContentContext, object?> convert)
    {
        lock (Gate) Converters[type] = convert;
        return new Registration(type, convert);
    }

    public static IDisposable Register<T>(Func<ContentNode, ContentContext, T?> convert) =>
        Register(typeof(T), (node, ctx) => convert(node, ctx));

    internal static Func<ContentNode, ContentContext, object?>? Find(Type type)
    {
        lock (Gate)
        {
            if (Converters.Count == 0) return null;
            for (var t = type; t is not null; t = t.BaseType)
                if (Converters.TryGetValue(t, out var c)) return c;
            return null;
        }
    }

    private sealed class Registration(Type type, Func<ContentNode, ContentContext, object?> convert) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                if (Converters.TryGetValue(type, out var current) && current == convert) Converters.Remove(type);
        }
    }
}

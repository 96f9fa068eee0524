namespace Engine.Graphs.Loading;

/// <summary>Where a value being read sits, for converters that need it (and for their messages).</summary>
public sealed class GraphLoadContext
{
    internal GraphLoadContext(string file, string node, string? field, Type targetType, int line)
    {
        File = file;
        Node = node;
        Field = field;
        TargetType = targetType;
        Line = line;
    }

    /// <summary>The graph file, as given to the loader.</summary>
    public string File { get; }
    public string Node { get; }
    public string? Field { get; }
    /// <summary>The type the value is read as (a converter registered for a base type sees the actual one).</summary>
    public Type TargetType { get; }
    public int Line { get; }

    /// <summary>Reads a nested value (an element, a member) with the converters, as the loader would.</summary>
    public object? Read(System.Text.Json.JsonElement value, Type type) =>
        GraphValueConverters.Convert(value, new GraphLoadContext(File, Node, Field, type, Line));

    /// <summary>An exception to throw for a value that cannot be read.</summary>
    public GraphValueException Error(string message) => new(message);
}

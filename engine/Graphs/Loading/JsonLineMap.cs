using System.Text.Json;

namespace Engine.Graphs.Loading;

/// <summary>
/// Line numbers of the values of a JSON text by path ("$.states[0].enter[1]"), since a parsed
/// JsonElement does not know where it came from.
/// </summary>
internal sealed class JsonLineMap
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    private JsonLineMap()
    {
    }

    /// <summary>1-based line of the value at the path (of its property name, inside an object); 0 when unknown.</summary>
    internal int LineOf(string path) => _lines.TryGetValue(path, out var line) ? line : 0;

    internal static JsonLineMap Build(byte[] utf8, JsonReaderOptions options)
    {
        var map = new JsonLineMap();
        var newlines = new List<long>();
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n') newlines.Add(i);
        }

        var reader = new Utf8JsonReader(utf8, options);
        // For each open container: its path and, for arrays, the index of the next element.
        var containers = new Stack<(string Path, bool IsArray, int Next)>();
        string? property = null;
        try
        {
            while (reader.Read())
            {
                var line = LineAt(newlines, reader.TokenStartIndex);
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = containers.Peek().Path + "." + reader.GetString();
                    map._lines.TryAdd(property, line);
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    containers.Pop();
                    continue;
                }

                string path;
                if (containers.Count == 0) path = "$";
                else if (containers.Peek().IsArray)
                {
                    var (parent, isArray, next) = containers.Pop();
                    path = $"{parent}[{next}]";
                    containers.Push((parent, isArray, next + 1));
                }
                else path = property ?? "$";
                map._lines.TryAdd(path, line);

                if (reader.TokenType == JsonTokenType.StartObject) containers.Push((path, false, 0));
                else if (reader.TokenType == JsonTokenType.StartArray) containers.Push((path, true, 0));
            }
        }
        catch (JsonException)
        {
            // The parser reports syntax errors itself; the lines found so far still help.
        }
        return map;
    }

    private static int LineAt(List<long> newlines, long offset)
    {
        var index = newlines.BinarySearch(offset);
        return (index < 0 ? ~index : index) + 1;
    }
}

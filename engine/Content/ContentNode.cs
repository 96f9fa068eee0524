using System.Globalization;

namespace Engine.Content;

public enum ContentNodeKind { Null, Bool, Number, String, Array, Object }

/// <summary>One key of a content object, with the line the key is on.</summary>
public readonly record struct ContentProperty(string Name, int Line, ContentNode Value);

/// <summary>A parsed JSON value that remembers its line, so messages can point into the file.</summary>
public sealed class ContentNode
{
    private static readonly IReadOnlyList<ContentNode> NoItems = Array.Empty<ContentNode>();
    private static readonly IReadOnlyList<ContentProperty> NoProperties = Array.Empty<ContentProperty>();

    private readonly string? _text;
    private readonly bool _bool;
    private readonly IReadOnlyList<ContentNode>? _items;
    private readonly IReadOnlyList<ContentProperty>? _properties;

    private ContentNode(ContentNodeKind kind, int line, string? text = null, bool value = false,
        IReadOnlyList<ContentNode>? items = null, IReadOnlyList<ContentProperty>? properties = null)
    {
        Kind = kind;
        Line = line;
        _text = text;
        _bool = value;
        _items = items;
        _properties = properties;
    }

    internal static ContentNode Null(int line) => new(ContentNodeKind.Null, line);
    internal static ContentNode FromBool(bool value, int line) => new(ContentNodeKind.Bool, line, value: value);
    internal static ContentNode FromNumber(string raw, int line) => new(ContentNodeKind.Number, line, raw);
    internal static ContentNode FromString(string value, int line) => new(ContentNodeKind.String, line, value);
    internal static ContentNode FromArray(IReadOnlyList<ContentNode> items, int line) => new(ContentNodeKind.Array, line, items: items);
    internal static ContentNode FromObject(IReadOnlyList<ContentProperty> props, int line) => new(ContentNodeKind.Object, line, properties: props);

    public ContentNodeKind Kind { get; }

    /// <summary>1-based line where the value starts.</summary>
    public int Line { get; }

    public bool IsNull => Kind == ContentNodeKind.Null;
    public bool IsString => Kind == ContentNodeKind.String;
    public bool IsNumber => Kind == ContentNodeKind.Number;
    public bool IsArray => Kind == ContentNodeKind.Array;
    public bool IsObject => Kind == ContentNodeKind.Object;

    /// <summary>The value of a string node, or null.</summary>
    public string? String => Kind == ContentNodeKind.String ? _text : null;

    /// <summary>The number exactly as written, or null.</summary>
    public string? RawNumber => Kind == ContentNodeKind.Number ? _text : null;

    public bool Bool => _bool;

    public IReadOnlyList<ContentNode> Items => _items ?? NoItems;
    public IReadOnlyList<ContentProperty> Properties => _properties ?? NoProperties;

    /// <summary>The value of key <paramref name="name"/> of an object node, or null when absent.</summary>
    public ContentNode? this[string name]
    {
        get
        {
            foreach (var p in Properties)
                if (p.Name == name) return p.Value;
            return null;
        }
    }

    public bool TryGetProperty(string name, out ContentProperty property)
    {
        foreach (var p in Properties)
            if (p.Name == name)
            {
                property = p;
                return true;
            }
        property = default;
        return false;
    }

    /// <summary>The value of key <paramref name="name"/> of an object node.</summary>
    public bool TryGetValue(string name, out ContentNode value)
    {
        foreach (var p in Properties)
            if (p.Name == name)
            {
                value = p.Value;
                return true;
            }
        value = null!;
        return false;
    }

    public bool TryGetDouble(out double value)
    {
        value = 0;
        return Kind == ContentNodeKind.Number && double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The value at a field path below this node ("states[2].clip.length"), or the deepest part of it that exists,
    /// so a message about a value can point at its line.</summary>
    public ContentNode Find(string path)
    {
        var node = this;
        if (path.Length == 0) return node;
        foreach (var part in path.Split('.'))
        {
            var bracket = part.IndexOf('[');
            var key = bracket < 0 ? part : part[..bracket];
            if (key.Length > 0)
            {
                if (node[key] is not { } child) return node;
                node = child;
            }
            while (bracket >= 0)
            {
                var close = part.IndexOf(']', bracket);
                if (close < 0 || !int.TryParse(part.AsSpan(bracket + 1, close - bracket - 1), out var index)
                    || index < 0 || index >= node.Items.Count) return node;
                node = node.Items[index];
                bracket = part.IndexOf('[', close);
            }
        }
        return node;
    }

    /// <summary>"a string", "an array" ... for messages.</summary>
    public string Describe() => Kind switch
    {
        ContentNodeKind.Null => "null",
        ContentNodeKind.Bool => _bool ? "true" : "false",
        ContentNodeKind.Number => $"the number {_text}",
        ContentNodeKind.String => $"the string \"{Shorten(_text!)}\"",
        ContentNodeKind.Array => "an array",
        _ => "an object",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    public override string ToString() => Describe();
}

using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// Strict reading of a file of a format of its own (animators, timelines, sounds, settings) from the content reader's
/// nodes: the first problem throws a <see cref="ContentValueException"/> naming the field path and its line
/// ("states[2].clip.length: must be positive"), and fields a reader does not know are errors.
/// </summary>
public readonly struct ContentValue
{
    public ContentValue(ContentNode node, string file, string path)
    {
        Node = node;
        File = file;
        Path = path;
    }

    public ContentNode Node { get; }
    public string File { get; }
    public string Path { get; }
    public int Line => Node.Line;

    /// <summary>Parses <paramref name="json"/> and hands its root to <paramref name="read"/>, for loaders used on their own:
    /// every problem throws an <see cref="InvalidDataException"/> that starts with the file ("file: path: message").</summary>
    public static T Parse<T>(string json, string file, Func<ContentValue, T> read)
    {
        var errors = new List<ContentError>();
        var root = ContentReader.Parse(json, file, errors, "not valid JSON");
        if (root is null || errors.Count > 0) throw new InvalidDataException(ContentReader.Describe(errors, file));
        try
        {
            return read(new ContentValue(root, file, ""));
        }
        catch (ContentValueException e)
        {
            throw new InvalidDataException(e.Path.Length == 0 ? $"{file}: {e.Detail}" : $"{file}: {e.Path}: {e.Detail}", e);
        }
    }

    public ContentValueException Error(string message) => new(File, Path, Line, message);

    private string Child(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    public ContentValue RequireObject()
    {
        if (!Node.IsObject) throw Error("must be an object");
        return this;
    }

    /// <summary>Fails on any property not in <paramref name="known"/>.</summary>
    public void AllowOnly(params string[] known)
    {
        RequireObject();
        foreach (var p in Node.Properties)
            if (Array.IndexOf(known, p.Name) < 0)
                throw new ContentValueException(File, Child(p.Name), p.Line, $"unknown field (expected one of: {string.Join(", ", known)})");
    }

    public bool Has(string name) => Node.IsObject && Node[name] is { IsNull: false };

    public ContentValue? Optional(string name) =>
        Has(name) ? new ContentValue(Node[name]!, File, Child(name)) : null;

    public ContentValue Required(string name) =>
        Optional(name) ?? throw new ContentValueException(File, Child(name), Line, "missing");

    public IEnumerable<ContentValue> Items()
    {
        if (!Node.IsArray) throw Error("must be an array");
        return ItemsOf(this);

        static IEnumerable<ContentValue> ItemsOf(ContentValue list)
        {
            var items = list.Node.Items;
            for (var i = 0; i < items.Count; i++) yield return new ContentValue(items[i], list.File, $"{list.Path}[{i}]");
        }
    }

    public int Count => Node.IsArray ? Node.Items.Count : 0;

    public string AsString() => Node.String ?? throw Error("must be a text");

    public float AsFloat()
    {
        if (!Node.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error("must be a number");
        var f = (float)d;
        if (!float.IsFinite(f)) throw Error("is too large");
        return f;
    }

    public int AsInt()
    {
        if (Node.RawNumber is not { } raw || !int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            throw Error("must be a whole number");
        return i;
    }

    public bool AsBool() => Node.Kind == ContentNodeKind.Bool ? Node.Bool : throw Error("must be true or false");

    /// <summary>A vector written as [x, y, z].</summary>
    public Vector3 AsVector3()
    {
        if (!Node.IsArray || Node.Items.Count != 3) throw Error("must be [x, y, z]");
        var v = new float[3];
        var i = 0;
        foreach (var item in Items()) v[i++] = item.AsFloat();
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A colour written as "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color AsColor()
    {
        try
        {
            return Color.FromHex(AsString());
        }
        catch (FormatException e)
        {
            throw Error(e.Message);
        }
    }

    /// <summary>The member of <typeparamref name="T"/> named by the text (case-insensitive).</summary>
    public T AsEnum<T>() where T : struct, Enum
    {
        var text = AsString();
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        throw Error($"'{text}' is not one of: {string.Join(", ", Enum.GetNames<T>())}");
    }

    public string String(string name) => Required(name).AsString();
    public string String(string name, string fallback) => Optional(name)?.AsString() ?? fallback;
    public float Float(string name) => Required(name).AsFloat();
    public float Float(string name, float fallback) => Optional(name)?.AsFloat() ?? fallback;
    public int Int(string name, int fallback) => Optional(name)?.AsInt() ?? fallback;
    public bool Bool(string name, bool fallback) => Optional(name)?.AsBool() ?? fallback;

    /// <summary>A number that must be above 0 (or at least 0 when <paramref name="allowZero"/>).</summary>
    public float Positive(string name, float? fallback = null, bool allowZero = false)
    {
        var node = Optional(name);
        if (node is null)
        {
            if (fallback is { } f) return f;
            throw new ContentValueException(File, Child(name), Line, "missing");
        }
        var v = node.Value.AsFloat();
        if (allowZero ? v < 0f : v <= 0f) throw node.Value.Error(allowZero ? "must be 0 or more" : "must be positive");
        return v;
    }

    /// <summary>The content error for a problem this value's reader threw.</summary>
    public static ContentError ToError(ContentValueException e) =>
        new(e.File, e.Line, null, null, null, e.Detail) { Entry = e.Path };

    public override string ToString() => Node.String ?? Node.RawNumber ?? Node.Describe();
}

/// <summary>A value of a format's file that its reader cannot accept; the content loader reports it as a content error.</summary>
public sealed class ContentValueException(string file, string path, int line, string detail)
    : Exception(path.Length == 0 ? $"{file}:{line}: {detail}" : $"{file}:{line}: {path}: {detail}")
{
    public string File { get; } = file;
    public string Path { get; } = path;
    public int Line { get; } = line;
    public string Detail { get; } = detail;
}

/*
 * Wraps a JSON element together with its file name and field path, so that a failed read can say
 * where it happened. Parse opens the document, gives the root to a callback and disposes the
 * document afterwards. The callback descends with Required, Optional and Items, each of which
 * returns a child carrying a longer path, and converts leaves with the As methods. String, Float,
 * Positive and their like join both steps for a named field.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Strict reading of a content JSON file for the animation and audio loaders: every problem throws an
/// <see cref="InvalidDataException"/> naming the file and the field ("content/animators/Character.json:
/// states[2].clip.length: must be positive"), and fields a reader does not know are errors.
/// </summary>
internal readonly struct ContentJson
{
    /// <summary>
    /// Lets content files carry comments and trailing commas, which the JSON standard does not
    /// allow.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Belongs to the JsonDocument it came from and can't be read once that is disposed.
    /// </summary>
    private readonly JsonElement _element;

    public ContentJson(JsonElement element, string file, string path)
    {
        _element = element;
        File = file;
        Path = path;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element => _element;
    public JsonValueKind Kind => _element.ValueKind;

    /// <summary>Parses <paramref name="json"/> and hands its root to <paramref name="read"/>; syntax errors name the file.</summary>
    public static T Parse<T>(string json, string file, Func<ContentJson, T> read)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON: {e.Message}", e);
        }
        // The document is disposed when read returns, so the result must not hold a ContentJson or
        // an unread Items sequence. Being outside the try, errors thrown by read pass through
        // unwrapped.
        using (doc) return read(new ContentJson(doc.RootElement, file, ""));
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Error(...)". The root has
    /// an empty path, which is left out.
    /// </summary>
    public InvalidDataException Error(string message) =>
        new(Path.Length == 0 ? $"{File}: {message}" : $"{File}: {Path}: {message}");

    /// <summary>
    /// With path "states[2].clip" and name "length" this gives "states[2].clip.length".
    /// </summary>
    private string Child(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    public ContentJson RequireObject()
    {
        if (_element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        return this;
    }

    /// <summary>Fails on any property not in <paramref name="known"/>.</summary>
    public void AllowOnly(params string[] known)
    {
        RequireObject();
        // Names are compared case-sensitively, and the first unknown one in file order is
        // reported.
        foreach (var p in _element.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new InvalidDataException($"{File}: {Child(p.Name)}: unknown field (expected one of: {string.Join(", ", known)})");
    }

    /// <summary>
    /// A field set to null counts as absent, so it takes the fallback or is reported missing. The
    /// kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    public bool Has(string name) =>
        _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public ContentJson? Optional(string name) =>
        Has(name) ? new ContentJson(_element.GetProperty(name), File, Child(name)) : null;

    public ContentJson Required(string name) =>
        Optional(name) ?? throw new InvalidDataException($"{File}: {Child(name)}: missing");

    /// <summary>
    /// Runs lazily: the array check happens when enumeration starts, not at the call.
    /// </summary>
    public IEnumerable<ContentJson> Items()
    {
        if (_element.ValueKind != JsonValueKind.Array) throw Error("must be an array");
        var i = 0;
        foreach (var e in _element.EnumerateArray()) yield return new ContentJson(e, File, $"{Path}[{i++}]");
    }

    public int Count => _element.ValueKind == JsonValueKind.Array ? _element.GetArrayLength() : 0;

    public string AsString()
    {
        if (_element.ValueKind != JsonValueKind.String) throw Error("must be a text");
        return _element.GetString()!;
    }

    /// <summary>
    /// Reads as double first to tell two failures apart: 1e39 is a finite double but overflows
    /// float, so it is "too large".
    /// </summary>
    public float AsFloat()
    {
        if (_element.ValueKind != JsonValueKind.Number || !_element.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Error("must be a number");
        var f = (float)d;
        if (!float.IsFinite(f)) throw Error("is too large");
        return f;
    }

    public int AsInt()
    {
        // Fractions such as 2.5 and numbers outside the int range both fail here.
        if (_element.ValueKind != JsonValueKind.Number || !_element.TryGetInt32(out var i)) throw Error("must be a whole number");
        return i;
    }

    public bool AsBool() => _element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error("must be true or false"),
    };

    /// <summary>A vector written as [x, y, z].</summary>
    public Vector3 AsVector3()
    {
        // The length is checked before the loop, which would otherwise run past the three slots. A
        // bad component is reported with its index.
        if (_element.ValueKind != JsonValueKind.Array || _element.GetArrayLength() != 3) throw Error("must be [x, y, z]");
        var v = new float[3];
        var i = 0;
        foreach (var item in Items()) v[i++] = item.AsFloat();
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A colour written as "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color AsColor()
    {
        // Adds file and path to the message of a malformed colour; the error for a value that is
        // not text is of another type and passes through.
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
        // Compares with the names alone, so a number written as text, such as "0", is refused
        // where Enum.Parse would accept it.
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        throw Error($"'{text}' is not one of: {string.Join(", ", Enum.GetNames<T>())}");
    }

    public string String(string name) => Required(name).AsString();
    /// <summary>
    /// The fallback covers an absent field only; a present one of the wrong kind still throws.
    /// </summary>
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
            // The fallback is returned without a range check; with none given, the field is
            // required.
            if (fallback is { } f) return f;
            throw new InvalidDataException($"{File}: {Child(name)}: missing");
        }
        var v = node.Value.AsFloat();
        if (allowZero ? v < 0f : v <= 0f) throw node.Value.Error(allowZero ? "must be 0 or more" : "must be positive");
        return v;
    }

    /// <summary>
    /// Text comes back without its quotes, other values as their raw JSON.
    /// </summary>
    public override string ToString() => _element.ValueKind == JsonValueKind.String ? _element.GetString()! : _element.GetRawText();
}

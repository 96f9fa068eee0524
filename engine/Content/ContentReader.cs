using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The one reader of content files: JSON with comments and trailing commas, with or without a UTF-8 byte-order mark,
/// into <see cref="ContentNode"/>s that carry line numbers (which JsonDocument does not keep). Every format reads
/// through it, so a syntax error reads the same in a scene, a graph or a settings file.
/// </summary>
public static class ContentReader
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private sealed class Frame(bool isObject, int line)
    {
        public readonly bool IsObject = isObject;
        public readonly int Line = line;
        public readonly List<ContentNode> Items = new();
        public readonly List<ContentProperty> Properties = new();
        public string? Key;
        public int KeyLine;
    }

    /// <summary>Parses text that was already decoded (a leading byte-order mark is skipped).</summary>
    public static ContentNode? Parse(string text, string file, List<ContentError> errors, string syntaxError = "syntax error") =>
        Parse(Encoding.UTF8.GetBytes(text.StartsWith('\uFEFF') ? text[1..] : text), file, errors, syntaxError);

    /// <summary>The first problem of a failed parse as one line for a loader used on its own: "file: message (line n)".</summary>
    public static string Describe(IReadOnlyList<ContentError> errors, string file) =>
        errors.Count == 0 ? $"{file}: the file holds no value" : $"{file}: {errors[0].Message}" + (errors[0].Line > 0 ? $" (line {errors[0].Line})" : "");

    /// <summary>Parses text and throws the problems found, for loaders of single files outside a content folder.</summary>
    /// <exception cref="ContentException">A syntax error or a key given twice.</exception>
    public static ContentNode ParseOrThrow(string text, string file)
    {
        var errors = new List<ContentError>();
        var root = Parse(text, file, errors);
        if (errors.Count > 0 || root is null) throw new ContentException(errors);
        return root;
    }

    /// <summary>Parses one file. Returns null on a syntax error; duplicate keys are reported but do not stop parsing.</summary>
    public static ContentNode? Parse(ReadOnlySpan<byte> span, string file, List<ContentError> errors) => Parse(span, file, errors, "syntax error");

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte}, string, List{ContentError})"/>, with the words that start a syntax
    /// error's message, for loaders of one file whose callers know theirs.</summary>
    public static ContentNode? Parse(ReadOnlySpan<byte> span, string file, List<ContentError> errors, string syntaxError)
    {
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var lines = new LineMap(span);
        var reader = new Utf8JsonReader(span, Options);
        var stack = new Stack<Frame>();
        ContentNode? root = null;
        var line = 1;
        try
        {
            while (reader.Read())
            {
                line = lines.LineOf(reader.TokenStartIndex);
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        stack.Push(new Frame(true, line));
                        break;
                    case JsonTokenType.StartArray:
                        stack.Push(new Frame(false, line));
                        break;
                    case JsonTokenType.EndObject:
                    {
                        var f = stack.Pop();
                        Add(ContentNode.FromObject(f.Properties.ToArray(), f.Line));
                        break;
                    }
                    case JsonTokenType.EndArray:
                    {
                        var f = stack.Pop();
                        Add(ContentNode.FromArray(f.Items.ToArray(), f.Line));
                        break;
                    }
                    case JsonTokenType.PropertyName:
                    {
                        var f = stack.Peek();
                        var key = reader.GetString()!;
                        foreach (var p in f.Properties)
                            if (p.Name == key)
                            {
                                errors.Add(new ContentError(file, line, NameOf(f), null, null, $"duplicate key '{key}' (first on line {p.Line})"));
                                break;
                            }
                        f.Key = key;
                        f.KeyLine = line;
                        break;
                    }
                    case JsonTokenType.String:
                        Add(ContentNode.FromString(reader.GetString()!, line));
                        break;
                    case JsonTokenType.Number:
                        Add(ContentNode.FromNumber(Encoding.UTF8.GetString(reader.ValueSpan), line));
                        break;
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        Add(ContentNode.FromBool(reader.TokenType == JsonTokenType.True, line));
                        break;
                    case JsonTokenType.Null:
                        Add(ContentNode.Null(line));
                        break;
                }
            }
            return root ?? throw new JsonException("the file holds no value");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            if (e is JsonException { LineNumber: { } ln }) line = (int)ln + 1;
            // Name what was being read: the key of the innermost object, its component type, the nearest named object.
            string? obj = null, component = null, field = null;
            var seenObject = false;
            foreach (var f in stack)
            {
                if (!f.IsObject) continue;
                if (!seenObject) field = f.Key;
                seenObject = true;
                obj = NameOf(f);
                if (obj is not null) break;
                component ??= TypeOf(f);
            }
            errors.Add(new ContentError(file, line, obj, obj is null ? null : component, field, $"{syntaxError}: {Clean(e.Message)}"));
            return null;
        }

        void Add(ContentNode node)
        {
            if (stack.Count == 0)
            {
                root = node;
                return;
            }
            var f = stack.Peek();
            if (f.IsObject)
            {
                f.Properties.Add(new ContentProperty(f.Key!, f.KeyLine, node));
                f.Key = null;
            }
            else
            {
                f.Items.Add(node);
            }
        }
    }

    private static string? NameOf(Frame f)
    {
        if (!f.IsObject) return null;
        foreach (var p in f.Properties)
            if (p.Name == "name" && p.Value.String is { } s) return s;
        return null;
    }

    private static string? TypeOf(Frame f)
    {
        foreach (var p in f.Properties)
            if (p.Name == "type" && p.Value.String is { } s) return s;
        return null;
    }

    // The reader appends its own position, which is 0-based and already given as our line.
    private static string Clean(string message)
    {
        var i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (i >= 0) message = message[..i];
        return message.TrimEnd().TrimEnd('.');
    }

    private readonly ref struct LineMap
    {
        private readonly List<int> _starts;

        public LineMap(ReadOnlySpan<byte> text)
        {
            _starts = new List<int> { 0 };
            for (var i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            var i = _starts.BinarySearch((int)offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}

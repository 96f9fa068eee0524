using System.Text;
using System.Text.Json;
using Brivex.Core.Runtime;

namespace Tools.Generate;

/// <summary>
/// The editor's save step for database files: every blank "_id" gets a fresh GUID text. Works on the text
/// itself so comments and layout stay as the author wrote them.
/// </summary>
public static class IdFiller
{
    public static string FillBlankIds(string json, string where, out int given)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var blanks = new List<(int start, int end)>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("_id")) continue;
                if (!reader.Read()) break;
                if (reader.TokenType == JsonTokenType.String && string.IsNullOrWhiteSpace(reader.GetString()))
                    blanks.Add(((int)reader.TokenStartIndex, (int)reader.BytesConsumed));
            }
        }
        catch (JsonException e)
        {
            throw new GenerationException($"{where}: {e.Message}");
        }

        given = blanks.Count;
        if (given == 0) return json;
        var output = new List<byte>(bytes.Length + given * 40);
        var at = 0;
        foreach (var (start, end) in blanks)
        {
            output.AddRange(bytes.AsSpan(at, start - at).ToArray());
            output.AddRange(Encoding.UTF8.GetBytes("\"" + BxConstants.NewGuidString() + "\""));
            at = end;
        }
        output.AddRange(bytes.AsSpan(at).ToArray());
        return Encoding.UTF8.GetString(output.ToArray());
    }
}

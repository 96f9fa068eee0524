using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Loop;

namespace Brivex.Tags.Runtime;

/// <summary>Saves a tag as one text: its id, "_" and its name; reads it back by splitting at the first "_".</summary>
public sealed class BxTagConverter : JsonConverter<BxTag>
{
    public override void Write(Utf8JsonWriter writer, BxTag value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value._Id + "_" + value._Name);

    public override BxTag? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Saved data comes from outside: a damaged value yields no tag rather than stopping a whole load.
        if (reader.TokenType != JsonTokenType.String)
        {
            Log.Warning($"Saved tag is not a text ({reader.TokenType}); read as no tag");
            reader.Skip();
            return null;
        }
        var text = reader.GetString() ?? "";
        var split = text.IndexOf('_');
        if (split < 0)
        {
            Log.Warning($"Saved tag \"{text}\" is not \"id_name\"; read as no tag");
            return null;
        }
        return new BxTag(text[..split], text[(split + 1)..]);
    }
}

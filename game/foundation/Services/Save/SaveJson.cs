using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Brivex.Tags.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>How class values become JSON text and back: the same settings for every variant of the store.</summary>
/// <remarks>
/// The types read are the static type asked for and the declared types of its members, nothing else: saved
/// text never names a type (polymorphic type discriminators are switched off), and a member declared as
/// <see cref="object"/>, whose content only the text could decide, is refused on writing and on reading.
/// </remarks>
internal static class SaveJson
{
    public static JsonSerializerOptions CreateSettings()
    {
        var settings = new JsonSerializerOptions
        {
            // Public fields and properties under their declared names, as the records are written.
            IncludeFields = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ClosedContract } },
        };
        settings.Converters.Add(new Vector3Converter());
        settings.Converters.Add(new JsonStringEnumConverter());
        settings.Converters.Add(new BxTagConverter());
        settings.MakeReadOnly();
        return settings;
    }

    /// <summary>Whether <typeparamref name="T"/> is kept as JSON text: a class type other than string.</summary>
    public static bool IsClassValue<T>() => !typeof(T).IsValueType && typeof(T) != typeof(string);

    private static void ClosedContract(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Type == typeof(object))
            throw new NotSupportedException("A saved value cannot hold a member of type object: its type would come from the saved text");
        typeInfo.PolymorphismOptions = null;
    }

    /// <summary>A 3-vector as an object with "x", "y" and "z".</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }

        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A saved 3-vector is not an object ({reader.TokenType})");
            var v = Vector3.Zero;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("A saved 3-vector is malformed");
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "x": v.X = reader.GetSingle(); break;
                    case "y": v.Y = reader.GetSingle(); break;
                    case "z": v.Z = reader.GetSingle(); break;
                    default: reader.Skip(); break;
                }
            }
            return v;
        }
    }
}

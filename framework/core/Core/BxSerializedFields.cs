using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine.Content;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// Reads the serialised (authored) fields of an object from JSON: members present replace the field, absent
/// ones are left. Strict: an unknown member or a value of the wrong kind is an error naming where it was.
/// </summary>
public static class BxSerializedFields
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static void Populate(object target, string json, string where)
    {
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        Populate(target, doc.RootElement, where, "", null);
    }

    /// <summary>Populates <paramref name="target"/> from a JSON object; members named in <paramref name="skip"/> are left to the caller.</summary>
    public static void Populate(object target, JsonElement obj, string where, string path, IReadOnlySet<string>? skip)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw Error(where, path, $"expected an object for {target.GetType().Name}, found {obj.ValueKind}");
        var type = target.GetType();
        foreach (var member in obj.EnumerateObject())
        {
            if (skip is not null && skip.Contains(member.Name)) continue;
            var field = AuthoredFields.Find(type, member.Name)
                ?? throw Error(where, path, $"unknown field '{member.Name}' on {type.Name}");
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            field.SetValue(target, ReadValue(field.FieldType, member.Value, where, memberPath));
        }
        if (target is BxTypeContainer container) container.OnAfterDeserialize();
    }

    private static object? ReadValue(Type type, JsonElement el, string where, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying is not null) return null;
            throw Error(where, path, $"null is not a {type.Name}");
        }
        type = underlying ?? type;
        try
        {
            if (type == typeof(string))
                return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Error(where, path, $"expected text, found {el.ValueKind}");
            if (type == typeof(bool))
                return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? el.GetBoolean() : throw Error(where, path, $"expected true or false, found {el.ValueKind}");
            if (type.IsEnum) return ReadEnum(type, el, where, path);
            if (type == typeof(int)) return el.GetInt32();
            if (type == typeof(long)) return el.GetInt64();
            if (type == typeof(float)) return el.GetSingle();
            if (type == typeof(double)) return el.GetDouble();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw Error(where, path, $"expected a {type.Name}, found {el.ValueKind} {el.GetRawText()}");
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(elementType, el, where, path);
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(type.GetGenericArguments()[0], el, where, path)) list.Add(item);
            return list;
        }
        if (el.ValueKind != JsonValueKind.Object)
            throw Error(where, path, $"expected an object for {type.Name}, found {el.ValueKind}");

        var concrete = type;
        HashSet<string>? skip = null;
        if (typeof(Asset).IsAssignableFrom(type) && el.TryGetProperty("type", out var typeName))
        {
            concrete = FindType(typeName.GetString() ?? "", type) ?? throw Error(where, path, $"unknown asset type '{typeName.GetString()}' for {type.Name}");
            skip = new HashSet<string> { "type" };
        }
        if (concrete.IsAbstract) throw Error(where, path, $"{type.Name} is abstract; name a type");
        var instance = Activator.CreateInstance(concrete, nonPublic: true)
            ?? throw Error(where, path, $"cannot create {concrete.Name}");
        Populate(instance, el, where, path, skip);
        return instance;
    }

    private static ArrayList ReadList(Type elementType, JsonElement el, string where, string path)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Error(where, path, $"expected an array, found {el.ValueKind}");
        var items = new ArrayList();
        var i = 0;
        foreach (var item in el.EnumerateArray()) items.Add(ReadValue(elementType, item, where, $"{path}[{i++}]"));
        return items;
    }

    private static object ReadEnum(Type type, JsonElement el, string where, string path)
    {
        if (el.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, el.GetInt64());
        var text = el.GetString();
        if (text is not null && Enum.TryParse(type, text, ignoreCase: false, out var value) && Enum.IsDefined(type, value!)) return value!;
        throw Error(where, path, $"'{text}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>The class named <paramref name="name"/> (simple or full name) that derives from <paramref name="baseType"/>.</summary>
    public static Type? FindType(string name, Type baseType)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if ((t.Name == name || t.FullName == name) && baseType.IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    }

    private static InvalidDataException Error(string where, string path, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{where}: {(path.Length == 0 ? "" : $"'{path}': ")}{message}"));
}

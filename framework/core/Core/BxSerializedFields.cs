using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Content;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// Reads the serialised (authored) fields of an object from JSON: members present replace the field, absent
/// ones are left. Strict: an unknown member or a value of the wrong kind is an error naming where it was.
/// </summary>
public static class BxSerializedFields
{
    /// <summary>Populates <paramref name="target"/> from JSON text, read by the content reader.</summary>
    public static void Populate(object target, string json, string where)
    {
        var errors = new List<ContentError>();
        var root = ContentReader.Parse(json, where, errors);
        // Parse errors stop the load before the target is touched, and only the first is reported.
        if (root is null || errors.Count > 0)
            throw new InvalidDataException(errors.Count > 0 ? errors[0].ToString() : $"{where}: no value");
        Populate(target, root, where, "", null);
    }

    /// <summary>Populates <paramref name="target"/> from a JSON object; members named in <paramref name="skip"/> are left to the caller.
    /// With <paramref name="skipAssetNames"/>, fields that name other assets ("_prefabData": "Pool/Enemy", resolved by the
    /// content loader) are left too, at every depth.</summary>
    public static void Populate(object target, ContentNode obj, string where, string path, IReadOnlySet<string>? skip, bool skipAssetNames = false)
    {
        if (!obj.IsObject)
            throw Error(where, path, $"expected an object for {target.GetType().Name}, found {KindOf(obj)}");
        var type = target.GetType();
        foreach (var member in obj.Properties)
        {
            // The skip set holds for this object only; nested objects get their own from
            // ReadValue, while skipAssetNames is passed down.
            if (skip is not null && skip.Contains(member.Name)) continue;
            var field = AuthoredFields.Find(type, member.Name)
                ?? throw Error(where, path, $"unknown field '{member.Name}' on {type.Name}");
            if (skipAssetNames && NamesAssets(field.FieldType, member.Value)) continue;
            // For example speed at the root and stats.speed inside stats; ReadList adds indexes,
            // as in waves[2].speed.
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            field.SetValue(target, ReadValue(field.FieldType, member.Value, where, memberPath, skipAssetNames));
        }
        // Runs after the loop so the hook sees the fields already set; containers nested in this
        // one have run theirs by then.
        if (target is BxTypeContainer container) container.OnAfterDeserialize();
    }

    // JsonElement's names for the kinds, which messages have always used.
    private static string KindOf(ContentNode node) => node.Kind switch
    {
        ContentNodeKind.Bool => node.Bool ? "True" : "False",
        var k => k.ToString(),
    };

    /// <summary>
    /// True when the value names assets instead of defining one inline: text, or any array if the
    /// field is an array or List of assets. An inline object is still read, and an array given to a
    /// single-asset field returns false, so ReadValue rejects it.
    /// </summary>
    private static bool NamesAssets(Type fieldType, ContentNode value)
    {
        var element = fieldType.IsArray ? fieldType.GetElementType()!
            : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
            : Nullable.GetUnderlyingType(fieldType) ?? fieldType;
        if (!typeof(Asset).IsAssignableFrom(element)) return false;
        return value.IsString || (value.IsArray && element != fieldType);
    }

    private static object? ReadValue(Type type, ContentNode el, string where, string path, bool skipAssetNames = false)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (el.IsNull)
        {
            if (!type.IsValueType || underlying is not null) return null;
            throw Error(where, path, $"null is not a {type.Name}");
        }
        type = underlying ?? type;
        if (BindsAsValue(type))
        {
            try
            {
                return ContentBinder.Bind(el, type, where, path);
            }
            catch (ContentBindException e)
            {
                throw Error(where, path, e.Message);
            }
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(elementType, el, where, path, skipAssetNames);
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(type.GetGenericArguments()[0], el, where, path, skipAssetNames)) list.Add(item);
            return list;
        }
        if (!el.IsObject)
            throw Error(where, path, $"expected an object for {type.Name}, found {KindOf(el)}");

        var concrete = type;
        HashSet<string>? skip = null;
        if (typeof(Asset).IsAssignableFrom(type) && el["type"] is { } typeName)
        {
            concrete = FindType(typeName.String ?? "", type) ?? throw Error(where, path, $"unknown asset type '{typeName.String}' for {type.Name}");
            skip = new HashSet<string> { "type" };
        }
        if (concrete.IsAbstract) throw Error(where, path, $"{type.Name} is abstract; name a type");
        var instance = Activator.CreateInstance(concrete, nonPublic: true)
            ?? throw Error(where, path, $"cannot create {concrete.Name}");
        Populate(instance, el, where, path, skip, skipAssetNames);
        return instance;
    }

    // Values of one piece go through the content binder, so they take the forms content files take; arrays, lists
    // and objects of fields are walked here, for their paths and the asset names the content loader resolves.
    private static bool BindsAsValue(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type.Namespace == "System.Numerics" || type == typeof(Engine.Rendering.Color) || type == typeof(Engine.Rendering.Rect)
        || typeof(BxType).IsAssignableFrom(type);

    private static ArrayList ReadList(Type elementType, ContentNode el, string where, string path, bool skipAssetNames)
    {
        if (!el.IsArray) throw Error(where, path, $"expected an array, found {KindOf(el)}");
        var items = new ArrayList();
        var i = 0;
        foreach (var item in el.Items) items.Add(ReadValue(elementType, item, where, $"{path}[{i++}]", skipAssetNames));
        return items;
    }

    /// <summary>The class named <paramref name="name"/> (simple or full name) that derives from <paramref name="baseType"/>.</summary>
    public static Type? FindType(string name, Type baseType)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            // An assembly with some unloadable types still offers the ones that loaded.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            // The first match in assembly order wins, so a simple name shared by two fitting
            // classes needs the full name.
            foreach (var t in types)
                if ((t.Name == name || t.FullName == name) && baseType.IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    }

    private static InvalidDataException Error(string where, string path, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{where}: {(path.Length == 0 ? "" : $"'{path}': ")}{message}"));
}

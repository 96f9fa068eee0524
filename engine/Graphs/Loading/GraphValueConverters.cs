using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Graphs.Loading;

/// <summary>
/// How graph files turn JSON values into task fields and blackboard values. Built in: bool, numbers,
/// string, enums (by member name or number), <see cref="Vector2"/>, <see cref="Vector3"/>,
/// <see cref="Vector4"/>, <see cref="Quaternion"/> (arrays of numbers), arrays and lists of these, and
/// nullable values. Other types (identifiers looked up by name, assets...) are taught with
/// <see cref="Register"/>; a converter throws (ideally <see cref="GraphLoadContext.Error"/>) for a bad value.
/// </summary>
public static class GraphValueConverters
{
    private static readonly object Gate = new();
    private static readonly List<(Type Type, bool Derived, Func<JsonElement, GraphLoadContext, object?> Read)> Registered = new();

    /// <summary>
    /// Registers a converter for <paramref name="type"/> (and, with <paramref name="includeDerived"/>, for
    /// every type derived from it; <see cref="GraphLoadContext.TargetType"/> then names the actual type).
    /// A later registration for the same type replaces the earlier one.
    /// </summary>
    public static void Register(Type type, Func<JsonElement, GraphLoadContext, object?> converter, bool includeDerived = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(converter);
        lock (Gate)
        {
            Registered.RemoveAll(r => r.Type == type);
            Registered.Add((type, includeDerived, converter));
        }
    }

    public static void Register<T>(Func<JsonElement, GraphLoadContext, T> converter, bool includeDerived = false) =>
        Register(typeof(T), (value, context) => converter(value, context), includeDerived);

    /// <summary>Whether a value of the type can be read at all (built in or registered).</summary>
    public static bool CanConvert(Type type)
    {
        if (FindRegistered(type) != null) return true;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return true;
        var element = ElementType(type);
        return element != null && CanConvert(element);
    }

    /// <summary>Reads the value as <see cref="GraphLoadContext.TargetType"/>.</summary>
    /// <exception cref="GraphValueException">The value cannot be read as that type.</exception>
    public static object? Convert(JsonElement value, GraphLoadContext context)
    {
        var type = context.TargetType;
        var registered = FindRegistered(type);
        if (registered != null) return registered(value, context);

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return value.ValueKind == JsonValueKind.Null ? null : context.Read(value, underlying);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType) return null;
            throw context.Error($"null is not a {TypeName(type)}");
        }

        if (type == typeof(bool))
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw context.Error($"expected true or false, found {Describe(value)}"),
            };
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw context.Error($"expected a string, found {Describe(value)}");
        if (type.IsEnum) return ReadEnum(value, type, context);
        if (IsNumber(type)) return ReadNumber(value, type, context);
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(value, 2, context);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = ReadFloats(value, 3, context);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = ReadFloats(value, 4, context);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = ReadFloats(value, 4, context);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        var element = ElementType(type);
        if (element != null)
        {
            if (value.ValueKind != JsonValueKind.Array) throw context.Error($"expected an array, found {Describe(value)}");
            var items = new List<object?>();
            foreach (var item in value.EnumerateArray()) items.Add(context.Read(item, element));
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        throw context.Error($"cannot read a value of type {TypeName(type)} (no converter registered for it)");
    }

    internal static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;

    internal static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static Func<JsonElement, GraphLoadContext, object?>? FindRegistered(Type type)
    {
        lock (Gate)
        {
            foreach (var entry in Registered)
            {
                if (entry.Type == type) return entry.Read;
            }
            // The most recent registration for a base type wins.
            for (var i = Registered.Count - 1; i >= 0; i--)
            {
                if (Registered[i].Derived && Registered[i].Type.IsAssignableFrom(type)) return Registered[i].Read;
            }
        }
        return null;
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) ||
        type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong) ||
        type == typeof(ushort) || type == typeof(sbyte) || type == typeof(decimal);

    private static object ReadNumber(JsonElement value, Type type, GraphLoadContext context)
    {
        if (value.ValueKind != JsonValueKind.Number) throw context.Error($"expected a number, found {Describe(value)}");
        if (type == typeof(float)) return value.GetSingle();
        if (type == typeof(double)) return value.GetDouble();
        if (type == typeof(decimal)) return value.GetDecimal();
        if (!value.TryGetInt64(out var whole)) throw context.Error($"expected a whole number, found {value.GetRawText()}");
        try
        {
            return System.Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw context.Error($"{whole} is out of range for {TypeName(type)}");
        }
    }

    private static object ReadEnum(JsonElement value, Type type, GraphLoadContext context)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var name = value.GetString()!;
            foreach (var member in Enum.GetNames(type))
            {
                if (member == name) return Enum.Parse(type, member);
            }
            throw context.Error($"'{name}' is not a {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))})");
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            return Enum.ToObject(type, number);
        throw context.Error($"expected a {type.Name} name, found {Describe(value)}");
    }

    private static float[] ReadFloats(JsonElement value, int count, GraphLoadContext context)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw context.Error($"expected an array of {count} numbers, found {Describe(value)}");
        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw context.Error($"expected an array of {count} numbers");
            result[i++] = item.GetSingle();
        }
        return result;
    }
}

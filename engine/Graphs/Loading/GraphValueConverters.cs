/*
 * Turns one parsed content value into an object of a requested .NET type, choosing the conversion
 * by that type. Convert is the entry point and tries its cases in a fixed order: a registered
 * converter, nullable and null handling, scalars, vectors, then arrays and lists. It calls itself
 * for nullable values and for elements, so nested types follow the same rules at each level. The
 * Read helpers do the scalar and vector work, and TypeName and Describe only word the errors. No
 * state is kept here; a value of the wrong shape ends in an exception made by the context.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>
/// How graph files turn values into task fields and blackboard values. Built in: bool, numbers, string, enums (by
/// member name or number), <see cref="Vector2"/>, <see cref="Vector3"/>, <see cref="Vector4"/>,
/// <see cref="Quaternion"/> (arrays of numbers), arrays and lists of these, and nullable values. Other types
/// (identifiers looked up by name, assets...) are taught with <see cref="ContentConverters.Register(Type, Func{ContentNode, ContentContext, object?}, string?)"/>,
/// for every content file or for the graphs folder only; a converter throws (ideally <see cref="ContentContext.Error"/>) for a bad value.
/// </summary>
internal static class GraphValueConverters
{
    /// <summary>Reads the value as <paramref name="type"/>.</summary>
    /// <exception cref="FormatException">The value cannot be read as that type.</exception>
    public static object? Convert(ContentNode value, Type type, ContentContext context)
    {
        // The lookup comes before the null check and the built-in cases, so a registered converter
        // replaces a built-in one and also receives null values.
        var registered = ContentConverters.Find(type, GraphContentFormat.FolderName);
        if (registered != null) return registered(value, context.For(type));

        var underlying = Nullable.GetUnderlyingType(type);
        // For int?, null gives null and 5 is read again as int, which also gives a converter
        // registered for int its turn.
        if (underlying != null)
            return value.IsNull ? null : Convert(value, underlying, context);
        // Nullable types have already returned, so null is accepted here only for reference types
        // such as string or a list.
        if (value.IsNull)
        {
            if (!type.IsValueType) return null;
            throw context.Error($"null is not a {TypeName(type)}");
        }

        if (type == typeof(bool))
            return value.Kind == ContentNodeKind.Bool ? value.Bool : throw context.Error($"expected true or false, found {Describe(value)}");
        if (type == typeof(string))
            return value.String ?? throw context.Error($"expected a string, found {Describe(value)}");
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
        // The array order is x, y, z, w with the scalar part last, so [0, 0, 0, 1] is the identity
        // rotation.
        if (type == typeof(Quaternion))
        {
            var f = ReadFloats(value, 4, context);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        // Elements go back through Convert, so int[][] or a list of nullable values works, and one
        // bad element fails the whole array.
        var element = ElementType(type);
        if (element != null)
        {
            if (!value.IsArray) throw context.Error($"expected an array, found {Describe(value)}");
            var items = new List<object?>();
            foreach (var item in value.Items) items.Add(Convert(item, element, context));
            if (type.IsArray)
            {
                // Created by reflection so that the result has the exact element type; an object[]
                // could not be assigned to an int[] field.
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

    /// <summary>
    /// Cuts the arity suffix from generic names and recurses into the arguments: List`1 of int
    /// becomes List&lt;Int32&gt;.
    /// </summary>
    internal static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;

    /// <summary>
    /// Strings are quoted so that a message tells the string "5" from the number 5.
    /// </summary>
    internal static string Describe(ContentNode value) =>
        value.IsString ? $"the string \"{value.String}\"" : value.Describe();

    /// <summary>
    /// Null means "not a collection": int[,] and interfaces such as IList&lt;int&gt; end in
    /// Convert's final error.
    /// </summary>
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

    private static object ReadNumber(ContentNode value, Type type, ContentContext context)
    {
        if (value.RawNumber is not { } raw) throw context.Error($"expected a number, found {Describe(value)}");
        var invariant = CultureInfo.InvariantCulture;
        if (type == typeof(float)) return float.Parse(raw, NumberStyles.Float, invariant);
        if (type == typeof(double)) return double.Parse(raw, NumberStyles.Float, invariant);
        if (type == typeof(decimal)) return decimal.Parse(raw, NumberStyles.Float, invariant);
        // Integer types take only digits and a sign, so 1.0 and 1e3 are refused even though their
        // values are whole.
        if (!long.TryParse(raw, NumberStyles.AllowLeadingSign, invariant, out var whole)) throw context.Error($"expected a whole number, found {raw}");
        try
        {
            // ChangeType checks the range of the target: 300 read as byte overflows and is
            // reported as out of range.
            return System.Convert.ChangeType(whole, type, invariant);
        }
        catch (OverflowException)
        {
            throw context.Error($"{whole} is out of range for {TypeName(type)}");
        }
    }

    private static object ReadEnum(ContentNode value, Type type, ContentContext context)
    {
        if (value.String is { } name)
        {
            // Compares whole names, case included, before parsing, because Enum.Parse alone would
            // also accept numeric text and comma-separated lists.
            foreach (var member in Enum.GetNames(type))
            {
                if (member == name) return Enum.Parse(type, member);
            }
            throw context.Error($"'{name}' is not a {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))})");
        }
        if (value.RawNumber is { } raw && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            return Enum.ToObject(type, number);
        throw context.Error($"expected a {type.Name} name, found {Describe(value)}");
    }

    private static float[] ReadFloats(ContentNode value, int count, ContentContext context)
    {
        // The exact count is checked first, so the loop and the callers can index without further
        // checks.
        if (!value.IsArray || value.Items.Count != count)
            throw context.Error($"expected an array of {count} numbers, found {Describe(value)}");
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!value.Items[i].TryGetDouble(out var d)) throw context.Error($"expected an array of {count} numbers");
            result[i] = (float)d;
        }
        return result;
    }
}

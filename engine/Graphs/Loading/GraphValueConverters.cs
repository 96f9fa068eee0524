using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>
/// How graph files turn values into task fields and blackboard values: through the content binder, as every content
/// file does (<see cref="ContentBinder"/>), with the converters registered for the graphs folder first.
/// </summary>
internal static class GraphValueConverters
{
    /// <summary>Reads the value as <paramref name="type"/>.</summary>
    /// <exception cref="FormatException">The value cannot be read as that type.</exception>
    public static object? Convert(ContentNode value, Type type, ContentContext context) =>
        ContentBinder.Bind(value, type, context.File, context.Field, context.Database, GraphContentFormat.FolderName);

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
}

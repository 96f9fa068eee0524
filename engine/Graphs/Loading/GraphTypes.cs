using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>
/// Finds the classes that graph files name (tasks, blackboard variable types) by full or simple name, in the
/// content loader's one index of the types content may name.
/// </summary>
internal static class GraphTypes
{
    /// <summary>The one type of that name deriving from <paramref name="baseType"/>, or an error text.</summary>
    internal static Type? Find(string name, Type baseType, out string? error)
    {
        var candidates = Candidates(name, baseType);
        if (candidates.Count == 1)
        {
            error = null;
            return candidates[0];
        }
        error = candidates.Count == 0
            ? $"no class named '{name}'"
            : $"'{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName).OrderBy(n => n, StringComparer.Ordinal))}; use the full name";
        return null;
    }

    private static List<Type> Candidates(string name, Type baseType)
    {
        var result = new List<Type>();
        foreach (var type in ContentTypes.Named(name))
        {
            if (baseType.IsAssignableFrom(type) && !result.Contains(type)) result.Add(type);
        }
        // A full name is exact; when it names a type, the simple-name matches do not matter.
        if (name.Contains('.'))
        {
            var exact = result.Where(t => t.FullName == name).ToList();
            if (exact.Count > 0) return exact;
        }
        return result;
    }
}

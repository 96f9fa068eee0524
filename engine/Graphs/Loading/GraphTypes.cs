using System.Reflection;

namespace Engine.Graphs.Loading;

/// <summary>
/// Finds the classes that graph files name (tasks, blackboard variable types) among the loaded
/// assemblies, by full or simple name. Loading an assembly later refreshes the index.
/// </summary>
internal static class GraphTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static bool _referencesLoaded;

    static GraphTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate) _byName = null;
        };
    }

    /// <summary>The one type of that name deriving from <paramref name="baseType"/>, or an error text.</summary>
    internal static Type? Find(string name, Type baseType, out string? error)
    {
        var candidates = Candidates(name, baseType);
        if (candidates.Count == 0 && !_referencesLoaded)
        {
            // The assembly may be referenced but not loaded yet.
            LoadReferencedAssemblies();
            candidates = Candidates(name, baseType);
        }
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
        var index = Index();
        var result = new List<Type>();
        if (index.TryGetValue(name, out var types))
        {
            foreach (var type in types)
            {
                if (baseType.IsAssignableFrom(type) && !result.Contains(type)) result.Add(type);
            }
        }
        // A full name is exact; when it names a type, the simple-name matches do not matter.
        if (name.Contains('.'))
        {
            var exact = result.Where(t => t.FullName == name).ToList();
            if (exact.Count > 0) return exact;
        }
        return result;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        lock (Gate)
        {
            if (_byName != null) return _byName;
            var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                foreach (var type in LoadableTypes(assembly))
                {
                    if (type.IsGenericTypeDefinition || type.FullName == null) continue;
                    Add(index, type.Name, type);
                    Add(index, type.FullName.Replace('+', '.'), type);
                }
            }
            return _byName = index;
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type type)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>(1);
        list.Add(type);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }

    private static void LoadReferencedAssemblies()
    {
        _referencesLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        pending.Enqueue(entry);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
                    name == "netstandard" || name == "mscorlib" || !seen.Add(name))
                    continue;
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception)
                {
                    // An unloadable reference holds no graph classes we could use.
                }
            }
        }
    }
}

using System.Reflection;

namespace Engine.Content;

/// <summary>
/// Finds the classes that content names: by full name or by simple name, among the loaded assemblies that
/// build on the engine (and the assemblies they reference), plus assemblies and types registered here.
/// A simple name shared by two classes is an error that lists both; the full name then tells them apart.
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly Dictionary<string, Type> Aliases = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Type>>? _byName;

    static ContentTypes()
    {
        // Built once and again only when an assembly that can hold content types arrives, not for every assembly
        // the runtime loads lazily while content is read.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (!ReferencesEngine(e.LoadedAssembly)) return;
            lock (Gate) _byName = null;
        };
    }

    /// <summary>Makes the types of <paramref name="assembly"/> findable even if nothing has loaded it yet.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Registered.Add(assembly)) _byName = null;
        }
    }

    /// <summary>Makes <paramref name="type"/> findable by its names and, if given, by <paramref name="alias"/>.</summary>
    public static void Register(Type type, string? alias = null)
    {
        lock (Gate)
        {
            RegisterAssembly(type.Assembly);
            if (alias is not null) Aliases[alias] = type;
        }
    }

    /// <summary>The one concrete class assignable to <paramref name="baseType"/> that <paramref name="name"/> names;
    /// null with a reason otherwise.</summary>
    public static Type? Resolve(string name, Type baseType, out string? error)
    {
        error = null;
        List<Type>? candidates;
        lock (Gate)
        {
            if (Aliases.TryGetValue(name, out var aliased) && baseType.IsAssignableFrom(aliased)) return aliased;
            var index = Index();
            index.TryGetValue(name, out candidates);
        }
        var matches = new List<Type>();
        if (candidates is not null)
            foreach (var t in candidates)
                if (IsCreatable(t) && baseType.IsAssignableFrom(t) && t != baseType && !matches.Contains(t)) matches.Add(t);

        // A full name is never ambiguous with a simple one.
        foreach (var t in matches)
            if (t.FullName == name) return t;
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
        {
            error = $"type name '{name}' is ambiguous: {string.Join(", ", matches.Select(t => t.FullName).Order(StringComparer.Ordinal))}; use the full name";
            return null;
        }
        error = $"unknown {Describe(baseType)} type '{name}'";
        var hint = Suggest(name, baseType);
        if (hint is not null) error += $" (did you mean '{hint}'?)";
        return null;
    }

    private static string Describe(Type baseType) =>
        baseType == typeof(Engine.Scenes.SceneComponent) ? "component"
        : baseType == typeof(Asset) ? "asset"
        : ContentNames.Of(baseType);

    private static string? Suggest(string name, Type baseType)
    {
        List<string> names;
        lock (Gate)
            names = Index().Where(kv => kv.Value.Exists(t => IsCreatable(t) && baseType.IsAssignableFrom(t) && t.Name == kv.Key)).Select(kv => kv.Key).ToList();
        return ContentNames.Closest(name, names);
    }

    private static bool IsCreatable(Type t) => t.IsClass && !t.IsAbstract;

    /// <summary>Every type (abstract ones, interfaces and enums too) called <paramref name="name"/>, by simple or full
    /// name (nested types also as "Outer.Inner"), for loaders with rules of their own, such as the graph loader.</summary>
    internal static IReadOnlyList<Type> Named(string name)
    {
        lock (Gate)
            return Index().TryGetValue(name, out var list) ? list.ToArray() : [];
    }

    private static Dictionary<string, List<Type>> Index()
    {
        if (_byName is not null) return _byName;
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        var engine = typeof(ContentTypes).Assembly;
        var assemblies = new HashSet<Assembly>(Registered);
        foreach (var a in loaded)
            if (a == engine || ReferencesEngine(a)) assemblies.Add(a);
        // Assemblies referenced by game code may not be loaded yet; their types must still be found.
        var queue = new Queue<Assembly>(assemblies);
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (IsPlatformAssembly(r.Name)) continue;
                Assembly a;
                try { a = Assembly.Load(r); }
                catch (Exception) { continue; }
                if ((a == engine || ReferencesEngine(a)) && assemblies.Add(a)) queue.Enqueue(a);
            }
        }

        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            foreach (var t in TypesOf(a))
            {
                if (t.IsGenericTypeDefinition || t.FullName is null) continue;
                AddName(index, t.Name, t);
                AddName(index, t.FullName, t);
                if (t.IsNested) AddName(index, t.FullName.Replace('+', '.'), t);
            }
        }
        return _byName = index;
    }

    private static void AddName(Dictionary<string, List<Type>> index, string name, Type t)
    {
        if (!index.TryGetValue(name, out var list)) index[name] = list = new List<Type>(1);
        list.Add(t);
    }

    private static bool ReferencesEngine(Assembly a)
    {
        if (a.IsDynamic) return false;
        var engineName = typeof(ContentTypes).Assembly.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    private static bool IsPlatformAssembly(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}

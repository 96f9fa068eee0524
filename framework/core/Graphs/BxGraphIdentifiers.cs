using System.Reflection;
using Brivex.Core.Runtime;
using Engine.Content;
using Engine.Graphs.Loading;

namespace Brivex.Graphs.Runtime;

/// <summary>
/// Lets graph files name identifiers the way the generated tables print them ("Levels/ShootingRange_1",
/// "ShootingRange/Start") wherever a task field, a task parameter or a blackboard variable holds a
/// <see cref="BxType"/>. "None" gives the None identifier of the class and null leaves the value unset;
/// any other name must be in a registered table, or the graph fails to load naming the file and field.
/// </summary>
public static class BxGraphIdentifiers
{
    /// <summary>The namespace of the generated identifier tables.</summary>
    public const string TablesNamespace = "Brivex.Generated";

    private const int NamesInMessage = 12;

    // Tables of one running game (and of tests), which a test may clear; the generated tables that content names are
    // the same for every game and kept apart in GameTables.
    private sealed class Registry : Engine.Loop.IEngineModule
    {
        private readonly object _gate = new();
        private readonly HashSet<Type> _tables = new();
        // Per identifier class, name -> identifier; null marks a name that two different ids share.
        private readonly Dictionary<Type, Dictionary<string, BxType?>> _byName = new();

        public static Registry Current => Engine.Loop.RuntimeLocal<Registry>.Current;

        public void Attach(Engine.Loop.EngineRuntime runtime) { }

        public void Add(Type table)
        {
            lock (_gate)
            {
                if (!_tables.Add(table)) return;
                foreach (var field in table.GetFields(BindingFlags.Public | BindingFlags.Static))
                {
                    if (!typeof(BxType).IsAssignableFrom(field.FieldType) || field.GetValue(null) is not BxType identifier) continue;
                    var type = identifier.GetType();
                    if (!_byName.TryGetValue(type, out var names)) _byName[type] = names = new Dictionary<string, BxType?>(StringComparer.Ordinal);
                    var name = identifier._Name;
                    if (names.TryGetValue(name, out var known) && (known is null || known._Id != identifier._Id)) names[name] = null;
                    else names[name] = identifier;
                }
            }
        }

        public bool TryGet(Type type, string name, out BxType? known)
        {
            lock (_gate)
            {
                known = null;
                return _byName.TryGetValue(type, out var names) && names.TryGetValue(name, out known);
            }
        }

        public void AddNames(Type type, HashSet<string> into)
        {
            lock (_gate)
                if (_byName.TryGetValue(type, out var names)) into.UnionWith(names.Keys);
        }

        public void Clear()
        {
            lock (_gate)
            {
                _tables.Clear();
                _byName.Clear();
            }
        }
    }

    private static readonly Registry GameTables = new();

    /// <summary>Registers every generated table (static class in <see cref="TablesNamespace"/>) of the assembly.</summary>
    public static void RegisterTables(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in TablesOf(assembly)) RegisterTable(type);
    }

    /// <summary>Registers the generated tables of the game's assembly, the same for every game in the process.</summary>
    internal static void RegisterGameTables(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        RegisterConverter();
        foreach (var type in TablesOf(assembly)) GameTables.Add(type);
    }

    private static IEnumerable<Type> TablesOf(Assembly assembly) =>
        assembly.GetTypes().Where(type => type.IsAbstract && type.IsSealed && type.Namespace == TablesNamespace);

    /// <summary>Registers the static identifier fields of one table class for the running game; a table registered before is skipped.</summary>
    public static void RegisterTable(Type table)
    {
        ArgumentNullException.ThrowIfNull(table);
        RegisterConverter();
        Registry.Current.Add(table);
    }

    /// <summary>The identifier of class <paramref name="type"/> named <paramref name="name"/>; false with a reason otherwise.</summary>
    public static bool TryFind(Type type, string name, out BxType? identifier, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        identifier = null;
        error = "";
        var game = Registry.Current;
        if (game.TryGet(type, name ?? "", out var known) || GameTables.TryGet(type, name ?? "", out known))
        {
            if (known is null)
            {
                error = $"'{name}' names more than one {type.Name}";
                return false;
            }
            identifier = Copy(type, known._Id, known._Name);
            return true;
        }
        if (name == BxConstants.NONE)
        {
            identifier = Copy(type, "", BxConstants.NONE);
            return true;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        game.AddNames(type, names);
        GameTables.AddNames(type, names);
        error = $"no {type.Name} named '{name}' ({Known(type, names)})";
        return false;
    }

    /// <summary>Forgets every table registered for the running game (tests).</summary>
    internal static void Clear() => Registry.Current.Clear();

    /// <summary>Teaches the content binder to read identifiers by name as well as by their record {"id", "name"}, in
    /// every file (done by every table registration).</summary>
    public static void RegisterConverter() =>
        // Registering again replaces the same converter.
        ContentConverters.Register(typeof(BxType), Read);

    private static object? Read(ContentNode value, ContentContext context)
    {
        var type = context.FieldType;
        if (value.IsNull) return null;
        if (type.IsAbstract) throw context.Error($"a {type.Name} field needs a concrete identifier class");
        if (value.IsObject) return ReadRecord(value, type, context);
        if (value.String is not { } name)
            throw context.Error($"expected the name of a {type.Name} (\"Group/Name\"), found {value.Kind.ToString().ToLowerInvariant()} {value.RawNumber ?? value.Describe()}");
        if (TryFind(type, name, out var identifier, out var error)) return identifier;
        throw context.Error(error);
    }

    // {"id": ..., "name": ...}, as the databases keep them; what is left out is a fresh id and the name None.
    private static BxType ReadRecord(ContentNode value, Type type, ContentContext context)
    {
        string? id = null, name = null;
        foreach (var p in value.Properties)
        {
            var text = p.Value.String ?? throw context.Error($"the {type.Name}'s '{p.Name}' must be a string, found {p.Value.Describe()}");
            if (p.Name == "id") id = text;
            else if (p.Name == "name") name = text;
            else throw context.Error($"unknown field '{p.Name}' of a {type.Name} (it has id and name)");
        }
        return Copy(type, id ?? BxConstants.NewGuidString(), name ?? BxConstants.NONE);
    }

    // Graphs get their own copy, so nothing they hold can change a generated table's identifier.
    private static BxType Copy(Type type, string id, string name)
    {
        try
        {
            return (BxType)Activator.CreateInstance(type, id, name)!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"{type.Name} has no public constructor (id, name)");
        }
    }

    private static string Known(Type type, HashSet<string> names)
    {
        if (names.Count == 0) return $"no {type.Name} table is registered";
        var sorted = names.OrderBy(n => n, StringComparer.Ordinal).ToList();
        var shown = string.Join(", ", sorted.Take(NamesInMessage));
        return sorted.Count > NamesInMessage ? $"known: {shown}, ... {sorted.Count} in all" : $"known: {shown}";
    }
}

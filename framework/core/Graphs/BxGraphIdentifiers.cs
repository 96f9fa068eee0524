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

    private static readonly object Gate = new();
    private static readonly HashSet<Type> Tables = new();
    // Per identifier class, name -> identifier; null marks a name that two different ids share.
    private static readonly Dictionary<Type, Dictionary<string, BxType?>> ByName = new();

    /// <summary>Registers every generated table (static class in <see cref="TablesNamespace"/>) of the assembly.</summary>
    public static void RegisterTables(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract && type.IsSealed && type.Namespace == TablesNamespace) RegisterTable(type);
        }
    }

    /// <summary>Registers the static identifier fields of one table class; a table registered before is skipped.</summary>
    public static void RegisterTable(Type table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (Gate)
        {
            RegisterConverter();
            if (!Tables.Add(table)) return;
            foreach (var field in table.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (!typeof(BxType).IsAssignableFrom(field.FieldType) || field.GetValue(null) is not BxType identifier) continue;
                var type = identifier.GetType();
                if (!ByName.TryGetValue(type, out var names)) ByName[type] = names = new Dictionary<string, BxType?>(StringComparer.Ordinal);
                var name = identifier._Name;
                if (names.TryGetValue(name, out var known) && (known is null || known._Id != identifier._Id)) names[name] = null;
                else names[name] = identifier;
            }
        }
    }

    /// <summary>The identifier of class <paramref name="type"/> named <paramref name="name"/>; false with a reason otherwise.</summary>
    public static bool TryFind(Type type, string name, out BxType? identifier, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        identifier = null;
        error = "";
        lock (Gate)
        {
            if (ByName.TryGetValue(type, out var names) && names.TryGetValue(name ?? "", out var known))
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
            error = $"no {type.Name} named '{name}' ({Known(type, names)})";
            return false;
        }
    }

    /// <summary>Forgets every table (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Tables.Clear();
            ByName.Clear();
        }
    }

    /// <summary>Teaches the graph loader to read identifiers by name (done by every table registration).</summary>
    public static void RegisterConverter() =>
        // Registering again replaces the same converter. Other content files write identifiers as {"_id", "_name"}.
        ContentConverters.Register(typeof(BxType), Read, GraphContentFormat.FolderName);

    private static object? Read(ContentNode value, ContentContext context)
    {
        var type = context.FieldType;
        if (value.IsNull) return null;
        if (type.IsAbstract) throw context.Error($"a {type.Name} field needs a concrete identifier class");
        if (value.String is not { } name)
            throw context.Error($"expected the name of a {type.Name} (\"Group/Name\"), found {value.Kind.ToString().ToLowerInvariant()} {value.RawNumber ?? value.Describe()}");
        if (TryFind(type, name, out var identifier, out var error)) return identifier;
        throw context.Error(error);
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

    private static string Known(Type type, Dictionary<string, BxType?>? names)
    {
        if (names is null || names.Count == 0) return $"no {type.Name} table is registered";
        var sorted = names.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
        var shown = string.Join(", ", sorted.Take(NamesInMessage));
        return sorted.Count > NamesInMessage ? $"known: {shown}, ... {sorted.Count} in all" : $"known: {shown}";
    }
}

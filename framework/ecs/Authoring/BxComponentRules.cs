using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>
/// Checks the authoring rules that an editor would enforce when components are added: one component of a
/// <see cref="BxDisallowMultipleComponentAttribute"/> class per object, and the companions that
/// <see cref="BxRequireComponentAttribute"/> asks for. The content loader runs it over every object at start-up.
/// </summary>
public static class BxComponentRules
{
    private static readonly ConcurrentDictionary<Type, (bool single, Type[] required)> Rules = new();

    /// <summary>Adds one line per broken rule of <paramref name="root"/> and its descendants to <paramref name="problems"/>.</summary>
    public static void Check(SceneObject root, string where, List<string> problems)
    {
        var components = root.Components;
        var types = new Type[components.Count];
        for (var i = 0; i < types.Length; i++) types[i] = components[i].GetType();
        foreach (var problem in Problems(types)) problems.Add($"{where}: object '{PathOf(root)}': {problem}");
        foreach (var child in root.Transform.Children) Check(child.SceneObject, where, problems);
    }

    /// <summary>The broken rules of one object with components of <paramref name="types"/>, in order; the content loader
    /// checks every object of every scene and template with it at start-up.</summary>
    public static IEnumerable<string> Problems(IReadOnlyList<Type> types)
    {
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i];
            var (single, required) = RulesOf(type);
            if (single && FirstIndexOf(types, type) != i && FirstIndexOf(types, type, after: FirstIndexOf(types, type)) == i)
                yield return $"more than one {type.Name}";
            foreach (var companion in required)
                if (!HasAny(types, companion))
                    yield return $"{type.Name} needs a {companion.Name} on the same object";
        }
    }

    private static bool HasAny(IReadOnlyList<Type> types, Type wanted)
    {
        for (var i = 0; i < types.Count; i++)
            if (wanted.IsAssignableFrom(types[i])) return true;
        return false;
    }

    private static (bool single, Type[] required) RulesOf(Type type) => Rules.GetOrAdd(type, static t => (
        t.IsDefined(typeof(BxDisallowMultipleComponentAttribute), false),
        t.GetCustomAttributes<BxRequireComponentAttribute>(true).Select(a => a.Required).Distinct().OrderBy(r => r.Name, StringComparer.Ordinal).ToArray()));

    private static int FirstIndexOf(IReadOnlyList<Type> types, Type type, int after = -1)
    {
        for (var i = after + 1; i < types.Count; i++)
            if (types[i] == type) return i;
        return -1;
    }

    /// <summary>The object's path from its root, as content names it.</summary>
    internal static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }
}

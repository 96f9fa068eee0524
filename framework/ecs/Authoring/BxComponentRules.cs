using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>
/// Checks the authoring rules that an editor would enforce when components are added: one component of a
/// <see cref="BxDisallowMultipleComponentAttribute"/> class per object, and the companions that
/// <see cref="BxRequireComponentAttribute"/> asks for. Content tests run it over every scene and template.
/// </summary>
public static class BxComponentRules
{
    private static readonly ConcurrentDictionary<Type, (bool single, Type[] required)> Rules = new();

    /// <summary>Adds one line per broken rule of <paramref name="root"/> and its descendants to <paramref name="problems"/>.</summary>
    public static void Check(SceneObject root, string where, List<string> problems)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var type = components[i].GetType();
            var (single, required) = RulesOf(type);
            if (single && FirstIndexOf(components, type) != i)
            {
                if (FirstIndexOf(components, type, after: FirstIndexOf(components, type)) == i)
                    problems.Add($"{where}: object '{PathOf(root)}': more than one {type.Name}");
            }
            foreach (var companion in required)
                if (root.GetComponent(companion) is null)
                    problems.Add($"{where}: object '{PathOf(root)}': {type.Name} needs a {companion.Name} on the same object");
        }
        foreach (var child in root.Transform.Children) Check(child.SceneObject, where, problems);
    }

    private static (bool single, Type[] required) RulesOf(Type type) => Rules.GetOrAdd(type, static t => (
        t.IsDefined(typeof(BxDisallowMultipleComponentAttribute), false),
        t.GetCustomAttributes<BxRequireComponentAttribute>(true).Select(a => a.Required).Distinct().OrderBy(r => r.Name, StringComparer.Ordinal).ToArray()));

    private static int FirstIndexOf(IReadOnlyList<SceneComponent> components, Type type, int after = -1)
    {
        for (var i = after + 1; i < components.Count; i++)
            if (components[i].GetType() == type) return i;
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

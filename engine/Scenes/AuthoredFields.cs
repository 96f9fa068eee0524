/*
 * Finds by reflection which fields of a type count as data, working the list out once per type and
 * then handing the same cached array to each caller, so callers must not change it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>The authored fields of a type: public instance fields not marked NonSerialized, and fields
/// marked <see cref="AuthoredAttribute"/>, base class first.</summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        // Stops below SceneComponent, leaving out its own state; the stack turns the upward walk
        // into base-first order.
        for (var x = t; x is not null && x != typeof(object) && x != typeof(SceneComponent); x = x.BaseType) chain.Push(x);
        var list = new List<FieldInfo>();
        foreach (var x in chain)
        {
            // DeclaredOnly takes one class at a time, because reflecting on a derived type omits
            // private fields of its bases.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), false)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static FieldInfo? Find(Type type, string name)
    {
        // With equal names, the base class field wins.
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }
}

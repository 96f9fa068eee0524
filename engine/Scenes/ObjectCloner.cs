/*
 * Duplicates a scene object with its components and children in two passes. CreateTree first
 * builds the whole new hierarchy and records each original with its copy in a map. CopyFields then
 * fills the new components, and CopyValue decides for each value whether to redirect, share or
 * copy it. The map must hold the full tree before the second pass, or a reference to an object not
 * yet created would keep pointing at the original.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Content;

namespace Engine.Scenes;

/// <summary>Copies an object tree: authored fields are copied, references into the tree are redirected
/// into the copy, assets and objects outside the tree stay shared, plain data objects are copied deeply.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateTree(original, null, map);
        // Loops over a snapshot because CopyValue adds data objects to the map meanwhile, which
        // would break a live enumeration.
        foreach (var (src, dst) in map.ToArray())
            if (src is SceneComponent sc && dst is SceneComponent dc) CopyFields(sc, dc, map);
        return copy;
    }

    private static SceneObject CreateTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var isRect = src.Transform.GetType() != typeof(Transform);
        var dst = new SceneObject(src.Name, null, isRect) { Layer = src.Layer, Tag = src.Tag };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        map[src] = dst;
        var st = src.Transform;
        var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        map[st] = dt;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.Destroyed) continue;
            var nc = (SceneComponent)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set before attaching: without an owner the setter only stores the flag and does not
            // call the lifecycle.
            nc.Enabled = c.Enabled;
            dst.AddComponent(nc);
            map[c] = nc;
        }
        if (parent is not null) dt.SetParent(parent.Transform, false);
        foreach (var child in st.Children) CreateTree(child.SceneObject, dst, map);
        return dst;
    }

    private static readonly ConcurrentDictionary<Type, bool> StructsWithReferences = new();

    /// <summary>True for structs with an authored field that is not plain data (a reference, a collection, such a struct).</summary>
    private static bool HoldsReferences(Type type) => StructsWithReferences.GetOrAdd(type, static t =>
    {
        // Structs are plain data wherever they are authored, marked [Serializable] or not.
        if (t.IsPrimitive || t.IsEnum) return false;
        // A struct of floats gives false; one with a string field gives true, since string is not
        // a value type. Nested structs are examined the same way.
        foreach (var f in AuthoredFields.Of(t))
            if (!f.FieldType.IsValueType || (f.FieldType != t && HoldsReferences(f.FieldType))) return true;
        return false;
    });

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in AuthoredFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        // Compares by reference, so a data object reached through two fields is copied once and
        // both fields get that copy.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        // A boxed struct is already a private copy; only what it refers to needs copying or redirecting.
        if (type.IsValueType && HoldsReferences(type))
        {
            // Source and target are the same box, so each field is read, copied or redirected, and
            // written back in place.
            CopyFields(value, value, map);
            return value;
        }
        if (type.IsValueType || value is string || value is Asset || value is Delegate || value is Type) return value;
        // Whatever CreateTree copied was caught by the map lookup above; the rest keeps pointing
        // at the original.
        if (value is SceneObject or SceneComponent) return value;
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elem, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, elem, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var valueType = type.GetGenericArguments()[1];
            // Passing the comparer on keeps lookups alike, such as case-insensitive ones. Keys are
            // reused as they are; only values go through CopyValue.
            var dict = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
            foreach (DictionaryEntry e in (IDictionary)value) dict[e.Key] = CopyValue(e.Value, valueType, map);
            return dict;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            // Entered before the fields are copied so that cycles end: if A refers to B and B back
            // to A, copying B finds A's copy in the map instead of recursing.
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        // Objects lacking the Serializable mark or a parameterless constructor stay shared with
        // the original.
        return value;
    }
}

using System.Collections;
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
            nc.Enabled = c.Enabled;
            dst.AddComponent(nc);
            map[c] = nc;
        }
        if (parent is not null) dt.SetParent(parent.Transform, false);
        foreach (var child in st.Children) CreateTree(child.SceneObject, dst, map);
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in AuthoredFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsValueType || value is string || value is Asset || value is Delegate || value is Type) return value;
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
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }
}

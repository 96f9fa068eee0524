using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

// The checked form of content files: what Load validated once, and what every build reads.

internal sealed class SourceFile(string path, ContentNode? root)
{
    /// <summary>As shown in messages: the content folder's name and the path inside it.</summary>
    public string Path { get; } = path;
    public ContentNode? Root { get; } = root;
}

/// <summary>Where a reference can look: the root objects of one file.</summary>
internal sealed class FileScope(SourceFile file, List<ObjectNode> roots, bool isTemplate)
{
    public SourceFile File { get; } = file;
    public List<ObjectNode> Roots { get; } = roots;
    public bool IsTemplate { get; } = isTemplate;
}

internal sealed class ObjectNode
{
    public required SourceFile File { get; init; }
    public required int Line { get; init; }
    public required ContentNode Source { get; init; }
    public ObjectNode? Parent { get; init; }
    /// <summary>Given in the file; an instance without one takes its template root's name.</summary>
    public string? Name { get; set; }
    public string Path { get; set; } = "";
    public bool? Active { get; set; }
    public int? Layer { get; set; }
    public string? Tag { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public Type? RectType { get; set; }
    public ContentNode? RectSource { get; set; }
    public List<FieldSet> RectFields { get; set; } = new();
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();

    /// <summary>Set when this object is an instance of a template placed in the file.</summary>
    public TemplateEntry? Template { get; set; }
    public int TemplateLine { get; set; }

    public string EffectiveName => Name ?? Template?.Root?.EffectiveName ?? Template?.Name ?? "Object";

    /// <summary>Component types in the order a build adds them, the transform first.</summary>
    public IEnumerable<Type> DeclaredComponents()
    {
        if (Template?.Root is not { } root)
        {
            yield return RectType ?? typeof(Transform);
            foreach (var c in Components) yield return c.Type;
            yield break;
        }
        // An entry whose type the template root already has changes that component instead of adding one.
        var inherited = root.DeclaredComponents().ToList();
        foreach (var t in inherited) yield return t;
        foreach (var c in Components)
            if (!inherited.Contains(c.Type)) yield return c.Type;
    }
}

internal sealed class ComponentNode
{
    public required Type Type { get; init; }
    public required int Line { get; init; }
    public required ContentNode Source { get; init; }
    public bool? Enabled { get; set; }
    public List<FieldSet> Fields { get; set; } = new();

    /// <summary>On a template instance: which of the template root's components of this exact type it changes; -1 adds one.</summary>
    public int OverrideIndex { get; set; } = -1;
}

internal readonly record struct FieldSet(FieldInfo Field, ValuePlan Value);

internal sealed class TemplateEntry(string name, SourceFile file)
{
    public string Name { get; } = name;
    public SourceFile File { get; } = file;
    public ObjectNode? Root { get; set; }
    public SceneObject? Prototype { get; set; }
}

internal sealed class SceneEntry(string name, SourceFile file)
{
    public string Name { get; } = name;
    public SourceFile File { get; } = file;
    public List<ObjectNode> Roots { get; } = new();
}

internal sealed class AssetEntry(string name, Asset instance, SourceFile file, int line, ContentNode source)
{
    public string Name { get; } = name;
    public Asset Instance { get; } = instance;
    public SourceFile File { get; } = file;
    public int Line { get; } = line;
    public ContentNode Source { get; } = source;
    public List<FieldSet> Fields { get; set; } = new();
}

/// <summary>The objects built so far from one file; template instances keep their own inner scopes.</summary>
internal sealed class BuildScope
{
    public readonly Dictionary<ObjectNode, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<ObjectNode, BuildScope> Inner = new(ReferenceEqualityComparer.Instance);

    public SceneObject Resolve(ObjectNode[] through, ObjectNode target)
    {
        var s = this;
        foreach (var instance in through) s = s.Inner[instance];
        return s.Objects[target];
    }
}

/// <summary>How to make one field value; mutable values are made fresh for every build.</summary>
internal abstract class ValuePlan
{
    public abstract object? Create(BuildScope? scope);

    public static SceneComponent PickComponent(SceneObject o, Type type, int index)
    {
        var n = 0;
        foreach (var c in o.Components)
            if (type.IsInstanceOfType(c) && n++ == index) return c;
        throw new InvalidOperationException($"'{o.Name}' has no {ContentNames.Of(type)} #{index}");
    }
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Create(BuildScope? scope) => Value;
}

internal sealed class ArrayPlan(Type element, ValuePlan[] items) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var a = Array.CreateInstance(element, items.Length);
        for (var i = 0; i < items.Length; i++) a.SetValue(items[i].Create(scope), i);
        return a;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(item.Create(scope));
        return list;
    }
}

internal sealed class DictionaryPlan(Type dictionaryType, (object key, ValuePlan value)[] entries) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var d = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var (k, v) in entries) d[k] = v.Create(scope);
        return d;
    }
}

/// <summary>A plain [Serializable] class or struct given as an object of fields.</summary>
internal sealed class RecordPlan(Type type, FieldSet[] fields) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var o = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields) f.Field.SetValue(o, f.Value.Create(scope));
        return o;
    }
}

/// <summary>An object of the same file, or one of its components when <paramref name="component"/> is set.</summary>
internal sealed class ObjectRefPlan(ObjectNode[] through, ObjectNode target, Type? component, int index) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var o = scope!.Resolve(through, target);
        return component is null ? o : PickComponent(o, component, index);
    }
}

/// <summary>The shared prototype root of a template, or one of its root's components.</summary>
internal sealed class TemplateRefPlan(ContentDatabase db, TemplateEntry entry, Type? component, int index) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var o = db.PrototypeOf(entry);
        return component is null ? o : PickComponent(o, component, index);
    }
}

internal sealed class AssetReferencePlan(ContentDatabase db, Type referenceType, string name) : ValuePlan
{
    public override object Create(BuildScope? scope)
    {
        var r = (AssetReference)Activator.CreateInstance(referenceType)!;
        r.Name = name;
        r.Database = db;
        return r;
    }
}

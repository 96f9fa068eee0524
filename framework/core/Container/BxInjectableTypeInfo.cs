using System.Reflection;

namespace Brivex.Core.Runtime;

/// <summary>
/// The marked members of one injectable class, in injection order. Each kind lists the class's own members,
/// then those it inherits that are not private to a base, then the private ones of each base, nearest first;
/// an override and the marked member it overrides are one member, listed as the override.
/// </summary>
public sealed class BxInjectableTypeInfo
{
    public const BindingFlags BINDING_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private const BindingFlags DeclaredFlags = BINDING_FLAGS | BindingFlags.DeclaredOnly;

    public readonly Type Type;
    public readonly FieldInfo[] InjectableFields;
    public readonly PropertyInfo[] InjectableProperties;
    public readonly MethodInfo[] InjectableMethods;

    // Setters resolved once; an override that only replaces the getter still sets through its base's setter.
    internal readonly MethodInfo?[] PropertySetters;
    internal readonly Type[][] MethodParameterTypes;

    public BxInjectableTypeInfo(Type type)
    {
        Type = type;
        InjectableFields = Collect(type, static t => t.GetFields(DeclaredFlags), static f => f.IsPrivate, IsMarked, FieldKey);
        InjectableProperties = Collect(type, static t => t.GetProperties(DeclaredFlags), IsPrivate, IsMarked, PropertyKey);
        InjectableMethods = Collect(type, static t => t.GetMethods(DeclaredFlags), static m => m.IsPrivate, IsMarked, MethodKey);
        PropertySetters = Array.ConvertAll(InjectableProperties, FindSetter);
        MethodParameterTypes = Array.ConvertAll(InjectableMethods, static m => Array.ConvertAll(m.GetParameters(), static p => p.ParameterType));
    }

    public override string ToString() => Type.Name;

    private static T[] Collect<T>(Type type, Func<Type, T[]> declared, Func<T, bool> isPrivate, Func<T, bool> isMarked, Func<T, (Module, int)> key)
        where T : MemberInfo
    {
        var bases = new List<Type>();
        for (var b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType) bases.Add(b);

        var seen = new HashSet<(Module, int)>();
        var result = new List<T>();

        void Consider(T member)
        {
            if (!seen.Add(key(member))) return;
            if (isMarked(member)) result.Add(member);
        }

        // The class's own members, then what it inherits that is not private to a base, nearest base first.
        foreach (var m in InDeclarationOrder(declared(type))) Consider(m);
        foreach (var b in bases)
            foreach (var m in InDeclarationOrder(declared(b)))
                if (!isPrivate(m)) Consider(m);

        // Then each base's own members (only its private ones are new by now), nearest first.
        foreach (var b in bases)
            foreach (var m in InDeclarationOrder(declared(b)))
                Consider(m);

        return result.ToArray();
    }

    private static IEnumerable<T> InDeclarationOrder<T>(T[] members) where T : MemberInfo =>
        members.OrderBy(static m => m.MetadataToken);

    private static bool IsMarked(MemberInfo m) => Attribute.IsDefined(m, typeof(BxInjectAttribute), inherit: true);

    private static (Module, int) FieldKey(FieldInfo f) => (f.Module, f.MetadataToken);

    // Overrides share the root declaration, so an override and what it overrides count once.
    private static (Module, int) MethodKey(MethodInfo m)
    {
        var root = m.GetBaseDefinition();
        return (root.Module, root.MetadataToken);
    }

    private static (Module, int) PropertyKey(PropertyInfo p)
    {
        var accessor = p.GetMethod ?? p.SetMethod;
        if (accessor is null) return (p.Module, p.MetadataToken);
        var root = accessor.GetBaseDefinition();
        if (SameMethod(root, accessor)) return (p.Module, p.MetadataToken);
        foreach (var bp in root.DeclaringType!.GetProperties(DeclaredFlags))
            if ((bp.GetMethod is { } g && SameMethod(g, root)) || (bp.SetMethod is { } s && SameMethod(s, root)))
                return (bp.Module, bp.MetadataToken);
        return (p.Module, p.MetadataToken);
    }

    private static bool SameMethod(MethodInfo a, MethodInfo b) => a.Module == b.Module && a.MetadataToken == b.MetadataToken;

    private static bool IsPrivate(PropertyInfo p)
    {
        var accessor = p.GetMethod ?? p.SetMethod;
        return accessor is not null && accessor.IsPrivate;
    }

    private static MethodInfo? FindSetter(PropertyInfo p)
    {
        if (p.SetMethod is not null) return p.SetMethod;
        for (var b = p.DeclaringType?.BaseType; b is not null; b = b.BaseType)
        {
            var bp = b.GetProperty(p.Name, DeclaredFlags);
            if (bp?.SetMethod is not null) return bp.SetMethod;
        }
        return null;
    }
}

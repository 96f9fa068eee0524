using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// The dependency container: bindings (type key to object) in bind order, resolution by exact key or else by
/// the first binding whose key fits, and injection into marked members. Main thread only.
/// </summary>
public sealed class BxContainer : IBxContainer
{
    internal const string DuplicateMessage = "Object of this type already exists in the dependency container";

    // The member table, shared by every container. Entries are made on first use of a class rather than by
    // scanning every assembly up front, so classes of assemblies loaded later are covered as well.
    private static readonly ConcurrentDictionary<Type, BxInjectableTypeInfo?> InjectableTypes = new();

    private readonly Dictionary<Type, object> _dependencies = new();
    // Bind order of the keys; nothing is ever removed.
    private readonly List<KeyValuePair<Type, object>> _bindOrder = new();
    private readonly List<KeyValuePair<Type, IBxUpdate>> _updates = new();
    private readonly List<KeyValuePair<Type, IBxFixedUpdate>> _fixedUpdates = new();
    private readonly List<KeyValuePair<Type, IBxLateUpdate>> _lateUpdates = new();
    private readonly List<KeyValuePair<Type, IBxApplicationPause>> _applicationPauses = new();

    public BxContainer()
    {
        Bind<IBxContainer>(this);
    }

    /// <summary>The member table entry of <paramref name="type"/>, or null when it is not injectable.</summary>
    public static BxInjectableTypeInfo? GetTypeInfo(Type type) =>
        InjectableTypes.GetOrAdd(type, static t => typeof(IBxInjectable).IsAssignableFrom(t) && t.IsClass ? new BxInjectableTypeInfo(t) : null);

    public object[] Bindings
    {
        get
        {
            var result = new object[_bindOrder.Count];
            for (var i = 0; i < result.Length; i++) result[i] = _bindOrder[i].Value;
            return result;
        }
    }

    public void Bind(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var key = obj.GetType();
        if (_dependencies.ContainsKey(key)) throw new InvalidOperationException(DuplicateMessage);
        Add(key, obj, key.GetInterfaces());
    }

    public void Bind<T>(T obj)
    {
        var key = typeof(T);
        // The duplicate test comes first, so a null under a bound key reports the duplicate.
        if (_dependencies.ContainsKey(key)) throw new InvalidOperationException(DuplicateMessage);
        if (obj is null) throw new ArgumentNullException(nameof(obj));
        // Only what the key itself lists counts: an interface key does not count as implementing itself.
        Add(key, obj, key.GetInterfaces());
    }

    private void Add(Type key, object obj, Type[] keyInterfaces)
    {
        _dependencies.Add(key, obj);
        _bindOrder.Add(new(key, obj));
        if (Array.IndexOf(keyInterfaces, typeof(IBxUpdate)) >= 0) _updates.Add(new(key, (IBxUpdate)obj));
        if (Array.IndexOf(keyInterfaces, typeof(IBxFixedUpdate)) >= 0) _fixedUpdates.Add(new(key, (IBxFixedUpdate)obj));
        if (Array.IndexOf(keyInterfaces, typeof(IBxLateUpdate)) >= 0) _lateUpdates.Add(new(key, (IBxLateUpdate)obj));
        if (Array.IndexOf(keyInterfaces, typeof(IBxApplicationPause)) >= 0) _applicationPauses.Add(new(key, (IBxApplicationPause)obj));
    }

    public T? Resolve<T>() where T : class => Resolve(typeof(T)) as T;

    public object? Resolve(Type type)
    {
        if (_dependencies.TryGetValue(type, out var exact)) return exact;
        // Falls back on the binding keys, not on the bound objects' classes.
        foreach (var (key, obj) in _bindOrder)
            if (type.IsAssignableFrom(key)) return obj;
        return null;
    }

    /// <summary>Every bound object that is a <typeparamref name="T"/>, in bind order.</summary>
    public List<T> GetDependencies<T>()
    {
        var list = new List<T>();
        foreach (var (_, obj) in _bindOrder)
            if (obj is T t) list.Add(t);
        return list;
    }

    public void Inject()
    {
        // A bind made from a marked method during this walk ends it with an error.
        foreach (var (_, obj) in _bindOrder) Inject(obj);
    }

    public void Inject(SceneObject gameObject, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        foreach (var component in gameObject.GetComponentsInChildren<IBxInjectable>(includeInactive)) Inject(component);
    }

    public void Inject(object targetObject)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        var info = GetTypeInfo(targetObject.GetType());
        if (info is null) return;

        foreach (var field in info.InjectableFields)
            field.SetValue(targetObject, Resolve(field.FieldType));

        for (var i = 0; i < info.InjectableProperties.Length; i++)
        {
            var property = info.InjectableProperties[i];
            var setter = info.PropertySetters[i]
                ?? throw new InvalidOperationException($"{info.Type.Name}: marked property '{property.Name}' has no setter");
            setter.Invoke(targetObject, BindingFlags.DoNotWrapExceptions, null, new[] { Resolve(property.PropertyType) }, null);
        }

        for (var i = 0; i < info.InjectableMethods.Length; i++)
        {
            var parameterTypes = info.MethodParameterTypes[i];
            var args = new object?[parameterTypes.Length];
            for (var p = 0; p < args.Length; p++) args[p] = Resolve(parameterTypes[p]);
            info.InjectableMethods[i].Invoke(targetObject, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }

    public void Update()
    {
        foreach (var (_, participant) in _updates) participant.Update();
    }

    public void FixedUpdate()
    {
        foreach (var (_, participant) in _fixedUpdates) participant.Update();
    }

    public void LateUpdate()
    {
        foreach (var (_, participant) in _lateUpdates) participant.Update();
    }

    public void Pause(bool state)
    {
        foreach (var (_, participant) in _applicationPauses) participant.Pause(state);
    }
}

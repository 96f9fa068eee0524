using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Ecs;

/// <summary>
/// The components of one type in one world, as a sparse set: entity -> dense index (-1 absent), dense
/// values and their owners, swap-remove on delete. References returned by <see cref="Add"/> and
/// <see cref="Get"/> are valid until the next add to this pool.
/// </summary>
public sealed class ComponentPool<T> : IComponentPool where T : struct
{
    private delegate void ResetHandler(ref T component);

    // Built once per component type; null when T has no reset hook.
    private static readonly ResetHandler? AutoReset = CreateResetHandler();

    private readonly World _world;
    private readonly int _id;
    private readonly PoolFilters _filters;
    private int[] _sparse;
    private T[] _dense;
    private int[] _owners;
    private int _count;
    // Dense slots below this index have been through the reset hook at least once.
    private int _resetSlots;

    internal ComponentPool(World world, int id, PoolFilters filters, int denseCapacity, int entityCapacity)
    {
        _world = world;
        _id = id;
        _filters = filters;
        _dense = new T[Math.Max(1, denseCapacity)];
        _owners = new int[_dense.Length];
        _sparse = new int[Math.Max(1, entityCapacity)];
        Array.Fill(_sparse, -1);
        world.SetPoolSparse(id, _sparse);
    }

    public int Id => _id;
    public Type ComponentType => typeof(T);
    public World World => _world;
    public int Count => _count;

    /// <summary>Adds the component (reset-hooked types come with their reset value, others as default).</summary>
    /// <exception cref="InvalidOperationException">The entity is not alive or already has the component.</exception>
    public ref T Add(int entity)
    {
        if (!_world.IsEntityAlive(entity))
            throw new InvalidOperationException($"ComponentPool<{typeof(T).Name}>.Add: entity {entity} is not alive");
        if ((uint)entity >= (uint)_sparse.Length) GrowSparse(entity);
        else if (_sparse[entity] >= 0)
            throw new InvalidOperationException($"ComponentPool<{typeof(T).Name}>.Add: entity {entity} already has the component");

        var index = _count;
        if (index == _dense.Length)
        {
            Array.Resize(ref _dense, index * 2);
            Array.Resize(ref _owners, _dense.Length);
        }
        if (AutoReset != null && index >= _resetSlots)
        {
            AutoReset(ref _dense[index]);
            _resetSlots = index + 1;
        }
        _count = index + 1;
        _owners[index] = entity;
        _sparse[entity] = index;
        _world.OnComponentCountChanged(entity, 1);
        _filters.OnAdded(entity, _id);
        return ref _dense[index];
    }

    /// <summary>The entity's component by reference.</summary>
    /// <exception cref="InvalidOperationException">The entity does not have the component.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(int entity)
    {
        var sparse = _sparse;
        if ((uint)entity >= (uint)sparse.Length) ThrowNotPresent(entity);
        var index = sparse[entity];
        if (index < 0) ThrowNotPresent(entity);
        return ref _dense[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int entity)
    {
        var sparse = _sparse;
        return (uint)entity < (uint)sparse.Length && sparse[entity] >= 0;
    }

    /// <summary>Deletes the component, running the reset hook on it; nothing happens when it is absent.</summary>
    public void Del(int entity)
    {
        if ((uint)entity >= (uint)_sparse.Length) return;
        var index = _sparse[entity];
        if (index < 0) return;

        // Filters still see the component while they decide what the removal changes for them.
        _world.OnComponentCountChanged(entity, -1);
        _filters.OnRemoving(entity, _id);

        var last = --_count;
        if (AutoReset != null)
        {
            AutoReset(ref _dense[index]);
            if (index != last)
            {
                // Swap rather than overwrite: the reset value (and the collections it owns) moves to
                // the free slot, where the next add picks it up.
                (_dense[index], _dense[last]) = (_dense[last], _dense[index]);
            }
        }
        else
        {
            if (index != last) _dense[index] = _dense[last];
            _dense[last] = default;
        }
        if (index != last)
        {
            var moved = _owners[last];
            _owners[index] = moved;
            _sparse[moved] = index;
        }
        _sparse[entity] = -1;
    }

    public object GetRaw(int entity) => Get(entity);

    public void SetRaw(int entity, object value) => Get(entity) = Unbox(value);

    public void AddRaw(int entity, object value)
    {
        var typed = Unbox(value);
        Add(entity) = typed;
    }

    /// <summary>The dense component array (valid entries: 0 to <see cref="Count"/>, exclusive).</summary>
    public T[] GetRawDenseItems() => _dense;

    /// <summary>The owner entity of each dense entry.</summary>
    public int[] GetRawEntities() => _owners;

    private static T Unbox(object value) =>
        value is T typed
            ? typed
            : throw new ArgumentException($"ComponentPool<{typeof(T).Name}>: value of type {value?.GetType().Name ?? "null"} is not a {typeof(T).Name}");

    private void GrowSparse(int entity)
    {
        var oldLength = _sparse.Length;
        var size = Math.Max(oldLength * 2, entity + 1);
        Array.Resize(ref _sparse, size);
        Array.Fill(_sparse, -1, oldLength, size - oldLength);
        _world.SetPoolSparse(_id, _sparse);
    }

    [DoesNotReturn]
    private static void ThrowNotPresent(int entity) =>
        throw new InvalidOperationException($"ComponentPool<{typeof(T).Name}>.Get: entity {entity} does not have the component");

    private static ResetHandler? CreateResetHandler()
    {
        if (!typeof(ComponentAutoReset<T>).IsAssignableFrom(typeof(T))) return null;
        var method = typeof(ComponentPool<T>)
            .GetMethod(nameof(CallReset), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(typeof(T));
        return method.CreateDelegate<ResetHandler>();
    }

    // Constrained call on the stored value: no boxing, and the hook's receiver is the slot itself.
    private static void CallReset<TReset>(ref TReset component) where TReset : struct, ComponentAutoReset<TReset> =>
        component.AutoReset(ref component);
}

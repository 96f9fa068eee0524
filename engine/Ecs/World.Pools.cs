using System.Runtime.CompilerServices;

namespace Engine.Ecs;

public sealed partial class World
{
    // Pools in creation order; a pool's Id is its index here.
    private IComponentPool[] _pools;
    private int _poolsCount;
    // Pools by process-wide component type id (ComponentTypeId<T>).
    private IComponentPool?[] _poolsByTypeId;
    private readonly Dictionary<Type, IComponentPool> _poolsByType = new();
    // The sparse array of every pool by pool id, so filters test membership without a virtual call.
    internal int[][] PoolSparse = new int[8][];

    /// <summary>The world's pool of T, created on first use.</summary>
    public ComponentPool<T> GetPool<T>() where T : struct
    {
        var typeId = ComponentTypeId<T>.Value;
        if (typeId < _poolsByTypeId.Length)
        {
            var existing = _poolsByTypeId[typeId];
            if (existing != null) return Unsafe.As<ComponentPool<T>>(existing);
        }
        return CreatePool<T>(typeId);
    }

    /// <summary>The world's pool of the given component type, or null when none was ever created.</summary>
    public IComponentPool? GetPoolByType(Type componentType) =>
        _poolsByType.TryGetValue(componentType, out var pool) ? pool : null;

    /// <summary>The pools of the world in creation order.</summary>
    public ReadOnlySpan<IComponentPool> GetPools() => _pools.AsSpan(0, _poolsCount);

    internal IComponentPool GetPoolById(int id) => _pools[id];

    internal void SetPoolSparse(int poolId, int[] sparse)
    {
        PoolSparse[poolId] = sparse;
        _filtersByPool[poolId].RefreshSparse(poolId, sparse);
    }

    private ComponentPool<T> CreatePool<T>(int typeId) where T : struct
    {
        ThrowIfDestroyed();
        if (_poolsCount == _pools.Length)
        {
            Array.Resize(ref _pools, _poolsCount * 2);
            Array.Resize(ref _filtersByPool, _pools.Length);
        }
        if (typeId >= _poolsByTypeId.Length)
            Array.Resize(ref _poolsByTypeId, Math.Max(typeId + 1, _poolsByTypeId.Length * 2));

        if (_poolsCount == PoolSparse.Length) Array.Resize(ref PoolSparse, _poolsCount * 2);
        var filters = _filtersByPool[_poolsCount] = new PoolFilters();
        var pool = new ComponentPool<T>(this, _poolsCount, filters, _config.PoolDenseSize, _gens.Length);
        _pools[_poolsCount++] = pool;
        _poolsByTypeId[typeId] = pool;
        _poolsByType[typeof(T)] = pool;
        return pool;
    }
}

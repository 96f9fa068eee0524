namespace Engine.Ecs;

/// <summary>
/// A world of entities (plain int ids recycled with a generation) and their components, stored as
/// sparse sets: one <see cref="ComponentPool{T}"/> per component type and shared
/// <see cref="EntityFilter"/>s that are kept up to date as components come and go.
/// Main thread only.
/// </summary>
public sealed partial class World
{
    private readonly WorldConfig _config;
    private bool _destroyed;

    public World(WorldConfig? config = null)
    {
        _config = config ?? WorldConfig.Default;
        _gens = new int[Math.Max(1, _config.Entities)];
        _componentCounts = new int[_gens.Length];
        _recycled = new int[Math.Max(1, _config.RecycledEntities)];
        _pools = new IComponentPool[Math.Max(1, _config.Pools)];
        _poolsByTypeId = new IComponentPool?[Math.Max(1, _config.Pools)];
        _filtersByPool = new PoolFilters[_pools.Length];
        _allFilters = new List<EntityFilter>(Math.Max(1, _config.Filters));
    }

    internal WorldConfig Config => _config;

    /// <summary>True after <see cref="Destroy"/>: no handle unpacks any more and nothing can be added.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>
    /// Deletes every live entity (running the reset hooks of their components) and retires the world.
    /// Calling it twice does nothing.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed) return;
        if (_lockedIterations > 0)
            throw new InvalidOperationException("World.Destroy: cannot destroy a world while one of its filters is being iterated");
        for (var e = _usedSlots - 1; e >= 0; e--)
        {
            if (_gens[e] > 0) DelEntity(e);
        }
        _destroyed = true;
        _filtersByMask.Clear();
        _allFilters.Clear();
        _poolsByType.Clear();
        Array.Clear(_pools);
        Array.Clear(_poolsByTypeId);
        _poolsCount = 0;
    }

    private void ThrowIfDestroyed()
    {
        if (_destroyed) throw new InvalidOperationException("The world has been destroyed");
    }
}

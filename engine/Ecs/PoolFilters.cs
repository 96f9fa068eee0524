namespace Engine.Ecs;

/// <summary>The filters that one pool's adds and deletes can change: those including and those excluding it.</summary>
internal sealed class PoolFilters
{
    private EntityFilter[] _include = new EntityFilter[4];
    private int _includeCount;
    private EntityFilter[] _exclude = new EntityFilter[4];
    private int _excludeCount;

    internal void AddInclude(EntityFilter filter)
    {
        if (_includeCount == _include.Length) Array.Resize(ref _include, _includeCount * 2);
        _include[_includeCount++] = filter;
    }

    internal void AddExclude(EntityFilter filter)
    {
        if (_excludeCount == _exclude.Length) Array.Resize(ref _exclude, _excludeCount * 2);
        _exclude[_excludeCount++] = filter;
    }

    /// <summary>After the pool's component was added.</summary>
    internal void OnAdded(int entity, int poolId)
    {
        for (var i = 0; i < _includeCount; i++)
        {
            var filter = _include[i];
            if (filter.IsCompatible(entity, -1)) filter.AddEntity(entity);
        }
        for (var i = 0; i < _excludeCount; i++)
        {
            var filter = _exclude[i];
            // The entity was a member exactly when it matched with this component absent.
            if (filter.IsCompatible(entity, poolId)) filter.RemoveEntity(entity);
        }
    }

    /// <summary>Before the pool's component is deleted: filters still see it while they decide.</summary>
    internal void OnRemoving(int entity, int poolId)
    {
        for (var i = 0; i < _includeCount; i++)
        {
            var filter = _include[i];
            if (filter.IsCompatible(entity, -1)) filter.RemoveEntity(entity);
        }
        for (var i = 0; i < _excludeCount; i++)
        {
            var filter = _exclude[i];
            if (filter.IsCompatible(entity, poolId)) filter.AddEntity(entity);
        }
    }

    internal void RefreshSparse(int poolId, int[] sparse)
    {
        for (var i = 0; i < _includeCount; i++) _include[i].RefreshSparse(poolId, sparse);
        for (var i = 0; i < _excludeCount; i++) _exclude[i].RefreshSparse(poolId, sparse);
    }
}

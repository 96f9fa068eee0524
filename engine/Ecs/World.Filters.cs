namespace Engine.Ecs;

public sealed partial class World
{
    // The filters interested in each pool, by pool id: those that include it and those that exclude it.
    private FilterList?[] _filtersByPool;
    private readonly Dictionary<string, EntityFilter> _filtersByMask = new();
    private readonly List<EntityFilter> _allFilters;

    /// <summary>Starts a filter mask that includes T; finish it with <see cref="FilterMask.End"/>.</summary>
    public FilterMask Filter<T>() where T : struct
    {
        ThrowIfDestroyed();
        return new FilterMask(this).Inc<T>();
    }

    /// <summary>Every filter built so far, in creation order.</summary>
    public IReadOnlyList<EntityFilter> GetFilters() => _allFilters;

    internal EntityFilter GetOrCreateFilter(int[] include, int[] exclude, int capacity)
    {
        ThrowIfDestroyed();
        var key = MaskKey(include, exclude);
        if (_filtersByMask.TryGetValue(key, out var existing)) return existing;

        var filter = new EntityFilter(this, include, exclude, capacity, _gens.Length);
        _filtersByMask.Add(key, filter);
        _allFilters.Add(filter);
        foreach (var id in include) FiltersOf(id).AddInclude(filter);
        foreach (var id in exclude) FiltersOf(id).AddExclude(filter);

        // Fill from the smallest included pool: every member must be in it.
        var smallest = _pools[include[0]];
        foreach (var id in include)
        {
            if (_pools[id].Count < smallest.Count) smallest = _pools[id];
        }
        var owners = smallest.GetRawEntities();
        for (var i = 0; i < smallest.Count; i++)
        {
            if (filter.IsCompatible(owners[i], -1)) filter.AddEntity(owners[i]);
        }
        return filter;
    }

    internal void OnComponentAdded(int entity, int poolId)
    {
        _componentCounts[entity]++;
        var list = _filtersByPool[poolId];
        if (list == null) return;
        for (var i = 0; i < list.IncludeCount; i++)
        {
            var filter = list.Include[i];
            if (filter.IsCompatible(entity, -1)) filter.AddEntity(entity);
        }
        for (var i = 0; i < list.ExcludeCount; i++)
        {
            var filter = list.Exclude[i];
            // The entity was a member exactly when it matched with this component absent.
            if (filter.IsCompatible(entity, poolId)) filter.RemoveEntity(entity);
        }
    }

    internal void OnComponentRemoving(int entity, int poolId)
    {
        _componentCounts[entity]--;
        var list = _filtersByPool[poolId];
        if (list == null) return;
        for (var i = 0; i < list.IncludeCount; i++)
        {
            var filter = list.Include[i];
            if (filter.IsCompatible(entity, -1)) filter.RemoveEntity(entity);
        }
        for (var i = 0; i < list.ExcludeCount; i++)
        {
            var filter = list.Exclude[i];
            if (filter.IsCompatible(entity, poolId)) filter.AddEntity(entity);
        }
    }

    private FilterList FiltersOf(int poolId) => _filtersByPool[poolId] ??= new FilterList();

    private static string MaskKey(int[] include, int[] exclude) =>
        string.Join(",", include) + "|" + string.Join(",", exclude);

    private sealed class FilterList
    {
        internal EntityFilter[] Include = new EntityFilter[4];
        internal int IncludeCount;
        internal EntityFilter[] Exclude = new EntityFilter[4];
        internal int ExcludeCount;

        internal void AddInclude(EntityFilter filter)
        {
            if (IncludeCount == Include.Length) Array.Resize(ref Include, IncludeCount * 2);
            Include[IncludeCount++] = filter;
        }

        internal void AddExclude(EntityFilter filter)
        {
            if (ExcludeCount == Exclude.Length) Array.Resize(ref Exclude, ExcludeCount * 2);
            Exclude[ExcludeCount++] = filter;
        }
    }
}

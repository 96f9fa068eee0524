namespace Engine.Ecs;

public sealed partial class World
{
    // The filters interested in each pool, by pool id: those that include it and those that exclude it.
    private PoolFilters[] _filtersByPool;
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
        foreach (var id in include) _filtersByPool[id].AddInclude(filter);
        foreach (var id in exclude) _filtersByPool[id].AddExclude(filter);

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

    private static string MaskKey(int[] include, int[] exclude) =>
        string.Join(",", include) + "|" + string.Join(",", exclude);
}

using System.Runtime.CompilerServices;

namespace Engine.Ecs;

/// <summary>
/// The entities that hold every included component and none of the excluded ones, in the order they
/// joined (a leaving entity's place is taken by the last one). One filter exists per mask and world.
/// <para>
/// While any iteration of the filter runs, joins and leaves are queued and applied when the last
/// iteration ends, so a walk (and walks nested in it) sees a stable list: components added or removed
/// during a walk change the membership for later walks, while the pools answer <c>Has</c> at once.
/// An entity deleted during a walk is not visited after its deletion.
/// </para>
/// </summary>
public sealed class EntityFilter
{
    private readonly World _world;
    private readonly IComponentPool[] _includePools;
    private readonly IComponentPool[] _excludePools;
    private readonly int[] _includeIds;
    private readonly int[] _excludeIds;
    // The sparse arrays of the included and excluded pools, kept current as pools grow.
    private readonly int[][] _includeSparse;
    private readonly int[][] _excludeSparse;
    private int[] _dense;
    private int _count;
    private int[] _sparse;

    private int _lockCount;
    private DelayedChange[] _delayed = new DelayedChange[16];
    private int _delayedCount;

    internal EntityFilter(World world, int[] include, int[] exclude, int capacity, int entityCapacity)
    {
        _world = world;
        _includePools = Array.ConvertAll(include, world.GetPoolById);
        _excludePools = Array.ConvertAll(exclude, world.GetPoolById);
        _includeIds = include;
        _excludeIds = exclude;
        _includeSparse = Array.ConvertAll(include, id => world.PoolSparse[id]);
        _excludeSparse = Array.ConvertAll(exclude, id => world.PoolSparse[id]);
        _dense = new int[Math.Max(1, capacity)];
        _sparse = new int[Math.Max(1, entityCapacity)];
        Array.Fill(_sparse, -1);
    }

    public World World => _world;

    /// <summary>Number of members (during an iteration: as of when the first running iteration began).</summary>
    public int Count => _count;

    /// <summary>True while at least one iteration of this filter runs.</summary>
    public bool IsLocked => _lockCount > 0;

    public IEnumerable<Type> IncludedTypes => _includePools.Select(p => p.ComponentType);
    public IEnumerable<Type> ExcludedTypes => _excludePools.Select(p => p.ComponentType);

    /// <summary>
    /// The member array (valid entries: 0 to <see cref="Count"/>, exclusive). Reading it takes no lock;
    /// during a walk, entries of entities deleted since the walk began read -1.
    /// </summary>
    public int[] GetRawEntities() => _dense;

    /// <summary>Whether the entity is currently listed (queued changes not yet applied).</summary>
    public bool Contains(int entity) => (uint)entity < (uint)_sparse.Length && _sparse[entity] >= 0;

    /// <summary>Locks the filter until the enumerator is disposed (<c>foreach</c> does this, also on an exception).</summary>
    public Enumerator GetEnumerator()
    {
        _lockCount++;
        _world.LockIteration();
        return new Enumerator(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsCompatible(int entity, int ignoredPoolId)
    {
        var include = _includeSparse;
        for (var i = 0; i < include.Length; i++)
        {
            var sparse = include[i];
            if ((uint)entity >= (uint)sparse.Length || sparse[entity] < 0) return false;
        }
        var exclude = _excludeSparse;
        for (var i = 0; i < exclude.Length; i++)
        {
            var sparse = exclude[i];
            if ((uint)entity < (uint)sparse.Length && sparse[entity] >= 0 && _excludeIds[i] != ignoredPoolId) return false;
        }
        return true;
    }

    internal void RefreshSparse(int poolId, int[] sparse)
    {
        for (var i = 0; i < _includeIds.Length; i++)
        {
            if (_includeIds[i] == poolId) _includeSparse[i] = sparse;
        }
        for (var i = 0; i < _excludeIds.Length; i++)
        {
            if (_excludeIds[i] == poolId) _excludeSparse[i] = sparse;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddEntity(int entity)
    {
        if (_lockCount > 0) Delay(entity, true);
        else Insert(entity);
    }

    internal void RemoveEntity(int entity)
    {
        if (_lockCount == 0)
        {
            Remove(entity);
            return;
        }
        Delay(entity, false);
        // A deleted entity is blanked out of the list being walked; Unlock puts it back before the
        // queued removal takes it out properly.
        if (!_world.IsAliveUnchecked(entity) && (uint)entity < (uint)_sparse.Length && _sparse[entity] >= 0)
            _dense[_sparse[entity]] = -1;
    }

    private void Insert(int entity)
    {
        var sparse = _sparse;
        if ((uint)entity >= (uint)sparse.Length) sparse = GrowSparse(entity);
        else if (sparse[entity] >= 0) return;
        var count = _count;
        var dense = _dense;
        if (count == dense.Length) dense = GrowDense();
        sparse[entity] = count;
        dense[count] = entity;
        _count = count + 1;
    }

    private void Remove(int entity)
    {
        var sparse = _sparse;
        if ((uint)entity >= (uint)sparse.Length) return;
        var index = sparse[entity];
        if (index < 0) return;
        var last = --_count;
        if (index != last)
        {
            var dense = _dense;
            var moved = dense[last];
            dense[index] = moved;
            sparse[moved] = index;
        }
        sparse[entity] = -1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int[] GrowSparse(int entity)
    {
        var oldLength = _sparse.Length;
        var size = Math.Max(oldLength * 2, entity + 1);
        Array.Resize(ref _sparse, size);
        Array.Fill(_sparse, -1, oldLength, size - oldLength);
        return _sparse;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int[] GrowDense()
    {
        Array.Resize(ref _dense, _dense.Length * 2);
        return _dense;
    }

    private void Delay(int entity, bool added)
    {
        if (_delayedCount == _delayed.Length) Array.Resize(ref _delayed, _delayedCount * 2);
        _delayed[_delayedCount++] = new DelayedChange(entity, added);
    }

    private void Unlock()
    {
        if (--_lockCount == 0 && _delayedCount > 0)
        {
            for (var i = 0; i < _delayedCount; i++)
            {
                var change = _delayed[i];
                if (change.Added) continue;
                var index = _sparse[change.Entity];
                if (index >= 0) _dense[index] = change.Entity;
            }
            // Applied in the order they happened, so a leave followed by a join ends as a member.
            for (var i = 0; i < _delayedCount; i++)
            {
                var change = _delayed[i];
                if (change.Added) Insert(change.Entity);
                else Remove(change.Entity);
            }
            _delayedCount = 0;
        }
        _world.UnlockIteration();
    }

    private readonly record struct DelayedChange(int Entity, bool Added);

    /// <summary>Allocation-free walk over the members; disposing it releases the filter's lock.</summary>
    public struct Enumerator : IDisposable
    {
        private readonly EntityFilter _filter;
        private readonly int[] _entities;
        private readonly int _count;
        private int _index;
        private int _current;
        private bool _disposed;

        internal Enumerator(EntityFilter filter)
        {
            _filter = filter;
            _entities = filter._dense;
            _count = filter._count;
            _index = -1;
            _current = -1;
            _disposed = false;
        }

        public readonly int Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => _current;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            while (++_index < _count)
            {
                // Entries of entities deleted during the walk are blanked to -1.
                var entity = _entities[_index];
                if (entity >= 0)
                {
                    _current = entity;
                    return true;
                }
            }
            return false;
        }

        public void Dispose()
        {
            if (_disposed || _filter == null) return;
            _disposed = true;
            _filter.Unlock();
        }
    }
}

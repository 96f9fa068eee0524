namespace Engine.Ecs;

public sealed partial class World
{
    // Generation per entity slot: above 0 while alive; when free, the negated generation the slot
    // will get when it is reused (0 for a slot never handed out).
    private int[] _gens;
    private int[] _componentCounts;
    private int _usedSlots;
    private int _aliveCount;

    private int[] _recycled;
    private int _recycledCount;

    // Ids freed while an iteration runs are held back until every iteration of the world has ended,
    // so an id deleted mid-walk cannot come back as a new entity that the walk would then visit.
    private int[] _heldBackIds = new int[16];
    private int _heldBackCount;
    private int _lockedIterations;

    /// <summary>Number of entity slots handed out so far (ids range from 0 to this value, exclusive).</summary>
    public int UsedEntitySlots => _usedSlots;

    /// <summary>Number of live entities.</summary>
    public int AliveEntitiesCount => _aliveCount;

    /// <summary>Creates an entity without components. It stays alive until deleted.</summary>
    public int NewEntity()
    {
        ThrowIfDestroyed();
        int entity;
        if (_recycledCount > 0)
        {
            entity = _recycled[--_recycledCount];
            _gens[entity] = -_gens[entity];
        }
        else
        {
            if (_usedSlots == _gens.Length)
            {
                var size = _gens.Length * 2;
                Array.Resize(ref _gens, size);
                Array.Resize(ref _componentCounts, size);
            }
            entity = _usedSlots++;
            _gens[entity] = 1;
        }
        _aliveCount++;
        return entity;
    }

    /// <summary>
    /// Deletes the entity with all its components (each through its pool, so reset hooks run and
    /// filters are updated). Nothing happens when the entity is not alive.
    /// </summary>
    public void DelEntity(int entity)
    {
        if (!IsEntityAlive(entity)) return;
        // Dead before its components go, so a filter being walked knows not to hand it out again.
        var gen = _gens[entity];
        _gens[entity] = gen == int.MaxValue ? -1 : -(gen + 1);
        _aliveCount--;
        for (var i = 0; i < _poolsCount && _componentCounts[entity] > 0; i++)
        {
            var pool = _pools[i];
            if (pool.Has(entity)) pool.Del(entity);
        }
        if (_lockedIterations > 0) HoldBack(entity);
        else Recycle(entity);
    }

    /// <summary>True when the id is in range and the entity has not been deleted.</summary>
    public bool IsEntityAlive(int entity) =>
        !_destroyed && (uint)entity < (uint)_usedSlots && _gens[entity] > 0;

    /// <summary>The entity's generation: above 0 while alive, 0 or below otherwise.</summary>
    public int GetEntityGen(int entity) =>
        (uint)entity < (uint)_usedSlots ? _gens[entity] : 0;

    /// <summary>Number of components the entity holds.</summary>
    public int GetComponentsCount(int entity) =>
        (uint)entity < (uint)_usedSlots ? _componentCounts[entity] : 0;

    /// <summary>Packs the entity with its current generation.</summary>
    public PackedEntity PackEntity(int entity) => new(entity, GetEntityGen(entity));

    /// <summary>Adds the types of the entity's components to <paramref name="types"/>, in pool order.</summary>
    public void GetComponentTypes(int entity, List<Type> types)
    {
        if (!IsEntityAlive(entity)) return;
        for (var i = 0; i < _poolsCount; i++)
        {
            if (_pools[i].Has(entity)) types.Add(_pools[i].ComponentType);
        }
    }

    internal bool IsSameGeneration(int entity, int gen) =>
        !_destroyed && gen > 0 && (uint)entity < (uint)_usedSlots && _gens[entity] == gen;

    // Callers have checked the range already (ids taken from a pool or filter).
    internal bool IsAliveUnchecked(int entity) => _gens[entity] > 0;

    internal void OnComponentCountChanged(int entity, int delta) => _componentCounts[entity] += delta;

    internal void LockIteration() => _lockedIterations++;

    internal void UnlockIteration()
    {
        if (--_lockedIterations > 0 || _heldBackCount == 0) return;
        for (var i = 0; i < _heldBackCount; i++) Recycle(_heldBackIds[i]);
        _heldBackCount = 0;
    }

    private void HoldBack(int entity)
    {
        if (_heldBackCount == _heldBackIds.Length) Array.Resize(ref _heldBackIds, _heldBackCount * 2);
        _heldBackIds[_heldBackCount++] = entity;
    }

    private void Recycle(int entity)
    {
        if (_recycledCount == _recycled.Length) Array.Resize(ref _recycled, _recycledCount * 2);
        _recycled[_recycledCount++] = entity;
    }
}

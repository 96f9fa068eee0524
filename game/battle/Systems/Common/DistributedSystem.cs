using _Client_.Scripts.Utils;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>
/// Spreads the work over one filter across frames: every tick queues each entity of the filter once and then
/// hands at most <see cref="MaximumNumberOfEntitiesAtTime"/> of them, oldest first, to <see cref="RunOnce(int)"/>.
/// The derived system sets <see cref="_world"/> and <see cref="_filter"/> in its Setup.
/// </summary>
public abstract class DistributedSystem : BxECSSystem
{
    protected World _world = null!;
    protected EntityFilter _filter = null!;
    private readonly UniqueQueue<PackedEntity> _entities = new();

    /// <summary>How many queued entities one tick processes.</summary>
    public virtual byte MaximumNumberOfEntitiesAtTime { get; set; } = 1;

    public override void Tick(ref SystemList systems)
    {
        CheckQueue();
        RunOnce();
    }

    /// <summary>Processes one entity that is alive and still in the filter.</summary>
    protected abstract void RunOnce(int entity);

    private void CheckQueue()
    {
        foreach (var entity in _filter)
        {
            _entities.Enqueue(_world.PackEntity(entity));
        }
    }

    private void RunOnce()
    {
        for (var i = 0; i < MaximumNumberOfEntitiesAtTime; i++)
        {
            var entity = GetNextEntity();
            if (entity == -1) return;
            RunOnce(entity);
        }
    }

    // Entries that died or left the filter while waiting are dropped here without using up a turn.
    private int GetNextEntity()
    {
        while (_entities.Count > 0)
        {
            var packed = _entities.Dequeue();
            if (_world is null || _world.IsDestroyed) continue;
            if (!packed.Unpack(_world, out var entity)) continue;
            if (!IsMatchedWithFilter(packed)) continue;
            return entity;
        }
        return -1;
    }

    private bool IsMatchedWithFilter(PackedEntity packed) =>
        _filter.Contains(packed.Id) && _world.PackEntity(packed.Id) == packed;
}

/*
 * Subtracts the frame time from each DropDelayTimer and replaces an expired one with CanDrop.
 * DropZoneSystem starts these timers and lets a collector drop only when it has CanDrop and no
 * timer.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Runs down an entity's pause between drops and payments; once it is below 0 the entity may drop again.</summary>
public sealed class DropDelayTimerSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<DropDelayTimer> _timerPool = null!;
    private ComponentPool<CanDrop> _canDropPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _filter = world.Filter<DropDelayTimer>().End();
        _timerPool = world.GetPool<DropDelayTimer>();
        _canDropPool = world.GetPool<CanDrop>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            ref var timer = ref _timerPool.Get(entity);
            timer.timer -= Time.DeltaTime;
            // Zero still counts as waiting; a timer started at 0 ends on the first tick with a
            // positive frame time.
            if (timer.timer >= 0f) continue;
            _timerPool.Del(entity);
            // DropZoneSystem leaves CanDrop in place after a drop, so it may already be here.
            if (!_canDropPool.Has(entity)) _canDropPool.Add(entity);
        }
    }
}

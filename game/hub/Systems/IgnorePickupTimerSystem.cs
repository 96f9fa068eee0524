/*
 * Counts every IgnorePickupTimer down by the frame's delta time and removes the component at zero
 * or below, so the block lasts exactly as long as the component is on the entity.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Runs down the block that keeps stands and generators off a fresh item.</summary>
public sealed class IgnorePickupTimerSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<IgnorePickupTimer> _timerPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _filter = world.Filter<IgnorePickupTimer>().End();
        _timerPool = world.GetPool<IgnorePickupTimer>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            // Taken by ref so that the subtraction lands in the pooled component and not in a
            // local copy.
            ref var timer = ref _timerPool.Get(entity);
            timer.timer -= Time.DeltaTime;
            if (timer.timer <= 0f) _timerPool.Del(entity);
        }
    }
}

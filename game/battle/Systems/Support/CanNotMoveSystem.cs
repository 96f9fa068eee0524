using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Counts movement freezes down and ends each once its time has gone below zero.</summary>
public sealed class CanNotMoveSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<CanNotMove> _canNotMovePool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _filter = world.Filter<CanNotMove>().End();
        _canNotMovePool = world.GetPool<CanNotMove>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _filter)
        {
            ref var canNotMove = ref _canNotMovePool.Get(entity);
            canNotMove.time -= deltaTime;
            // Exactly zero is kept for one more run, so a freeze of 0 still lasts until the next late run.
            if (canNotMove.time < 0f) _canNotMovePool.Del(entity);
        }
    }
}

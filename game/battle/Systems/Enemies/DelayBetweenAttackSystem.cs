/*
 * Ticks down the TookDamage component that EnemyAttackSystem adds to an enemy after its hit. That
 * system skips enemies which hold the component, so removing it here is what allows the next hit.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>Counts the melee attack cooldown down; the enemy can hit again in the step after it ends.</summary>
public sealed class DelayBetweenAttackSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _tookDamageFilter = null!;
    private ComponentPool<TookDamage> _tookDamagePool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _tookDamageFilter = _world.Filter<Enemy>().Inc<TookDamage>().End();
        _tookDamagePool = _world.GetPool<TookDamage>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var enemy in _tookDamageFilter)
        {
            ref var cooldown = ref _tookDamagePool.Get(enemy);
            // Removal takes a step of its own: with a delay of 0.05 and steps of 0.02 the value
            // goes 0.03, 0.01, -0.01, and the fourth step deletes the component.
            if (cooldown.delay > 0f) cooldown.delay -= delta;
            else _tookDamagePool.Del(enemy);
        }
    }
}

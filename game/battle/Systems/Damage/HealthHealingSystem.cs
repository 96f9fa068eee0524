/*
 * Adds the amount of each TakeHealing request to the entity's Health, reports the change to
 * RealtimeDataService and consumes the request. Unlike HealthSystem it does not check for a
 * WaveObserver.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Applies healing requests, never above the maximum health; runs in any scene.</summary>
public sealed class HealthHealingSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _healthFilter = null!;
    private ComponentPool<Health> _healthPool = null!;
    private ComponentPool<TakeHealing> _takeHealingPool = null!;
    private RealtimeDataService _realtimeDataService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Both components are needed: a request on an entity without Health is not consumed here.
        _healthFilter = _world.Filter<TakeHealing>().Inc<Health>().End();
        _healthPool = _world.GetPool<Health>();
        _takeHealingPool = _world.GetPool<TakeHealing>();
        _realtimeDataService = container.Resolve<RealtimeDataService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _healthFilter)
        {
            ref var health = ref _healthPool.Get(entity);
            // At 80 of 100 health, a heal of 30 gives min(110, 100) = 100; the surplus is lost.
            health.currentHealth = MathF.Min(health.currentHealth + _takeHealingPool.Get(entity).heal, health.maxHealth);
            _realtimeDataService.ChangeHealth();
            // Left in place, the same request would heal again on the next tick.
            _takeHealingPool.Del(entity);
        }
    }
}

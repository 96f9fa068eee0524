/*
 * Advances levelTime on each BoosterEnemiesObserver by the frame's delta time, gated by a level
 * worked out afresh every tick from the gem count. Setup fills the filters and pools that Tick and
 * GetCurrentPlayerLevel read, so it must run first.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>The clock of the booster-carrying enemies; runs while the gems held are worth player level 1 or more.</summary>
public sealed class BoosterEnemiesObserverSystem : BxECSSystem
{
    private EntityFilter _observers = null!;
    private EntityFilter _gemStorages = null!;
    private ComponentPool<BoosterEnemiesObserver> _observerPool = null!;
    private ComponentPool<GemStorage> _gemStoragePool = null!;
    [BxInject] private PlayerLevelsService _playerLevelsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _observers = world.Filter<BoosterEnemiesObserver>().End();
        _gemStorages = world.Filter<GemStorage>().End();
        _observerPool = world.GetPool<BoosterEnemiesObserver>();
        _gemStoragePool = world.GetPool<GemStorage>();
    }

    public override void Tick(ref SystemList systems)
    {
        // Checked once before the loop, so all observers advance together or none does; at level 0
        // levelTime keeps its value.
        if (GetCurrentPlayerLevel() <= 0) return;
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _observers)
        {
            _observerPool.Get(entity).levelTime += deltaTime;
        }
    }

    private int GetCurrentPlayerLevel()
    {
        foreach (var entity in _gemStorages)
        {
            // Returns on the first pass, so one storage decides; with none, the level is 0 and the
            // clock holds.
            return _playerLevelsService.GetLevel(_gemStoragePool.Get(entity).gemCount);
        }
        return 0;
    }
}

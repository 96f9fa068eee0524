using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>
/// "Hub/Clear" and "ShootingRange/Clear": the run's skills are reset, everything the place spawned and its player
/// are handed to the removal system, and the music stops. The kill counter survives for the next battle.
/// </summary>
public sealed class ClearCallbackSystem : BxECSSystem
{
    private EntityFilter[] _cleared = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        // In this order; objects resting in their pools are already gone, but a player is removed whatever it carries.
        _cleared = new[]
        {
            world.Filter<WaveObserver>().Exc<Despawned>().End(),
            world.Filter<BoosterEnemiesObserver>().Exc<Despawned>().End(),
            world.Filter<Enemy>().Exc<Despawned>().End(),
            world.Filter<Projectile>().Exc<Despawned>().End(),
            world.Filter<EnemyProjectile>().Exc<Despawned>().End(),
            world.Filter<EnemySpawn>().Exc<Despawned>().End(),
            world.Filter<Gem>().Exc<Despawned>().End(),
            world.Filter<Player>().End(),
            world.Filter<Booster>().Exc<Despawned>().End(),
            world.Filter<Turret>().Exc<Despawned>().End(),
        };
        _destroyPool = world.GetPool<Destroy>();

        var events = container.Resolve<IBxEventsService>()!;
        events.AddListener(BxEvents.Hub__Clear, OnClear);
        events.AddListener(BxEvents.ShootingRange__Clear, OnClear);
    }

    private void OnClear(BxEvent bxEvent)
    {
        _realtimeDataService.Reset();
        foreach (var filter in _cleared)
        {
            foreach (var entity in filter)
            {
                if (!_destroyPool.Has(entity)) _destroyPool.Add(entity) = new Destroy { delay = 0f, time = 0f };
            }
        }
        _audioService.StopMusic();
    }
}

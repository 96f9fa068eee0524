/*
 * Subscribes to the pool service's spawn and despawn events and keeps one marker component per
 * entity in step with them, in the default world.
 */
using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.Services;

/// <summary>Marks the entities of resting pool instances with <see cref="Despawned"/>, so they take part in no gameplay.</summary>
public class PoolCallbacksService : IBxService
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;
    private World _world = null!;
    private ComponentPool<Despawned> _despawnedPool = null!;

    [BxInject]
    private void Init()
    {
        // Both fields are set before subscribing because the handlers use them. Instances warmed
        // up before the subscription stay unmarked until their next despawn.
        _world = _worldsService.Default;
        _despawnedPool = _world.GetPool<Despawned>();
        _poolsService.OnPoolSpawn += OnPoolSpawn;
        _poolsService.OnPoolDespawn += OnPoolDespawn;
    }

    public void OnPoolSpawn(SceneObject? obj, bool result)
    {
        // A failed spawn arrives as null with false, so result is tested before the entity lookup.
        if (result && BxEntityMappingService.GetEntity(obj, _world, out var entity)) _despawnedPool.Del(entity);
    }

    public void OnPoolDespawn(SceneObject obj)
    {
        // Runs after the release, so reset hooks see the entity still unmarked.
        if (BxEntityMappingService.GetEntity(obj, _world, out var entity) && !_despawnedPool.Has(entity)) _despawnedPool.Add(entity);
    }
}

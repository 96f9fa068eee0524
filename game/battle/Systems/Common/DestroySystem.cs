using System.Numerics;
using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>
/// Serves removal requests: the entity stops counting as active on the first frame of the request, and once the
/// delay has passed a pooled object returns to its pool (keeping its entity) while anything else is destroyed
/// with its entity.
/// </summary>
public sealed class DestroySystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _requests = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<IsAlive> _isAlivePool = null!;
    private ComponentPool<NavMeshAgentRef> _agentPool = null!;
    private ComponentPool<GameObjectRef> _gameObjectPool = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _requests = _world.Filter<Destroy>().Exc<Despawned>().End();
        _destroyPool = _world.GetPool<Destroy>();
        _isAlivePool = _world.GetPool<IsAlive>();
        _agentPool = _world.GetPool<NavMeshAgentRef>();
        _gameObjectPool = _world.GetPool<GameObjectRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _requests)
        {
            _isAlivePool.Del(entity);
            if (_agentPool.Has(entity))
            {
                var agent = _agentPool.Get(entity).navMeshAgent;
                agent.Speed = 0f;
                agent.Velocity = Vector3.Zero;
            }

            ref var request = ref _destroyPool.Get(entity);
            request.time += deltaTime;
            if (request.time < request.delay) continue;

            if (!_gameObjectPool.Has(entity))
            {
                _world.DelEntity(entity);
                continue;
            }
            var gameObject = _gameObjectPool.Get(entity).instance;
            if (_poolsService.Despawn(gameObject))
            {
                // The pool keeps the entity for the object's next spawn.
                _destroyPool.Del(entity);
            }
            else
            {
                SceneObject.Destroy(gameObject);
                _world.DelEntity(entity);
            }
        }
    }
}

using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>
/// An enemy projectile entering the player requests its damage, adding to a request already pending (projectile
/// hits accumulate, unlike melee hits) and flies on; one touching an obstacle is removed. A dead player is
/// passed by: it takes no damage, and a request it can never apply would replay its hit feedback every step.
/// </summary>
public sealed class EnemyProjectileDamageSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _enemyProjectileFilter = null!;
    private ComponentPool<EnemyProjectile> _projectilePool = null!;
    private ComponentPool<BxTrigger3D_Enter> _triggerEnterPool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<Obstacle> _obstaclePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Died> _diedPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _enemyProjectileFilter = _world.Filter<EnemyProjectile>().Inc<BxTrigger3D_Enter>().Exc<Despawned>().End();
        _projectilePool = _world.GetPool<EnemyProjectile>();
        _triggerEnterPool = _world.GetPool<BxTrigger3D_Enter>();
        _damagePool = _world.GetPool<TakeDamage>();
        _playerPool = _world.GetPool<Player>();
        _obstaclePool = _world.GetPool<Obstacle>();
        _destroyPool = _world.GetPool<Destroy>();
        _diedPool = _world.GetPool<Died>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var projectile in _enemyProjectileFilter)
        {
            foreach (var packed in _triggerEnterPool.Get(projectile).Other)
            {
                if (!packed.Unpack(_world, out var other)) continue;
                if (_playerPool.Has(other) && !_destroyPool.Has(other) && !_diedPool.Has(other))
                {
                    var damage = _projectilePool.Get(projectile).damage;
                    if (_damagePool.Has(other)) _damagePool.Get(other).damage += damage;
                    else _damagePool.Add(other).damage = damage;
                }
                if (_obstaclePool.Has(other) && !_destroyPool.Has(projectile))
                {
                    ref var destroy = ref _destroyPool.Add(projectile);
                    destroy.delay = 0f;
                    destroy.time = 0f;
                }
            }
        }
    }
}

/*
 * Advances each enemy projectile by its own speed every step. EnemyRangedAttackSystem sets that
 * speed and the starting rotation when it fires, and nothing here turns the projectile, so its
 * path stays straight.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>Enemy projectiles fly straight along their forward axis.</summary>
public sealed class EnemyProjectileMovementSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _enemyProjectileFilter = null!;
    private ComponentPool<EnemyProjectile> _projectilePool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _enemyProjectileFilter = _world.Filter<EnemyProjectile>().Exc<Despawned>().End();
        _projectilePool = _world.GetPool<EnemyProjectile>();
        _transformPool = _world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var projectile in _enemyProjectileFilter)
        {
            var transform = _transformPool.Get(projectile).instance;
            // Scaling by the step time makes speed a distance per second: at speed 20 and a step
            // of 0.02 the projectile moves 0.4, provided Forward has unit length.
            transform.Position += transform.Forward * _projectilePool.Get(projectile).bulletSpeed * delta;
        }
    }
}

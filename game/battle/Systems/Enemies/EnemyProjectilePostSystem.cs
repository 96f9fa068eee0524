/*
 * Ends the flight of enemy projectiles by range, marking them with Destroy once they are too far
 * from the InitialPosition that EnemyRangedAttackSystem stored at firing.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>Enemy projectiles that flew farther than <see cref="MaxDistance"/> from their shooter are removed.</summary>
public sealed class EnemyProjectilePostSystem : BxECSSystem
{
    public const float MaxDistance = 35f;

    private World _world = null!;
    private EntityFilter _enemyProjectileFilter = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Leaving out Destroy keeps a projectile that EnemyProjectileDamageSystem marked at an
        // obstacle from being marked again.
        _enemyProjectileFilter = _world.Filter<EnemyProjectile>().Exc<Despawned>().Exc<Destroy>().End();
        _transformPool = _world.GetPool<TransformRef>();
        _destroyPool = _world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var projectile in _enemyProjectileFilter)
        {
            ref var transform = ref _transformPool.Get(projectile);
            // This is the straight-line distance, height included, and exactly 35 still flies on.
            // InitialPosition is at the shooter's feet while the projectile starts 2 higher, so a
            // level shot ends after about 34.94 along the ground.
            if (Vector3.Distance(transform.instance.Position, transform.InitialPosition) <= MaxDistance) continue;
            ref var destroy = ref _destroyPool.Add(projectile);
            destroy.delay = 0f;
            destroy.time = 0f;
        }
    }
}

using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// A player projectile touching an enemy requests its damage on the enemy. An enemy that already holds a
/// request keeps it, so of several projectiles in one step only the first in filter order counts.
/// </summary>
public sealed class DamageSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _projectileFilter = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<BxTrigger3D_Enter> _triggerEnterPool = null!;
    private ComponentPool<Enemy> _enemyPool = null!;
    private ComponentPool<TakeDamage> _damagePool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _projectileFilter = _world.Filter<Projectile>().Inc<BxTrigger3D_Enter>().Inc<GameObjectRef>().End();
        _projectilePool = _world.GetPool<Projectile>();
        _triggerEnterPool = _world.GetPool<BxTrigger3D_Enter>();
        _enemyPool = _world.GetPool<Enemy>();
        _damagePool = _world.GetPool<TakeDamage>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var projectile in _projectileFilter)
        {
            foreach (var packed in _triggerEnterPool.Get(projectile).Other)
            {
                if (!packed.Unpack(_world, out var enemy) || !_enemyPool.Has(enemy)) continue;
                if (_damagePool.Has(enemy)) continue;
                _damagePool.Add(enemy).damage = _projectilePool.Get(projectile).damage;
            }
        }
    }
}

/*
 * Scans the trigger contacts of projectiles tagged DestroyableProjectileByContact and, at the
 * first live Enemy, adds a Destroy request to the projectile. DestroySystem serves that request by
 * pooling or destroying the object. Damage for the same contact is not handled here: DamageSystem
 * reads it from the same trigger component.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>A projectile marked destroyable by contact is asked for removal once it touches an enemy.</summary>
public sealed class DestroyProjectileSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _destroyableFilter = null!;
    // Projectiles that pass through enemies: nothing to do for them.
    private EntityFilter _notDestroyableFilter = null!;
    private ComponentPool<BxTrigger3D_Enter> _triggerEnterPool = null!;
    private ComponentPool<Enemy> _enemyPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Projectiles already waiting for removal or lying despawned are left out, so their
        // contacts raise no new request.
        _destroyableFilter = _world.Filter<DestroyableProjectileByContact>().Inc<TransformRef>().Inc<BxTrigger3D_Enter>()
            .Exc<Destroy>().Exc<Despawned>().End();
        _notDestroyableFilter = _world.Filter<NotDestroyableProjectileByContact>().Inc<TransformRef>().Inc<BxTrigger3D_Enter>()
            .Exc<Destroy>().Exc<Despawned>().End();
        _triggerEnterPool = _world.GetPool<BxTrigger3D_Enter>();
        _enemyPool = _world.GetPool<Enemy>();
        _destroyPool = _world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems) => DestroyByContact();

    public void DestroyByContact()
    {
        foreach (var projectile in _destroyableFilter)
        {
            foreach (var packed in _triggerEnterPool.Get(projectile).Other)
            {
                // A contact whose entity is gone, or that is no enemy, is skipped rather than
                // ending the scan, so an enemy later in the list still counts.
                if (!packed.Unpack(_world, out var other) || !_enemyPool.Has(other)) continue;
                if (_destroyPool.Has(projectile)) break;
                ref var destroy = ref _destroyPool.Add(projectile);
                // With no delay, DestroySystem's test of time against delay passes on the first
                // tick it handles the request.
                destroy.delay = 0f;
                destroy.time = 0f;
                break;
            }
        }
    }
}

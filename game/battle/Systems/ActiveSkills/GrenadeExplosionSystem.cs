/*
 * Handles explosions through RunOnce, which works on one entity per call. An explosion tries to
 * push enemies until it first has a contact component, which sets isBlownUp; after that it only
 * ages until it is marked with Destroy. This class deals no damage itself:
 * GrenadesProjectileSystem writes that value into the explosion's Projectile when it creates it.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// One explosion per frame, in turn: its first turn with contacts pushes the enemies it touches (a running push is
/// left alone), and it ages only on its own turns, so k explosions each last about k times their life time.
/// </summary>
public sealed class GrenadeExplosionSystem : DistributedSystem
{
    private const float PushTime = 0.5f;

    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Explosion> _explosionPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<Enemy> _enemyPool = null!;
    private ComponentPool<Push> _pushPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        // The world and the filter go into inherited fields, and RunOnce relies on the pools
        // fetched below.
        _world = systems.GetWorld();
        _filter = _world.Filter<Explosion>().Inc<TransformRef>().Exc<Despawned>().End();
        _transformPool = _world.GetPool<TransformRef>();
        _explosionPool = _world.GetPool<Explosion>();
        _destroyPool = _world.GetPool<Destroy>();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _enemyPool = _world.GetPool<Enemy>();
        _pushPool = _world.GetPool<Push>();
    }

    protected override void RunOnce(int entity)
    {
        ref var explosion = ref _explosionPool.Get(entity);
        if (!explosion.isBlownUp)
        {
            var source = _transformPool.Get(entity).instance.Position;
            if (_enterPool.Has(entity))
            {
                Push(_enterPool.Get(entity).Other, source, explosion.repulsiveForce);
                // The flag is set even if no enemy was among the contacts, so enemies arriving
                // later are not pushed. The stay contacts below are still handled in this same
                // turn, since the flag is only tested above.
                explosion.isBlownUp = true;
            }
            if (_stayPool.Has(entity))
            {
                Push(_stayPool.Get(entity).Other, source, explosion.repulsiveForce);
                explosion.isBlownUp = true;
            }
        }
        // A turn adds just one frame's time. With maxLiveTime 1, frames of 0.02 s and three
        // explosions, each needs about 50 turns, which is about 150 frames or 3 s.
        explosion.currentLiveTime += Time.DeltaTime;
        // The filter still lets through an explosion already marked with Destroy, so a further
        // turn must not add the component again.
        if (explosion.currentLiveTime >= explosion.maxLiveTime && !_destroyPool.Has(entity))
            _destroyPool.Add(entity) = new Destroy { delay = 0f, time = 0f };
    }

    public void Push(HashSet<PackedEntity>? contacts, Vector3 source, float repulsiveForce)
    {
        if (contacts is null) return;
        foreach (var packed in contacts)
        {
            // A contact deleted since the physics step (another explosion, say) gets nothing.
            if (!packed.Unpack(_world, out var enemy)) continue;
            // Having a Push component is enough to be skipped, whatever its time; ForceAreaSystem
            // replaces it instead. This also keeps an enemy found in both contact sets from being
            // pushed twice.
            if (!_enemyPool.Has(enemy) || _pushPool.Has(enemy)) continue;
            _pushPool.Add(enemy) = new Push { source = source, force = repulsiveForce, delay = PushTime, time = 0f, speed = 0f };
        }
    }
}

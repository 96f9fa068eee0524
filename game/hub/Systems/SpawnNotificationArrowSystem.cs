/*
 * Ties each marked zone to one pooled arrow through packed entities on both sides: the zone's
 * spawnedArrow and the arrow's target. For each camera, a first pass over the zones spawns the
 * missing arrow of a zone on screen and returns the arrow of a zone off screen. A second pass over
 * the arrows returns those whose zone is gone or no longer marked.
 * SetNotificationArrowTargetSystem moves the marks on upgrade zones; this code only reacts to
 * them.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Shows a pooled arrow over each marked upgrade zone while the zone is on screen, and returns arrows whose zone lost its mark.</summary>
public sealed class SpawnNotificationArrowSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _cameras = null!;
    private EntityFilter _targets = null!;
    private EntityFilter _arrows = null!;
    private ComponentPool<CameraComponent> _cameraPool = null!;
    private ComponentPool<NotificationArrowTarget> _targetPool = null!;
    private ComponentPool<NotificationArrow> _arrowPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<GameObjectRef> _objectPool = null!;
    private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _cameras = _world.Filter<CameraComponent>().End();
        _targets = _world.Filter<NotificationArrowTarget>().End();
        _arrows = _world.Filter<NotificationArrow>().End();
        _cameraPool = _world.GetPool<CameraComponent>();
        _targetPool = _world.GetPool<NotificationArrowTarget>();
        _arrowPool = _world.GetPool<NotificationArrow>();
        _transformPool = _world.GetPool<TransformRef>();
        _objectPool = _world.GetPool<GameObjectRef>();
        _poolsService = container.Resolve<IBxPoolsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var cameraEntity in _cameras)
        {
            var camera = _cameraPool.Get(cameraEntity).camera;
            if (camera is null) continue;
            foreach (var zone in _targets)
            {
                if (!_transformPool.Has(zone)) continue;
                ref var target = ref _targetPool.Get(zone);
                var position = _transformPool.Get(zone).instance.Position;
                var p = camera.WorldToViewportPoint(position);
                // The view spans 0 to 1 in X and Y, edges included, and Z is the depth in front of
                // the camera: (0.5, 0.5, 4) is on screen and (1.2, 0.5, 4) is not. The Z test
                // rules out points behind the camera, whose X and Y can still fall in range.
                var onScreen = p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f && p.Z >= 0f;
                // False for an empty link and also for an arrow whose entity has died, so a lost
                // arrow is replaced while its zone is on screen.
                var hasArrow = target.spawnedArrow.Unpack(_world, out var arrow);
                if (onScreen)
                {
                    if (hasArrow) continue;
                    var settings = new BxPrefabSpawnSettings { Position = position, Rotation = Quaternion.Identity };
                    if (!_poolsService.Spawn(BxPrefabs.UI__NotificationArrow, settings, out var spawned) || spawned is null) continue;
                    // An object without an entity could not be linked or found again by the second
                    // pass, so it goes straight back to the pool and the spawn is tried again on a
                    // later tick.
                    if (!BxEntityMappingService.GetEntity(spawned, _world, out var spawnedArrow))
                    {
                        _poolsService.Despawn(spawned);
                        continue;
                    }
                    // Both links matter: the arrow's target keeps the second pass from returning
                    // it, and the zone's spawnedArrow keeps the first pass from spawning another.
                    if (_arrowPool.Has(spawnedArrow)) _arrowPool.Get(spawnedArrow).target = _world.PackEntity(zone);
                    target.spawnedArrow = _world.PackEntity(spawnedArrow);
                }
                else if (hasArrow)
                {
                    // Both links are cut before the arrow goes back, so neither side refers to an
                    // arrow that is in the pool.
                    if (_arrowPool.Has(arrow)) _arrowPool.Get(arrow).target = default;
                    target.spawnedArrow = default;
                    if (_objectPool.Has(arrow)) _poolsService.Despawn(_objectPool.Get(arrow).instance);
                }
            }

            foreach (var arrow in _arrows)
            {
                // A zone that lost its mark has left the first filter and its spawnedArrow went
                // with the component, so the arrow's own link is what still leads to it here.
                var zoneTarget = _arrowPool.Get(arrow).target;
                if (zoneTarget.Unpack(_world, out var zone) && _targetPool.Has(zone)) continue;
                if (_objectPool.Has(arrow)) _poolsService.Despawn(_objectPool.Get(arrow).instance);
            }
        }
    }
}

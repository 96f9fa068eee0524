/*
 * Builds a look rotation from each camera's forward direction and world up, and writes it to the
 * indication object of every entity that has both DamageIndication and DamageIndicationEnabled.
 * Setup caches the filters and pools; Tick reads the camera afresh each step, so the numbers
 * follow it as it turns. Entities without the enabled marker fall outside the filter and keep
 * their last rotation.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Maths;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Turns every visible damage number to look along the camera, so it faces the screen.</summary>
public sealed class DamageIndicationRotationSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private EntityFilter _cameraFilter = null!;
    private ComponentPool<DamageIndication> _damageIndicationPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<DamageIndication>().Inc<DamageIndicationEnabled>().End();
        _cameraFilter = _world.Filter<CameraComponent>().Inc<TransformRef>().End();
        _damageIndicationPool = _world.GetPool<DamageIndication>();
        _transformPool = _world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var camera in _cameraFilter)
        {
            // The camera's own forward is used, not the line from number to camera, so one
            // rotation serves every number and they all stay parallel.
            var facing = VectorMath.LookRotation(_transformPool.Get(camera).instance.Forward, VectorMath.Up);
            foreach (var entity in _filter)
                _damageIndicationPool.Get(entity).indicationObject.Transform.Rotation = facing;
        }
    }
}

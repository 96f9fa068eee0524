/*
 * Captures the direction a camera faces into defaultRotation and tags the entity with Init.
 * CameraFollowSystem filters on that tag and pulls the camera back along the stored direction, so
 * a camera is not followed until it has passed through here.
 */
using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>Stores each camera's forward once, on the first frame after the camera entered the world.</summary>
public sealed class CameraInitSystem : BxECSSystem
{
    private EntityFilter _cameras = null!;
    private ComponentPool<CameraComponent> _cameraPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Init> _initPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _cameras = world.Filter<CameraComponent>().Exc<Init>().End();
        _cameraPool = world.GetPool<CameraComponent>();
        _transformPool = world.GetPool<TransformRef>();
        _initPool = world.GetPool<Init>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _cameras)
        {
            _cameraPool.Get(entity).defaultRotation = _transformPool.Get(entity).instance.Forward;
            // Init takes the entity out of this filter, so later turns of the camera leave the
            // stored direction unchanged.
            _initPool.Add(entity);
        }
    }
}

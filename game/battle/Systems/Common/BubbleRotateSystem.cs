/*
 * Each step copies the camera's Euler angles to every bubble, which sets them parallel to the view
 * plane and does not turn each one towards the camera's position. With several cameras the last
 * one visited wins, and with none the bubbles keep their rotation.
 */
using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>Billboards take the camera's rotation, so they face the way the camera looks.</summary>
public sealed class BubbleRotateSystem : BxECSSystem
{
    private EntityFilter _bubbles = null!;
    private EntityFilter _cameras = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _bubbles = world.Filter<Bubble>().End();
        _cameras = world.Filter<CameraComponent>().End();
        _transformPool = world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var cameraEntity in _cameras)
        {
            // The transform is fetched without a check, and neither filter asks for TransformRef,
            // so cameras and bubbles both have to carry one.
            var cameraTransform = _transformPool.Get(cameraEntity).instance;
            foreach (var bubbleEntity in _bubbles)
            {
                _transformPool.Get(bubbleEntity).instance.EulerAngles = cameraTransform.EulerAngles;
            }
        }
    }
}

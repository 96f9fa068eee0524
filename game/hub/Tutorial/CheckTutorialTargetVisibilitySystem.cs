/*
 * Projects each arrows controller's target into the first camera's viewport and stores the result
 * in targetIsVisible. The target comes from SetTutorialArrowsTargetSystem, and the two arrow
 * systems read the flag to decide whether to show themselves. It should therefore run after the
 * first and before the others, or they act on an older result.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Tutorial;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Tutorial;

/// <summary>Whether the current step's target lies inside the first camera's view.</summary>
public sealed class CheckTutorialTargetVisibilitySystem : BxECSSystem
{
    private EntityFilter _controllers = null!;
    private EntityFilter _cameras = null!;
    private ComponentPool<TutorialArrowsController> _controllerPool = null!;
    private ComponentPool<CameraComponent> _cameraPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _controllers = world.Filter<TutorialArrowsController>().End();
        _cameras = world.Filter<CameraComponent>().End();
        _controllerPool = world.GetPool<TutorialArrowsController>();
        _cameraPool = world.GetPool<CameraComponent>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _controllers)
        {
            ref var controller = ref _controllerPool.Get(entity);
            if (controller.arrowsTarget is null)
            {
                // Cleared explicitly, so that no result from a former target survives.
                controller.targetIsVisible = false;
                continue;
            }
            foreach (var cameraEntity in _cameras)
            {
                // Only the first camera entity is considered. If it has no camera, or no such
                // entity exists, the flag keeps its last value.
                if (_cameraPool.Get(cameraEntity).camera is not { } camera) break;
                var p = camera.WorldToViewportPoint(controller.arrowsTarget.Position);
                // The edges count as visible. A point at (0.5, 1.2, 4) fails on Y; the Z test also
                // refuses points of negative depth, whose X and Y could still fall between 0 and
                // 1.
                controller.targetIsVisible = p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f && p.Z >= 0f;
                break;
            }
        }
    }
}

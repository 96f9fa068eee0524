/*
 * Switches each controller's point arrow on or off and, while it is on, places it above the target
 * every tick, so it follows a moving target. SetTutorialArrowsTargetSystem supplies the target and
 * its vertical offset, CheckTutorialTargetVisibilitySystem the visibility flag.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components.Tutorial;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Tutorial;

/// <summary>Hovers the point arrow over the current step's target while the target is on screen.</summary>
public sealed class ControlPointTutorialArrowSystem : BxECSSystem
{
    private EntityFilter _controllers = null!;
    private ComponentPool<TutorialArrowsController> _controllerPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _controllers = world.Filter<TutorialArrowsController>().End();
        _controllerPool = world.GetPool<TutorialArrowsController>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _controllers)
        {
            ref var controller = ref _controllerPool.Get(entity);
            var arrow = controller.pointArrow;
            if (arrow is null) continue;
            // The target is tested as well, so a flag left from an earlier tick cannot lead to a
            // null target below.
            var show = controller.arrowsTarget is not null && controller.targetIsVisible;
            if (arrow.SceneObject.ActiveSelf != show) arrow.SceneObject.SetActive(show);
            // A target at (2, 1, 4) with an offset of 3 puts the arrow at (2, 4, 4).
            if (show) arrow.Position = controller.arrowsTarget!.Position + Vector3.UnitY * controller.arrowsTargetYOffset;
        }
    }
}

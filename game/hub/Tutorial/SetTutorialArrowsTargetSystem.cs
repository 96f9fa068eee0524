/*
 * Feeds the other arrow and line systems: it matches the tutorial service's current step against
 * the TutorialArrowsTarget entities and stores the found transform and its vertical offset in each
 * controller. The controller remembers the step it was resolved for, which keeps the search from
 * running every tick. Since the transform itself is stored, readers can follow its position
 * without a new search.
 */
using _Client_.Scripts.ECS.Components.Tutorial;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Tutorial;

/// <summary>Looks up the target of the current tutorial step, once per step change, for every arrows controller.</summary>
public sealed class SetTutorialArrowsTargetSystem : BxECSSystem
{
    private EntityFilter _controllers = null!;
    private EntityFilter _targets = null!;
    private ComponentPool<TutorialArrowsController> _controllerPool = null!;
    private ComponentPool<TutorialArrowsTarget> _targetPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private TutorialService _tutorialService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _controllers = world.Filter<TutorialArrowsController>().End();
        _targets = world.Filter<TutorialArrowsTarget>().End();
        _controllerPool = world.GetPool<TutorialArrowsController>();
        _targetPool = world.GetPool<TutorialArrowsTarget>();
        _transformPool = world.GetPool<TransformRef>();
        _tutorialService = container.Resolve<TutorialService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        var step = _tutorialService.GetCurrentTutorialStep();
        foreach (var entity in _controllers)
        {
            ref var controller = ref _controllerPool.Get(entity);
            // Compared per controller, so one that holds a different step is resolved even if the
            // others are up to date.
            if (controller.currentTargetStep == step) continue;
            // Dropped before the search, so a step without a matching target leaves none instead
            // of pointing at the former step's. The old offset may remain;
            // ControlPointTutorialArrowSystem reads it only when there is a target.
            controller.arrowsTarget = null;
            foreach (var target in _targets)
            {
                ref var t = ref _targetPool.Get(target);
                if (t.step != step) continue;
                // The first target of the step decides, even one without a transform: it gives no target.
                if (_transformPool.Has(target))
                {
                    controller.arrowsTarget = _transformPool.Get(target).instance;
                    controller.arrowsTargetYOffset = t.yOffset;
                }
                break;
            }
            // Recorded even when nothing was found, so the search is not repeated until the step
            // changes.
            controller.currentTargetStep = step;
        }
    }
}

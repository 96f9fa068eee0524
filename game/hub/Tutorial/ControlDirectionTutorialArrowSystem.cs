/*
 * Shows a controller's direction arrow when there is a target and targetIsVisible is false, then
 * moves it to the first player and turns it towards the target. It depends on
 * SetTutorialArrowsTargetSystem for the target and on CheckTutorialTargetVisibilitySystem for the
 * flag. ControlPointTutorialArrowSystem tests the same flag the other way round, so the two
 * conditions never hold together for the same controller state.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Tutorial;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Tutorial;

/// <summary>
/// Would place the direction arrow at the player, pointing to an off-screen target. No system list holds it, so
/// the direction arrow keeps the state the scene gives it.
/// </summary>
public sealed class ControlDirectionTutorialArrowSystem : BxECSSystem
{
    private EntityFilter _controllers = null!;
    private EntityFilter _players = null!;
    private ComponentPool<TutorialArrowsController> _controllerPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _controllers = world.Filter<TutorialArrowsController>().End();
        _players = world.Filter<Player>().Inc<TransformRef>().End();
        _controllerPool = world.GetPool<TutorialArrowsController>();
        _transformPool = world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _controllers)
        {
            ref var controller = ref _controllerPool.Get(entity);
            var arrow = controller.directionArrow;
            if (arrow is null) continue;
            // The null test is needed as well as the flag, because the flag is also false when
            // there is no target.
            var show = controller.arrowsTarget is not null && !controller.targetIsVisible;
            if (arrow.SceneObject.ActiveSelf != show) arrow.SceneObject.SetActive(show);
            if (!show) continue;
            // Without a player the arrow stays where it was and is still turned below.
            foreach (var player in _players)
            {
                arrow.Position = _transformPool.Get(player).instance.Position;
                break;
            }
            // Turned after the move, since the direction to the target depends on where the arrow
            // stands. The target cannot be null here, because show requires one.
            arrow.LookAt(controller.arrowsTarget!.Position);
        }
    }
}

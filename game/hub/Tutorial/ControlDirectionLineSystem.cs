/*
 * Updates each arrows controller's direction line from two points: the first player's position and
 * the target chosen by SetTutorialArrowsTargetSystem. Both are flattened to one height before they
 * are passed to the line. Whether the target is on screen plays no part here, unlike with the
 * arrows.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Tutorial;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Tutorial;

/// <summary>Draws the line on the ground from the player to the current step's target; hidden without a target.</summary>
public sealed class ControlDirectionLineSystem : BxECSSystem
{
    /// <summary>
    /// Replaces the height of both ends, so the line stays level whatever the heights of player and
    /// target.
    /// </summary>
    private const float LineHeight = 0.1f;

    private EntityFilter _controllers = null!;
    private EntityFilter _players = null!;
    private ComponentPool<TutorialArrowsController> _controllerPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    /// <summary>
    /// Index 0 is the player's end, index 1 the target's. The array is reused across ticks and
    /// controllers to avoid an allocation per update.
    /// </summary>
    private readonly Vector3[] _points = new Vector3[2];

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
            var line = controller.directionLine;
            if (line is null) continue;
            if (controller.arrowsTarget is null)
            {
                // The state is compared first, so SetActive is called only on a change.
                if (line.SceneObject.ActiveSelf) line.SceneObject.SetActive(false);
                continue;
            }
            if (!line.SceneObject.ActiveSelf) line.SceneObject.SetActive(true);
            var target = controller.arrowsTarget.Position;
            // A target at (3, 2, 5) gives the end point (3, 0.1, 5).
            _points[1] = new Vector3(target.X, LineHeight, target.Z);
            // Takes the first player only. When there is none, the start point keeps the value
            // last written to the array.
            foreach (var player in _players)
            {
                var position = _transformPool.Get(player).instance.Position;
                _points[0] = new Vector3(position.X, LineHeight, position.Z);
                break;
            }
            line.SetPositions(_points);
        }
    }
}

/*
 * Moves every force area to the player's position each step, just above it and unrotated, whatever
 * the player's own rotation. Without a player the areas stay where they are.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Keeps the aura on the player's feet, level with the world, active or not; it leaves its parent the first time.</summary>
public sealed class ForceAreaMovementSystem : BxECSSystem
{
    private static readonly Vector3 Lift = new(0f, 0.01f, 0f);

    private EntityFilter _players = null!;
    private EntityFilter _forceAreas = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _players = world.Filter<Player>().Inc<TransformRef>().End();
        // IsActive is left out on purpose of the result: an area that is switched on later is
        // already in place.
        _forceAreas = world.Filter<ForceArea>().Inc<TransformRef>().End();
        _transformPool = world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var player in _players)
        {
            var position = _transformPool.Get(player).instance.Position;
            foreach (var forceArea in _forceAreas)
            {
                var transform = _transformPool.Get(forceArea).instance;
                // Detaching keeps a parent's movement from carrying the area along between steps.
                // It also makes the local scale that ForceAreaSystem writes equal to the world
                // scale.
                if (transform.Parent is not null) transform.SetParent(null, worldPositionStays: true);
                transform.Position = position + Lift;
                transform.Rotation = Quaternion.Identity;
            }
        }
    }
}

/*
 * Moves active drones to their points on a circle around the player and turns those without an aim
 * target to the player's heading. Tick places them with the angles left by the step before, then
 * Advance adds the same amount to both angles, which keeps them opposite. The angles advance
 * inside the player loop, whether or not a drone is active, so they stand still without a player
 * and would turn twice as fast with two.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Places the active drones on their circle around the player, drone A and drone B half a turn apart, turning from
/// +z toward +x. The two angles belong to the system and carry over from one battle to the next.
/// </summary>
public sealed class DroneMovementSystem : BxECSSystem
{
    /// <summary>Degrees per second.</summary>
    public const float DroneRotationSpeed = 70f;

    private float _angleA = -90f;
    private float _angleB = 90f;
    private EntityFilter _players = null!;
    private EntityFilter _drones = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Drone> _dronePool = null!;
    private ComponentPool<HasAimTarget> _hasAimTargetPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _players = world.Filter<Player>().Inc<TransformRef>().End();
        _drones = world.Filter<Drone>().Inc<IsActive>().Inc<TransformRef>().End();
        _transformPool = world.GetPool<TransformRef>();
        _dronePool = world.GetPool<Drone>();
        _hasAimTargetPool = world.GetPool<HasAimTarget>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var player in _players)
        {
            var playerTransform = _transformPool.Get(player).instance;
            foreach (var entity in _drones)
            {
                var transform = _transformPool.Get(entity).instance;
                // Under a parent, the drone would also be carried along by the parent's own
                // movement, so it is detached before it is placed.
                if (transform.Parent is not null) transform.SetParent(null, worldPositionStays: true);
                var drone = _dronePool.Get(entity);
                var centre = playerTransform.Position + new Vector3(0f, drone.heightOffset, 0f);
                // Any type other than DroneA takes the second angle.
                var angle = drone.type == ActiveSkillType.DroneA ? _angleA : _angleB;
                transform.Position = Extensions.GetPositionOnCircle(centre, drone.rotationRadius, angle);
                // With an aim target the rotation is left as it is, so this step does not undo the
                // aiming.
                if (!_hasAimTargetPool.Has(entity))
                    transform.Rotation = Quaternion.CreateFromYawPitchRoll(Yaw(playerTransform.Rotation), 0f, 0f);
            }
            _angleA = Advance(_angleA, deltaTime);
            _angleB = Advance(_angleB, deltaTime);
        }
    }

    private static float Advance(float angle, float deltaTime)
    {
        angle += DroneRotationSpeed * deltaTime;
        // Subtracting 360 fits an angle that only grows: 179.5 plus 1.4 (a step of 0.02 s) is
        // 180.9 and becomes -179.1. A negative speed would need 360 added instead.
        return MathF.Abs(angle) > 180f ? angle - 360f : angle;
    }

    // The heading of a rotation about world up, in radians.
    private static float Yaw(Quaternion rotation)
    {
        // Leaving out Y drops the pitch, so a tilted player does not tilt the drones; +z gives 0
        // and +x gives half of pi.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z);
    }
}

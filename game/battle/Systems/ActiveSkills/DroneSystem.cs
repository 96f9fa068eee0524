/*
 * Runs the firing cycle of active drones that have an aim target. Tick passes each drone's
 * components by reference to Activate, which checks the reload, then the cooldown, then the
 * target, and calls InitProjectile when all three allow a shot. The progress lives in the Drone
 * component as activationsCount, reloadTime and cooldown, and both timers count up toward the
 * level's values. InitProjectile takes a projectile from the pool, turns it to the target and
 * gives it its damage; DroneProjectileSystem then flies it along its forward direction.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Fires each drone in bursts at its own aim target, with the pistol's burst pattern over the drone's own counters,
/// and stretches the drone's search range to its level's attack radius.
/// </summary>
public sealed class DroneSystem : BxECSSystem
{
    // Aim at the chest rather than the feet.
    private static readonly Vector3 AimOffset = new(0f, 3f, 0f);

    private World _world = null!;
    private EntityFilter _drones = null!;
    private ComponentPool<Drone> _dronePool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    private ComponentPool<AnimatorRef> _animatorPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // HasAimTarget is part of the filter, so a drone without a target is not visited and its
        // reload and cooldown stand still.
        _drones = _world.Filter<Drone>().Inc<HasAimTarget>().Inc<IsActive>().Inc<TransformRef>().End();
        _dronePool = _world.GetPool<Drone>();
        _projectilePool = _world.GetPool<Projectile>();
        _transformPool = _world.GetPool<TransformRef>();
        _autoaimPool = _world.GetPool<Autoaim>();
        _animatorPool = _world.GetPool<AnimatorRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var drone in _drones)
        {
            var animator = _animatorPool.Has(drone) ? _animatorPool.Get(drone).animator : null;
            // The animator is optional, but Autoaim is fetched without a check, so a drone must
            // carry it by the time it has an aim target.
            Activate(_transformPool.Get(drone).instance, ref _dronePool.Get(drone), ref _autoaimPool.Get(drone), animator);
        }
    }

    /// <summary>One step of the burst-fire pattern on the drone's own counters.</summary>
    public void Activate(Transform transform, ref Drone drone, ref Autoaim autoaim, Animator? animator)
    {
        var level = _skillsService.GetSkillOfCurrentLevel(drone.type);
        var deltaTime = Time.DeltaTime;
        // Only the last entry is overwritten, in place, and before the early returns, so a new
        // level's radius arrives even during a reload.
        if (autoaim.aimDistances is { Length: > 0 } distances) distances[^1] = level.AttackRadius;

        // The step that ends the reload goes on to the cooldown below. With ActivationsCount 2,
        // Cooldown 1, ReloadTime 2, steps of 0.5 and a first shot at step 0, the second comes at
        // step 3, steps 4 to 7 reload, and step 10 fires again.
        if (drone.activationsCount >= level.ActivationsCount)
        {
            if (drone.reloadTime < level.ReloadTime)
            {
                drone.reloadTime += deltaTime;
                return;
            }
            drone.activationsCount = 0;
            drone.reloadTime = 0f;
        }

        if (!(drone.cooldown >= level.Cooldown))
        {
            drone.cooldown += deltaTime;
            return;
        }

        // Returning before the counters change keeps the shot ready for the first step with a
        // living target.
        if (autoaim.target.IsNone || !autoaim.target.Unpack(_world, out _)) return;

        InitProjectile(transform, drone.type, autoaim.target, animator);
        drone.particle?.Play();
        drone.cooldown = 0f;
        drone.activationsCount++;
    }

    /// <summary>One projectile of the drone's type aimed at the target; a failed spawn still counts as a shot.</summary>
    public void InitProjectile(Transform transform, ActiveSkillType type, PackedEntity target, Animator? animator)
    {
        if (!target.Unpack(_world, out var targetEntity)) return;
        var prefab = _skillsService.GetProjectileData(type).Prefab;
        if (prefab is null) return;
        var settings = new BxPrefabSpawnSettings { Position = transform.Position, Rotation = transform.Rotation };
        if (!_poolsService.Spawn(prefab, settings, out var projectileObject)) return;
        animator?.SetTrigger(AnimatorHashStrings.Shot);
        if (!BxEntityMappingService.GetEntity(projectileObject, _world, out var projectile)) return;

        // The aim is set once, at launch. If the target has no transform, the projectile keeps the
        // rotation it was spawned with.
        if (_transformPool.Has(targetEntity))
            _transformPool.Get(projectile).instance.LookAt(_transformPool.Get(targetEntity).instance.Position + AimOffset);
        _projectilePool.Replace(projectile).damage = _skillsService.GetSkillOfCurrentLevel(type).Damage;
    }
}

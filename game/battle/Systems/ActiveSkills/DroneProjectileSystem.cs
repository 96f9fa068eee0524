/*
 * Moves drone projectiles straight ahead and marks those out of range with Destroy. Tick goes
 * through the active drones, picks the projectile filter that matches the drone's type, and reads
 * speed and radius for that type before moving the whole set. Since a drone drives all projectiles
 * of its type, the code relies on one active drone per type; a second would move them twice per
 * step.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Flies each active drone's projectiles at that drone's projectile speed and removes those farther from the drone
/// than its attack radius. The projectiles of a drone that is not active are left alone.
/// </summary>
public sealed class DroneProjectileSystem : BxECSSystem
{
    private EntityFilter _drones = null!;
    private EntityFilter _projectilesA = null!;
    private EntityFilter _projectilesB = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Drone> _dronePool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _drones = world.Filter<Drone>().Inc<IsActive>().Inc<TransformRef>().End();
        // Leaving out entities with Destroy or Despawned keeps a spent projectile from flying on
        // in later steps.
        _projectilesA = world.Filter<DroneProjectile>().Inc<Projectile>().Inc<DroneA>().Inc<TransformRef>()
            .Exc<Destroy>().Exc<Despawned>().End();
        _projectilesB = world.Filter<DroneProjectile>().Inc<Projectile>().Inc<DroneB>().Inc<TransformRef>()
            .Exc<Destroy>().Exc<Despawned>().End();
        _transformPool = world.GetPool<TransformRef>();
        _destroyPool = world.GetPool<Destroy>();
        _dronePool = world.GetPool<Drone>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var drone in _drones)
        {
            var type = _dronePool.Get(drone).type;
            var projectiles = type == ActiveSkillType.DroneA ? _projectilesA : _projectilesB;
            if (projectiles.Count == 0) continue;
            var step = _skillsService.GetProjectileData(type).ProjectileSpeed * deltaTime;
            // The radius is read anew each step, so a level change also applies to projectiles
            // already in flight.
            var radius = _skillsService.GetSkillOfCurrentLevel(type).AttackRadius;
            var dronePosition = _transformPool.Get(drone).instance.Position;
            foreach (var projectile in projectiles)
            {
                var transform = _transformPool.Get(projectile).instance;
                transform.Position += transform.Forward * step;
                // The range is measured after the move and from where the drone is now, not from
                // where it fired. With radius 10 and a step of 0.4, a projectile flying straight
                // away from 9.8 reaches 10.2 and is marked; one at exactly 10 flies on.
                if (Vector3.Distance(dronePosition, transform.Position) > radius && !_destroyPool.Has(projectile))
                    _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
            }
        }
    }
}

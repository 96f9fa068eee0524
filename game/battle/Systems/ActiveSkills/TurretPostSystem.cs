/*
 * Turret shots are tied to the turret that fired them through the packed entity that TurretSystem
 * stores in TurretProjectile. Each step unpacks that handle, measures the distance between shot
 * and turret, and marks the shot with Destroy when the handle is dead, the turret has no transform
 * or the shot is too far out.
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

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Removes turret projectiles whose turret entity is gone or that are farther from it than the level's attack
/// radius. A pooled turret keeps its entity when it expires, so its shots fly on until they leave its range.
/// </summary>
public sealed class TurretPostSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<Turret> _turretPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<TurretProjectile> _turretProjectilePool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _projectiles = _world.Filter<TurretProjectile>().Inc<TransformRef>().Exc<Destroy>().Exc<Despawned>().End();
        _turretPool = _world.GetPool<Turret>();
        _transformPool = _world.GetPool<TransformRef>();
        _destroyPool = _world.GetPool<Destroy>();
        _turretProjectilePool = _world.GetPool<TurretProjectile>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_projectiles.Count == 0) return;
        // Read at every step, so a level change also moves the limit for shots already in the air.
        var radius = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Turret).AttackRadius;
        foreach (var projectile in _projectiles)
        {
            // A packed handle is used since the turret may die before its shot; Unpack then fails,
            // where a bare entity number could point at something else.
            var parent = _turretProjectilePool.Get(projectile).parentEntity;
            // The order matters: the transform may be read only after the handle has unpacked and
            // the component is known to exist. A shot exactly on the radius stays, so with a
            // radius of 12 a distance of 12 is kept and 12.1 falls through to the removal below.
            if (parent.Unpack(_world, out var turret) && _transformPool.Has(turret)
                && Vector3.Distance(_transformPool.Get(turret).instance.Position, _transformPool.Get(projectile).instance.Position) <= radius)
                continue;
            if (!_destroyPool.Has(projectile)) _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
        }
    }
}

/*
 * Each placed turret carries its own recharge timer, which counts up to the level's reload time.
 * Once it is full, Tick looks up the target in the Autoaim that TurretSpawnerSystem put on the
 * gun, calls InitProjectile and sets the timer back to zero. InitProjectile takes a shot from the
 * pool, links it to its turret for TurretPostSystem, turns it to the target and gives it its
 * damage.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Every placed turret fires one shot per reload time at its gun's aim target. A ready turret without a target
/// holds its recharge timer and fires at the first step that has one.
/// </summary>
public sealed class TurretSystem : BxECSSystem
{
    // Aim at the chest rather than the feet.
    private static readonly Vector3 AimOffset = new(0f, 3f, 0f);

    private World _world = null!;
    private EntityFilter _turrets = null!;
    private ComponentPool<Turret> _turretPool = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<TurretProjectile> _turretProjectilePool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Turrets waiting for removal are still in this filter; they hold fire because their gun
        // has lost its Autoaim.
        _turrets = _world.Filter<Turret>().Exc<Despawned>().End();
        _turretPool = _world.GetPool<Turret>();
        _autoaimPool = _world.GetPool<Autoaim>();
        _transformPool = _world.GetPool<TransformRef>();
        _projectilePool = _world.GetPool<Projectile>();
        _turretProjectilePool = _world.GetPool<TurretProjectile>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_turrets.Count == 0) return;
        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Turret);
        foreach (var entity in _turrets)
        {
            ref var turret = ref _turretPool.Get(entity);
            // The timer is checked before it is raised, so the shot falls one step after the timer
            // fills. With a reload of 1 and steps of 0.4 it goes 0.4, 0.8, 1.2, and the fourth
            // step fires; the extra 0.2 is lost.
            if (turret.rechargeTime >= level.ReloadTime)
            {
                // Checked only when a shot is due, so a turret with a broken gun throws at the end
                // of its first recharge and not when it is placed.
                if (turret.gun is null || !turret.gun.EcsPackedEntity.Unpack(_world, out var gun)) throw new InvalidOperationException();
                // Covers both a gun without an aim and a target entity that has died since it was
                // chosen.
                if (!_autoaimPool.Has(gun) || !_autoaimPool.Get(gun).target.Unpack(_world, out var target)) continue;
                InitProjectile(entity, target);
                // Looked up again so that the write does not rest on a reference taken before the
                // spawn. It runs even when InitProjectile produced no shot, so a lost shot costs a
                // full recharge.
                _turretPool.Get(entity).rechargeTime = 0f;
            }
            else
            {
                turret.rechargeTime += Time.DeltaTime;
            }
        }
    }

    /// <summary>One shot from the muzzle at the target; without a pooled projectile the shot is lost quietly.</summary>
    public void InitProjectile(int turretEntity, int target)
    {
        var prefab = _skillsService.GetProjectileData(ActiveSkillType.Turret).Prefab;
        if (prefab is null) return;
        var turret = _turretPool.Get(turretEntity);
        var turretTransform = _transformPool.Get(turretEntity).instance;
        // A turret without a muzzle point fires from its own position.
        var muzzle = turret.projectileSpawn is null ? turretTransform.Position : turret.projectileSpawn.Position;
        var settings = new BxPrefabSpawnSettings { Position = muzzle, Rotation = turretTransform.Rotation };
        if (!_poolsService.Spawn(prefab, settings, out var projectileObject)) return;
        if (!BxEntityMappingService.GetEntity(projectileObject, _world, out var projectile)) return;

        // TurretPostSystem reads this link to measure the range; it is set on every shot, so a
        // projectile reused from the pool does not keep its former turret.
        _turretProjectilePool.Replace(projectile).parentEntity = _world.PackEntity(turretEntity);
        // A target without a transform cannot be aimed at, and the shot then keeps the turret's
        // rotation from the spawn settings.
        if (_transformPool.Has(target))
            _transformPool.Get(projectile).instance.LookAt(_transformPool.Get(target).instance.Position + AimOffset);
        // Fixed at the moment of firing, so a later level change does not alter shots in flight.
        _projectilePool.Replace(projectile).damage = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Turret).Damage;
    }
}

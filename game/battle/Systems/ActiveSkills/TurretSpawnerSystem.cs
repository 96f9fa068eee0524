/*
 * A turret's life runs from the spawner's cooldown to its Destroy mark. ActivateTurret waits out
 * the cooldown and calls InitTurret, which takes a turret from the pool, sets its lifetime and
 * gives its gun an Autoaim component. DisableTurret counts the lifetimes down and, at the end,
 * takes the aim away and marks the turret for removal. TurretSystem does the shooting and depends
 * on that Autoaim: a gun without it does not fire.
 */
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
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Places a turret where the turret skill object stands once per level cooldown, arms its gun with an aim of its
/// own, and ends each turret when its lifetime (the level's activation count, in seconds) runs out. A template
/// without a pool or a gun without an entity is a template error and throws.
/// </summary>
public sealed class TurretSpawnerSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _spawners = null!;
    private EntityFilter _turrets = null!;
    private ComponentPool<TurretSpawner> _spawnerPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Turret> _turretPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _spawners = _world.Filter<TurretSpawner>().Inc<IsActive>().Inc<TransformRef>().End();
        // Turrets marked with Destroy but not yet despawned still match, which is why
        // DisableTurret checks for the mark itself.
        _turrets = _world.Filter<Turret>().Exc<Despawned>().End();
        _spawnerPool = _world.GetPool<TurretSpawner>();
        _transformPool = _world.GetPool<TransformRef>();
        _turretPool = _world.GetPool<Turret>();
        _destroyPool = _world.GetPool<Destroy>();
        _autoaimPool = _world.GetPool<Autoaim>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var spawner in _spawners)
        {
            ActivateTurret(_transformPool.Get(spawner).instance, ref _spawnerPool.Get(spawner));
            DisableTurret();
        }
    }

    public void ActivateTurret(Transform transform, ref TurretSpawner spawner)
    {
        // As the step that uses up the cooldown returns too, the turret appears one step later. A
        // spawner whose cooldown starts at zero places its first turret at once.
        if (spawner.cooldown > 0f)
        {
            spawner.cooldown -= Time.DeltaTime;
            return;
        }
        InitTurret(transform, ref spawner);
    }

    public void InitTurret(Transform transform, ref TurretSpawner spawner)
    {
        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Turret);
        spawner.cooldown = level.Cooldown;
        var turretEntity = Instantiate(transform, spawner.prefab);
        // The component has to be on the turret template already, since it is fetched here and not
        // added.
        ref var turret = ref _turretPool.Get(turretEntity);
        // A count of 8 gives a turret that expires once 8 seconds of frame time have been taken
        // off.
        turret.lifeTime = level.ActivationsCount;
        var gun = GunOf(turret);
        // An aim already on the gun is left as it is. DisableTurret deletes the aim at expiry, so
        // a turret that comes back from the pool is armed afresh with the radius of the level then
        // in force.
        if (_autoaimPool.Has(gun)) return;
        // The aim distance is the same level value that TurretPostSystem uses as the limit for
        // shots, but it is fixed here when the gun is armed, while that system reads it anew at
        // every step.
        _autoaimPool.Add(gun) = new Autoaim
        {
            aimDistances = new[] { level.AttackRadius },
            checkAimTargetOffset = 2f,
            onlyByY = false,
            delay = 0f,
            rotateInterpolationRatio = 10f,
            delayTimer = 0f,
            target = default,
            targetZone = 0,
        };
    }

    /// <summary>A turret from its pool at the spawner's pose; its entity.</summary>
    public int Instantiate(Transform transform, BxPrefab prefab)
    {
        var settings = new BxPrefabSpawnSettings { Position = transform.Position, Rotation = transform.Rotation };
        if (!_poolsService.Spawn(prefab, settings, out var turretObject)) throw new InvalidOperationException();
        if (!BxEntityMappingService.GetEntity(turretObject, _world, out var entity)) throw new InvalidOperationException();
        return entity;
    }

    public void DisableTurret()
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _turrets)
        {
            ref var turret = ref _turretPool.Get(entity);
            turret.lifeTime -= deltaTime;
            if (turret.lifeTime > 0f) continue;
            // The lifetime stays below zero until the turret is despawned; without this check a
            // second Destroy would be added in the next step.
            if (_destroyPool.Has(entity)) continue;
            var gun = GunOf(turret);
            // Taking the aim away at once stops the fire, as TurretSystem skips a gun without
            // Autoaim even while the turret waits for removal.
            if (_autoaimPool.Has(gun)) _autoaimPool.Del(gun);
            _destroyPool.Add(entity) = new Destroy { delay = 0f, time = 0f };
        }
    }

    private int GunOf(in Turret turret)
    {
        // Both a missing gun reference and a gun whose entity is dead count as a broken template,
        // so callers always get a live entity or an exception.
        if (turret.gun is null || !turret.gun.EcsPackedEntity.Unpack(_world, out var gun)) throw new InvalidOperationException();
        return gun;
    }
}

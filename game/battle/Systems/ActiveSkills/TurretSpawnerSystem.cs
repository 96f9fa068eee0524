/*
 * Runs turrets from placement to removal request, with both ends driven from Activate. InitTurret
 * spawns the turret, sets its lifetime and puts an Autoaim on the separate gun entity that GunOf
 * resolves. DisableTurret then ages the turrets in the world, takes the Autoaim off an expired
 * one's gun and adds a Destroy request, which DestroySystem carries out.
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
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Places a turret where the turret skill object stands once per level cooldown, arms its gun with an aim of its
/// own, and ends each turret when its lifetime (the level's activation count, in seconds) runs out. A template
/// without a pool or a gun without an entity is a template error and throws.
/// </summary>
public sealed class TurretSpawnerSystem : ActiveSkillSystem<TurretSpawner>
{
    private EntityFilter _turrets = null!;
    private ComponentPool<Turret> _turretPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;

    protected override void SetupSkill(World world)
    {
        _turrets = world.Filter<Turret>().Exc<Despawned>().End();
        _turretPool = world.GetPool<Turret>();
        _destroyPool = world.GetPool<Destroy>();
        _autoaimPool = world.GetPool<Autoaim>();
    }

    protected override void Activate(Transform transform, ref TurretSpawner spawner)
    {
        // Ageing stays outside the condition, so lifetimes also run down on calls that place
        // nothing.
        if (CooledDown(ref spawner.cooldown)) InitTurret(transform, ref spawner);
        DisableTurret();
    }

    private void InitTurret(Transform transform, ref TurretSpawner spawner)
    {
        var level = Skills.GetSkillOfCurrentLevel(ActiveSkillType.Turret);
        spawner.cooldown = level.Cooldown;
        if (!TrySpawn(spawner.prefab ?? throw new InvalidOperationException(), transform.Position, transform.Rotation, out var turretEntity))
            throw new InvalidOperationException();
        ref var turret = ref _turretPool.Get(turretEntity);
        // Written on every spawn because a pooled turret returns with its old, spent lifetime; a
        // count of 5 gives 5 seconds.
        turret.lifeTime = level.ActivationsCount;
        var gun = GunOf(turret);
        // A gun that already has an Autoaim keeps it. Otherwise the aim distance is fixed here
        // from the level at placement, and this class does not update it on a later upgrade.
        if (_autoaimPool.Has(gun)) return;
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

    private void DisableTurret()
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _turrets)
        {
            ref var turret = ref _turretPool.Get(entity);
            turret.lifeTime -= deltaTime;
            if (turret.lifeTime > 0f) continue;
            // The filter still matches a turret waiting for removal, so this check keeps a second
            // Destroy from being added.
            if (_destroyPool.Has(entity)) continue;
            var gun = GunOf(turret);
            // Without its Autoaim the gun is armed afresh, at the level of that time, when the
            // pooled turret is next placed.
            if (_autoaimPool.Has(gun)) _autoaimPool.Del(gun);
            _destroyPool.Add(entity) = new Destroy { delay = 0f, time = 0f };
        }
    }

    private int GunOf(in Turret turret)
    {
        // The packed reference fails to unpack once the gun's entity is gone, so expiry throws on
        // a lost gun just as placement does.
        if (turret.gun is null || !turret.gun.EcsPackedEntity.Unpack(World, out var gun)) throw new InvalidOperationException();
        return gun;
    }
}

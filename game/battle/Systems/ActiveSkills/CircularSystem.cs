/*
 * Spawns rings of discs for active CircularDisks entities, driven by two countdowns kept in that
 * component. Tick passes the component by reference to ActivateProjectiles, which runs down
 * cooldown, then rechargeTime, and calls InitProjectiles once neither is above zero.
 * InitProjectiles refills both timers from the current level before Instantiate takes discs from
 * the pool. CircularResetSystem writes the same timers: zeroing both makes the next Tick spawn at
 * once.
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
/// The disc cycle: a ring of discs is out for the level's cooldown, then a pause of its reload time, then a new ring.
/// A disc that cannot be spawned just makes the ring smaller.
/// </summary>
public sealed class CircularSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _disks = null!;
    private ComponentPool<CircularDisks> _disksPool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _disks = _world.Filter<CircularDisks>().Inc<IsActive>().Inc<TransformRef>().End();
        _disksPool = _world.GetPool<CircularDisks>();
        _projectilePool = _world.GetPool<Projectile>();
        _transformPool = _world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var disks in _disks)
        {
            ActivateProjectiles(_transformPool.Get(disks).instance, ref _disksPool.Get(disks));
        }
    }

    public void ActivateProjectiles(Transform transform, ref CircularDisks disks)
    {
        var deltaTime = Time.DeltaTime;
        // Only one timer runs per step, and time past zero is dropped. With cooldown 1,
        // rechargeTime 1 and steps of 0.5, steps one and two use up the cooldown, three and four
        // the recharge, and the fifth spawns.
        if (disks.cooldown > 0f)
        {
            disks.cooldown -= deltaTime;
            return;
        }
        if (disks.rechargeTime > 0f)
        {
            disks.rechargeTime -= deltaTime;
            return;
        }
        InitProjectiles(transform, ref disks);
    }

    public void InitProjectiles(Transform transform, ref CircularDisks disks)
    {
        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs);
        // Both timers are set before spawning, so a ring that comes out smaller or empty still
        // waits out a whole cycle before the next try.
        disks.cooldown = level.Cooldown;
        disks.rechargeTime = level.ReloadTime;
        for (var spawned = 0; spawned < _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs).ActivationsCount; spawned++)
        {
            Instantiate(transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>One disc from its pool; a disc with an entity gets the level's damage.</summary>
    public void Instantiate(Vector3 position, Quaternion rotation)
    {
        var prefab = _skillsService.GetProjectileData(ActiveSkillType.CircularDiscs).Prefab;
        if (prefab is null) return;
        var settings = new BxPrefabSpawnSettings { Position = position, Rotation = rotation };
        if (!_poolsService.Spawn(prefab, settings, out var discObject)) return;
        // A disc without an entity in this world stays spawned but gets no damage value here.
        if (!BxEntityMappingService.GetEntity(discObject, _world, out var disc)) return;
        _projectilePool.Replace(disc).damage = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs).Damage;
    }
}

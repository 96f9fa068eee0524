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
public sealed class CircularSystem : ActiveSkillSystem<CircularDisks>
{
    private ComponentPool<Projectile> _projectilePool = null!;

    protected override void SetupSkill(World world) => _projectilePool = world.GetPool<Projectile>();

    protected override void Activate(Transform transform, ref CircularDisks disks)
    {
        if (!CooledDown(ref disks.cooldown) || !CooledDown(ref disks.rechargeTime)) return;
        var level = Skills.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs);
        disks.cooldown = level.Cooldown;
        disks.rechargeTime = level.ReloadTime;
        for (var spawned = 0; spawned < Skills.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs).ActivationsCount; spawned++)
        {
            Instantiate(transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>One disc from its pool; a disc with an entity gets the level's damage.</summary>
    private void Instantiate(Vector3 position, Quaternion rotation)
    {
        if (!TrySpawn(Skills.GetProjectileData(ActiveSkillType.CircularDiscs).Prefab, position, rotation, out var disc)) return;
        _projectilePool.Replace(disc).damage = Skills.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs).Damage;
    }
}

/*
 * Turns an expired recharge timer into a volley of pooled grenades, with each one's arc, explosion
 * size and damage taken from the skill's current level. Activate gates the volley, InitProjectile
 * fills in one grenade, and NextSlot picks its landing slot. The slot history sits on an entity of
 * its own that SetupSkill must create first, so it carries over between volleys. Flight and
 * explosion belong to GrenadesProjectileSystem, which reads the fields written here.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Every level reload time, throws the level's count of grenades to slots of a ring around the skill object, 10
/// degrees apart; a grenade never lands on the slot of any of the four thrown before it.
/// </summary>
public sealed class GrenadesSystem : ActiveSkillSystem<Grenades>
{
    private const int RingSlots = 36;
    private const int RememberedSlots = 4;

    private EntityFilter _lastPositions = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<GrenadesProjectile> _grenadesProjectilePool = null!;
    private ComponentPool<GrenadeLastPositions> _lastPositionsPool = null!;

    protected override void SetupSkill(World world)
    {
        _lastPositions = world.Filter<GrenadeLastPositions>().End();
        _projectilePool = world.GetPool<Projectile>();
        _grenadesProjectilePool = world.GetPool<GrenadesProjectile>();
        _lastPositionsPool = world.GetPool<GrenadeLastPositions>();
        // NextSlot reads exactly one history entity, so one is added only when the world has none.
        // The spare capacity covers the moment when a fifth slot is added before the oldest is
        // dropped.
        if (_lastPositions.Count == 0)
            _lastPositionsPool.Add(world.NewEntity()).Positions = new List<int>(RememberedSlots + 1);
    }

    protected override void Activate(Transform transform, ref Grenades grenades)
    {
        if (!CooledDown(ref grenades.rechargeTime)) return;
        var level = Skills.GetSkillOfCurrentLevel(ActiveSkillType.Grenades);
        grenades.rechargeTime = level.ReloadTime;
        for (var i = 0; i < level.ActivationsCount; i++) InitProjectile(transform);
    }

    /// <summary>Throws one grenade; a template without a pool, an entity or a grenade component throws none.</summary>
    private void InitProjectile(Transform transform)
    {
        var prefab = Skills.GetProjectileData(ActiveSkillType.Grenades).Prefab;
        if (!TrySpawn(prefab, transform.Position, Quaternion.Identity, out var grenade) || !_grenadesProjectilePool.Has(grenade)) return;

        var level = Skills.GetSkillOfCurrentLevel(ActiveSkillType.Grenades);
        ref var projectile = ref _grenadesProjectilePool.Get(grenade);
        projectile.startPosition = transform.Position;
        // A pooled grenade keeps its entity between throws, so a timer left from its last flight
        // would start this one at the end of the arc.
        projectile.timer = 0f;
        projectile.explosionScale = level.ExplosionRadius;
        var slot = NextSlot();
        projectile.finishPosition = Extensions.GetPositionOnCircle(projectile.startPosition, level.AttackRadius, slot * 10f);
        _projectilePool.Replace(grenade).damage = level.Damage;
    }

    private int NextSlot()
    {
        var positions = _lastPositionsPool.Get(Extensions.Single(_lastPositions)).Positions;
        // At most 4 of the 36 slots are barred, so redrawing finds a free one.
        var slot = RandomService.Range(0, RingSlots);
        while (positions.Contains(slot)) slot = RandomService.Range(0, RingSlots);
        positions.Add(slot);
        // Drops the oldest slot: 3, 10, 20, 35 plus a new 7 becomes 10, 20, 35, 7, and 3 can be
        // drawn again.
        if (positions.Count > RememberedSlots) positions.RemoveAt(0);
        return slot;
    }
}

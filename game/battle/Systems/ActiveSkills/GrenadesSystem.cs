/*
 * Grenade throwing is driven by a countdown on each active skill object: Tick hands its transform
 * and component to Activate, which waits out the recharge and then calls InitProjectile once per
 * grenade. InitProjectile takes a grenade from the pool and writes its start, finish, blast scale
 * and damage; nothing here moves it afterwards. The landing slots come from NextSlot, whose memory
 * sits on a single GrenadeLastPositions entity and is therefore shared by all grenade skill
 * objects in the world. Setup has to run first, because it makes that entity.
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
public sealed class GrenadesSystem : BxECSSystem
{
    private const int RingSlots = 36;
    /// <summary>
    /// Has to stay well below RingSlots, or NextSlot would run out of free slots and loop forever.
    /// </summary>
    private const int RememberedSlots = 4;

    private World _world = null!;
    private EntityFilter _grenades = null!;
    private EntityFilter _lastPositions = null!;
    private ComponentPool<Grenades> _grenadesPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<GrenadesProjectile> _grenadesProjectilePool = null!;
    private ComponentPool<GrenadeLastPositions> _lastPositionsPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _grenades = _world.Filter<Grenades>().Inc<IsActive>().Inc<TransformRef>().End();
        _lastPositions = _world.Filter<GrenadeLastPositions>().End();
        _grenadesPool = _world.GetPool<Grenades>();
        _transformPool = _world.GetPool<TransformRef>();
        _projectilePool = _world.GetPool<Projectile>();
        _grenadesProjectilePool = _world.GetPool<GrenadesProjectile>();
        _lastPositionsPool = _world.GetPool<GrenadeLastPositions>();
        // NextSlot expects exactly one entity with this component, so one is made only when the
        // world has none. The list has room for one extra entry because NextSlot adds the new slot
        // before it drops the oldest.
        if (_lastPositions.Count == 0)
            _lastPositionsPool.Add(_world.NewEntity()).Positions = new List<int>(RememberedSlots + 1);
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var grenades in _grenades)
        {
            Activate(_transformPool.Get(grenades).instance, ref _grenadesPool.Get(grenades));
        }
    }

    public void Activate(Transform transform, ref Grenades grenades)
    {
        // The step that brings the timer to zero or below still returns, and the throw comes on
        // the next one. With 0.01 left and a step of 0.02 the timer goes to -0.01, and the
        // following step throws; the overshoot is dropped, as the timer is set anew and not added
        // to.
        if (grenades.rechargeTime > 0f)
        {
            grenades.rechargeTime -= Time.DeltaTime;
            return;
        }
        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Grenades);
        grenades.rechargeTime = level.ReloadTime;
        // The reload has already begun here, so a throw that InitProjectile gives up on is not
        // retried before the next round.
        for (var i = 0; i < level.ActivationsCount; i++) InitProjectile(transform);
    }

    /// <summary>Throws one grenade; a template without a pool, an entity or a grenade component throws none.</summary>
    public void InitProjectile(Transform transform)
    {
        var prefab = _skillsService.GetProjectileData(ActiveSkillType.Grenades).Prefab;
        if (prefab is null) return;
        var settings = new BxPrefabSpawnSettings { Position = transform.Position, Rotation = Quaternion.Identity };
        if (!_poolsService.Spawn(prefab, settings, out var grenadeObject)) return;
        if (!BxEntityMappingService.GetEntity(grenadeObject, _world, out var grenade) || !_grenadesProjectilePool.Has(grenade)) return;

        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Grenades);
        ref var projectile = ref _grenadesProjectilePool.Get(grenade);
        projectile.startPosition = transform.Position;
        projectile.timer = 0f;
        projectile.explosionScale = level.ExplosionRadius;
        // Drawn only after the checks above have passed, so a failed throw uses up no slot in the
        // memory.
        var slot = NextSlot();
        // Slot 9 gives 90 degrees and slot 35 gives 350, one step short of a full turn.
        projectile.finishPosition = Extensions.GetPositionOnCircle(projectile.startPosition, level.AttackRadius, slot * 10f);
        _projectilePool.Replace(grenade).damage = level.Damage;
    }

    private int NextSlot()
    {
        // The list is a reference type, so the changes below stay in the component without writing
        // it back.
        var positions = _lastPositionsPool.Get(Extensions.Single(_lastPositions)).Positions;
        var slot = RandomService.Range(0, RingSlots);
        while (positions.Contains(slot)) slot = RandomService.Range(0, RingSlots);
        // With 3, 8, 20, 31 remembered and 12 drawn, the list grows to five, 3 is dropped from the
        // front, and 8, 20, 31, 12 remain; slot 3 may then be drawn again.
        positions.Add(slot);
        if (positions.Count > RememberedSlots) positions.RemoveAt(0);
        return slot;
    }
}

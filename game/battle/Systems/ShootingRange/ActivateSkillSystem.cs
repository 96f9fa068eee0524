/*
 * Brings the skill objects in line with the skills unlocked in the current run. Setup builds one
 * filter per skill kind, and Tick pairs each filter with its ActiveSkillType and passes both to
 * ActivateSkill. That method compares the run's answer with two states, the IsActive marker and
 * the object's visibility, and changes at most one of them per entity in a call. The filters do
 * not ask for IsActive, so switched-off objects are still visited and can come back.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Switches the skill objects under the player on and off with the skills slotted in the battle run: the marker
/// first, the object on the next step, in both directions.
/// </summary>
public sealed class ActivateSkillSystem : BxECSSystem
{
    private EntityFilter _pistols = null!;
    private EntityFilter _circularDisks = null!;
    private EntityFilter _forceAreas = null!;
    private EntityFilter _dronesA = null!;
    private EntityFilter _dronesB = null!;
    private EntityFilter _grenades = null!;
    private EntityFilter _turretSpawners = null!;
    private EntityFilter _axes = null!;
    private ComponentPool<IsActive> _isActivePool = null!;
    private ComponentPool<GameObjectRef> _gameObjectPool = null!;
    /// <summary>
    /// Supplied by injection and not resolved in Setup like the pools; it must be present before
    /// the first Tick, since every ActivateSkill call asks it.
    /// </summary>
    [BxInject] private RealtimeDataService _realtimeDataService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _pistols = world.Filter<Pistol>().Inc<GameObjectRef>().End();
        _circularDisks = world.Filter<CircularDisks>().Inc<GameObjectRef>().End();
        _forceAreas = world.Filter<ForceArea>().Inc<GameObjectRef>().End();
        // Drone projectiles carry the drone markers too.
        _dronesA = world.Filter<DroneA>().Inc<GameObjectRef>().Exc<Projectile>().Exc<Despawned>().End();
        _dronesB = world.Filter<DroneB>().Inc<GameObjectRef>().Exc<Projectile>().Exc<Despawned>().End();
        _grenades = world.Filter<Grenades>().Inc<GameObjectRef>().Exc<Despawned>().End();
        _turretSpawners = world.Filter<TurretSpawner>().Inc<GameObjectRef>().End();
        _axes = world.Filter<Axes>().Inc<GameObjectRef>().End();
        _isActivePool = world.GetPool<IsActive>();
        _gameObjectPool = world.GetPool<GameObjectRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        // Each filter must be paired with its own skill type, as ActivateSkill cannot notice a
        // mismatch. A new skill needs a filter in Setup and a call here.
        ActivateSkill(_pistols, ActiveSkillType.Pistol);
        ActivateSkill(_circularDisks, ActiveSkillType.CircularDiscs);
        ActivateSkill(_forceAreas, ActiveSkillType.ForceArea);
        ActivateSkill(_dronesA, ActiveSkillType.DroneA);
        ActivateSkill(_dronesB, ActiveSkillType.DroneB);
        ActivateSkill(_grenades, ActiveSkillType.Grenades);
        ActivateSkill(_turretSpawners, ActiveSkillType.Turret);
        ActivateSkill(_axes, ActiveSkillType.Axes);
    }

    /// <summary>One step toward the skill's state in the run: the marker when it differs, else the object's visibility.</summary>
    public void ActivateSkill(EntityFilter filter, ActiveSkillType skillType)
    {
        // Asked once per call, so all entities of one skill move toward the same state within a
        // step.
        var unlocked = _realtimeDataService.IsUnlockSkill(skillType);
        foreach (var entity in filter)
        {
            var gameObject = _gameObjectPool.Get(entity).instance;
            if (unlocked)
            {
                // For a newly unlocked skill, the first step adds the marker and leaves the object
                // hidden, the second shows it, and from the third on nothing changes. The else
                // keeps the two changes on separate steps.
                if (!_isActivePool.Has(entity)) _isActivePool.Add(entity);
                else if (!gameObject.ActiveInHierarchy) gameObject.SetActive(true);
            }
            else
            {
                // The same order when the skill is gone: the first step removes the marker while
                // the object is still visible, and the next one hides it.
                if (_isActivePool.Has(entity)) _isActivePool.Del(entity);
                else if (gameObject.ActiveInHierarchy) gameObject.SetActive(false);
            }
        }
    }
}

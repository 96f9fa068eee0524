using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.Tutorial;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Tutorial;

/// <summary>
/// During the hub part of the tutorial, closes the stations and upgrade zones that are not the current step's:
/// up to the pistol's upgrade only the pistol's upgrade zone is open, then until the helicopter only DroneA's
/// station and upgrade zone; before and after, everything is open. Every other pay zone (the generator's too) is
/// closed while the tutorial spends its cash, so the price of a later step can always be paid. Only scenes with an
/// arrows controller are locked.
/// </summary>
public sealed class TutorialLockPayZonesSystem : BxECSSystem
{
    private EntityFilter _controllers = null!;
    private EntityFilter _payZones = null!;
    private EntityFilter _upgradeZones = null!;
    private ComponentPool<PayZone> _payZonePool = null!;
    private ComponentPool<PointForUpdatingActiveSkill> _upgradeZonePool = null!;
    private ComponentPool<DisablePayZone> _disablePayZonePool = null!;
    private ComponentPool<DisableUpdatingZone> _disableUpdatingZonePool = null!;
    private TutorialService _tutorialService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _controllers = world.Filter<TutorialArrowsController>().End();
        _payZones = world.Filter<PayZone>().End();
        _upgradeZones = world.Filter<PointForUpdatingActiveSkill>().End();
        _payZonePool = world.GetPool<PayZone>();
        _upgradeZonePool = world.GetPool<PointForUpdatingActiveSkill>();
        _disablePayZonePool = world.GetPool<DisablePayZone>();
        _disableUpdatingZonePool = world.GetPool<DisableUpdatingZone>();
        _tutorialService = container.Resolve<TutorialService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        var i = _tutorialService.CurrentTutorialStep;
        var gun = _tutorialService.GetTutorialStepIndex(TutorialStep.UpgradeGunDamage);
        var helicopter = _tutorialService.GetTutorialStepIndex(TutorialStep.GoToHelicopter);
        foreach (var _ in _controllers)
        {
            foreach (var zone in _payZones)
            {
                ref var payZone = ref _payZonePool.Get(zone);
                var tagged = BxExtensions.HasTag(payZone.buildingTag, BxTags.Buildings__UpdateZone);
                var stepsStation = i > gun && tagged && payZone.skillType == ActiveSkillType.DroneA;
                var locked = i >= 1 && i <= helicopter && !stepsStation;
                Set(_disablePayZonePool, zone, locked);
            }
            foreach (var zone in _upgradeZones)
            {
                var skill = _upgradeZonePool.Get(zone).activeSkillType;
                var open = i < 1 || i > helicopter || (i <= gun ? skill == ActiveSkillType.Pistol : skill == ActiveSkillType.DroneA);
                Set(_disableUpdatingZonePool, zone, !open);
            }
        }
    }

    /// <summary>
    /// Brings the presence of a marker in line with the wanted state. Calling it every tick with
    /// the same value changes nothing, because Add runs only when the marker is missing and Del
    /// only when it is present. The filters being walked ask only for the zone components, so these
    /// changes do not alter who belongs to them.
    /// </summary>
    private static void Set<T>(ComponentPool<T> pool, int entity, bool on) where T : struct
    {
        if (on && !pool.Has(entity)) pool.Add(entity);
        else if (!on && pool.Has(entity)) pool.Del(entity);
    }
}

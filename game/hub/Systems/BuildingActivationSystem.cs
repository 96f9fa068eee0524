/*
 * Recomputes hub visibility from the current unlock state on each tick and remembers no earlier
 * result. The first pass asks BuildingsService about each building, then applies the answer to the
 * pay zones that match it by tag and skill type and to the building's own model. The second pass
 * handles upgrade zones, which depend on a marker component alone. Both passes write through
 * SetActive, which touches an object only when its state differs.
 */
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Keeps the hub in step with the unlock state: a building's pay zones show only while it is locked and the
/// tutorial leaves them open, its model only once it is unlocked; an upgrade zone's graphic hides while the
/// tutorial locks the zone.
/// </summary>
public sealed class BuildingActivationSystem : BxECSSystem
{
    private EntityFilter _buildings = null!;
    private EntityFilter _payZones = null!;
    private EntityFilter _upgradeZones = null!;
    private ComponentPool<Building> _buildingPool = null!;
    private ComponentPool<PayZone> _payZonePool = null!;
    private ComponentPool<PointForUpdatingActiveSkill> _upgradeZonePool = null!;
    private ComponentPool<GameObjectRef> _objectPool = null!;
    private ComponentPool<DisablePayZone> _disablePayZonePool = null!;
    private ComponentPool<DisableUpdatingZone> _disableUpdatingZonePool = null!;
    private BuildingsService _buildingsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _buildings = world.Filter<Building>().Inc<GameObjectRef>().End();
        _payZones = world.Filter<PayZone>().Inc<GameObjectRef>().End();
        _upgradeZones = world.Filter<PointForUpdatingActiveSkill>().Inc<GameObjectRef>().End();
        _buildingPool = world.GetPool<Building>();
        _payZonePool = world.GetPool<PayZone>();
        _upgradeZonePool = world.GetPool<PointForUpdatingActiveSkill>();
        _objectPool = world.GetPool<GameObjectRef>();
        _disablePayZonePool = world.GetPool<DisablePayZone>();
        _disableUpdatingZonePool = world.GetPool<DisableUpdatingZone>();
        _buildingsService = container.Resolve<BuildingsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var buildingEntity in _buildings)
        {
            ref var building = ref _buildingPool.Get(buildingEntity);
            var unlocked = _buildingsService.IsUnlock(building.buildingTag, building.skillType);
            // Pay zones are matched by value, not by a link, so the whole zone set is scanned once
            // per building. A zone that matches no building is left in whatever state it had.
            foreach (var zoneEntity in _payZones)
            {
                ref var zone = ref _payZonePool.Get(zoneEntity);
                if (!BxExtensions.HasTag(zone.buildingTag, building.buildingTag) || zone.skillType != building.skillType) continue;
                // Either condition alone hides the zone. Once DisablePayZone is removed, the next
                // tick shows the zone again if the building is still locked.
                SetActive(_objectPool.Get(zoneEntity).instance, !_disablePayZonePool.Has(zoneEntity) && !unlocked);
            }
            SetActive(building.generator, unlocked);
        }

        foreach (var zoneEntity in _upgradeZones)
        {
            if (_upgradeZonePool.Get(zoneEntity).updatingZoneGraphic is { } graphic)
                SetActive(graphic, !_disableUpdatingZonePool.Has(zoneEntity));
        }
    }

    private static void SetActive(Engine.Scenes.SceneObject? obj, bool active)
    {
        // A null object is skipped, so a building may lack a generator model. Comparing first
        // avoids repeating the same SetActive call on each tick.
        if (obj is not null && obj.ActiveSelf != active) obj.SetActive(active);
    }
}

/*
 * Keeps the NotificationArrowTarget mark in step with what the player can buy. Each tick outside
 * the tutorial asks SkillsService for an affordable skill, then moves the mark to the zones of
 * that skill, or clears it when there is none. SpawnNotificationArrowSystem turns the marks into
 * visible arrows.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>After the tutorial, marks the upgrade zone of the cheapest action the player's cash affords, and only that one.</summary>
public sealed class SetNotificationArrowTargetSystem : BxECSSystem
{
    private EntityFilter _unmarked = null!;
    private EntityFilter _marked = null!;
    private ComponentPool<PointForUpdatingActiveSkill> _zonePool = null!;
    private ComponentPool<NotificationArrowTarget> _targetPool = null!;
    private SkillsService _skillsService = null!;
    private ItemService _itemService = null!;
    private TutorialService _tutorialService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        // The two filters part the upgrade zones by whether they carry the mark, so Add meets only
        // zones without it and Del only zones with it.
        _unmarked = world.Filter<PointForUpdatingActiveSkill>().Inc<TransformRef>().Exc<NotificationArrowTarget>().End();
        _marked = world.Filter<NotificationArrowTarget>().Inc<PointForUpdatingActiveSkill>().Inc<TransformRef>().End();
        _zonePool = world.GetPool<PointForUpdatingActiveSkill>();
        _targetPool = world.GetPool<NotificationArrowTarget>();
        _skillsService = container.Resolve<SkillsService>()!;
        _itemService = container.Resolve<ItemService>()!;
        _tutorialService = container.Resolve<TutorialService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        // During a tutorial step the marks are frozen: none is added and none removed.
        if (_tutorialService.GetCurrentTutorialStep() != TutorialStep.None) return;
        if (_skillsService.CheckAvailableActiveSkillsForUpdate(_itemService.Get(BxTags.Items__Cash), out var skill))
        {
            // A zone that already has the right mark is left untouched. Removing and adding it
            // again would lose the spawnedArrow stored in the component.
            foreach (var zone in _marked)
                if (_zonePool.Get(zone).activeSkillType != skill) _targetPool.Del(zone);
            foreach (var zone in _unmarked)
                if (_zonePool.Get(zone).activeSkillType == skill) _targetPool.Add(zone);
        }
        else
        {
            foreach (var zone in _marked) _targetPool.Del(zone);
        }
    }
}

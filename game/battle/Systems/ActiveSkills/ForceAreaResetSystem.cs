using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// An in-battle upgrade of the force area ends the running pulse at the next step (or cuts a pause short), so a full
/// pause at the new level comes before its first pulse. Acts only on the skill-upgrade event.
/// </summary>
public sealed class ForceAreaResetSystem : BxECSSystem
{
    private EntityFilter _forceAreas = null!;
    private ComponentPool<ForceArea> _forceAreaPool = null!;
    private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _forceAreas = world.Filter<ForceArea>().Inc<IsActive>().End();
        _forceAreaPool = world.GetPool<ForceArea>();
        _skillsService = container.Resolve<SkillsService>()!;
        container.Resolve<RealtimeDataService>()!.onSkillUpdated += Handler;
    }

    public override void Tick(ref SystemList systems)
    {
    }

    public void Handler(ActiveSkillType type)
    {
        if (type != ActiveSkillType.ForceArea) return;
        var cooldown = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.ForceArea).Cooldown;
        foreach (var entity in _forceAreas)
        {
            ref var forceArea = ref _forceAreaPool.Get(entity);
            forceArea.delay = 0f;
            forceArea.reloadDelay = cooldown;
        }
    }
}

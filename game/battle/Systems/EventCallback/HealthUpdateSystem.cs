using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>
/// Applies the MaxHealth passive to the player whenever its run level changes: the maximum is the base plus the
/// level's bonus, and the current health grows by the whole bonus (not the difference), capped at the maximum.
/// </summary>
public sealed class HealthUpdateSystem : BxECSSystem
{
    private EntityFilter _players = null!;
    private ComponentPool<Health> _healthPool = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _players = world.Filter<Health>().Inc<Player>().End();
        _healthPool = world.GetPool<Health>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _players)
        {
            ref var health = ref _healthPool.Get(entity);
            var level = _realtimeDataService.GetRealtimeSkillLevel(PassiveSkillType.MaxHealth);
            if (health.level == level) continue;

            var bonus = _skillsService.GetSkillOfCurrentLevel(PassiveSkillType.MaxHealth).Value;
            health.maxHealth = health.initHealth + bonus;
            health.currentHealth = MathF.Min(health.maxHealth, health.currentHealth + bonus);
            health.level = level;
            _realtimeDataService.ChangeHealth();
        }
    }
}

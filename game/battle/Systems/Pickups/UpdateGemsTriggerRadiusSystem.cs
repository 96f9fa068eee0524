using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Widens every lying gem's pick-up trigger by the Collect Radius passive skill, on top of its authored radius.</summary>
public sealed class UpdateGemsTriggerRadiusSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<Gem> _gemPool = null!;
    private ComponentPool<SphereColliderRef> _sphereColliderPool = null!;
    private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<Gem>().Inc<SphereColliderRef>()
            .Exc<PickupAction>().Exc<Destroy>().Exc<Despawned>().End();
        _gemPool = _world.GetPool<Gem>();
        _sphereColliderPool = _world.GetPool<SphereColliderRef>();
        _skillsService = container.Resolve<SkillsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        // No lying gem, nothing to widen: the skill tables are not asked for (they load only after the save store).
        if (_filter.Count == 0) return;
        var extra = _skillsService.GetSkillOfCurrentLevel(PassiveSkillType.CollectRadius).Value;
        foreach (var entity in _filter)
        {
            ref var gem = ref _gemPool.Get(entity);
            var collider = _sphereColliderPool.Get(entity).instance;
            if (!gem.hasDefaultRadius)
            {
                gem.defaultRadius = collider.Radius;
                gem.hasDefaultRadius = true;
            }
            var radius = gem.defaultRadius + extra;
            if (collider.Radius != radius) collider.Radius = radius;
        }
    }
}

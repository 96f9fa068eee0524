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
/// An in-battle upgrade of the discs takes the ring that is out away and clears both timers, so the next fixed step
/// spawns the new level's ring. Acts only on the skill-upgrade event.
/// </summary>
public sealed class CircularResetSystem : BxECSSystem
{
    private EntityFilter _disks = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<CircularDisks> _disksPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _disks = world.Filter<CircularDisks>().Inc<IsActive>().End();
        _projectiles = world.Filter<CircularProjectile>().Exc<Despawned>().End();
        _disksPool = world.GetPool<CircularDisks>();
        _destroyPool = world.GetPool<Destroy>();
        container.Resolve<RealtimeDataService>()!.onSkillUpdated += Handler;
    }

    public override void Tick(ref SystemList systems)
    {
    }

    public void Handler(ActiveSkillType type)
    {
        if (type != ActiveSkillType.CircularDiscs) return;
        foreach (var entity in _disks)
        {
            ref var disks = ref _disksPool.Get(entity);
            disks.cooldown = 0f;
            disks.rechargeTime = 0f;
            foreach (var projectile in _projectiles)
            {
                if (!_destroyPool.Has(projectile)) _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
            }
        }
    }
}

/*
 * Pistol shots move in a straight line: each step reads one speed from the projectile data, scales
 * it by the frame time and shifts every projectile by that amount. The direction is whatever
 * rotation PistolSystem gave the shot when it was fired, so nothing here steers or stops it.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Flies every pistol projectile along its forward axis, whether or not a pistol is active.</summary>
public sealed class PistolProjectileSystem : BxECSSystem
{
    private EntityFilter _projectiles = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        // Destroy is not excluded, so a shot already marked for removal keeps moving until it is
        // despawned.
        _projectiles = world.Filter<PistolProjectile>().Inc<TransformRef>().Exc<Despawned>().End();
        _transformPool = world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_projectiles.Count == 0) return;
        // Scaling by frame time keeps the speed independent of the frame rate: 30 units per second
        // over 0.02 seconds is a step of 0.6.
        var step = _skillsService.GetProjectileData(ActiveSkillType.Pistol).ProjectileSpeed * Time.DeltaTime;
        foreach (var projectile in _projectiles)
        {
            var transform = _transformPool.Get(projectile).instance;
            transform.Position += transform.Forward * step;
        }
    }
}

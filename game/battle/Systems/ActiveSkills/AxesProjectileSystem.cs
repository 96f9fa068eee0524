/*
 * Moves the thrown axes by adding their stored world direction times the skill's projectile speed
 * and the frame time to their position. AxesSystem writes that direction at the throw, and
 * AxesPostSystem ends the flight by distance, so neither steering nor range is handled here.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Flies the axes straight along their world direction while an axes skill is active.</summary>
public sealed class AxesProjectileSystem : BxECSSystem
{
    private EntityFilter _axes = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<AxesProjectile> _axesProjectilePool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _axes = world.Filter<Axes>().Inc<IsActive>().End();
        _projectiles = world.Filter<AxesProjectile>().Inc<TransformRef>().Exc<Despawned>().End();
        _transformPool = world.GetPool<TransformRef>();
        _axesProjectilePool = world.GetPool<AxesProjectile>();
    }

    public override void Tick(ref SystemList systems)
    {
        // The loop serves as a condition: with no active axes entity the axes hang still in the
        // air. Each active one runs a full movement pass.
        foreach (var _ in _axes) ControlProjectiles();
    }

    public void ControlProjectiles()
    {
        if (_projectiles.Count == 0) return;
        // Distance for this frame, shared by the whole volley: speed 10 and a frame of 0.02 s give
        // 0.2 units.
        var step = _skillsService.GetProjectileData(ActiveSkillType.Axes).ProjectileSpeed * Time.DeltaTime;
        foreach (var projectile in _projectiles)
        {
            // The direction must have length 1, or it would scale the speed.
            _transformPool.Get(projectile).instance.Position += _axesProjectilePool.Get(projectile).direction * step;
        }
    }
}

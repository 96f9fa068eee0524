using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Flies every projectile marked <typeparamref name="TProjectile"/> along its forward axis at the projectile
/// speed of its skill, whether or not the skill is still active.</summary>
public abstract class StraightProjectileSystem<TProjectile>(ActiveSkillType skill) : BxECSSystem where TProjectile : struct
{
    private EntityFilter _projectiles = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _projectiles = world.Filter<TProjectile>().Inc<TransformRef>().Exc<Despawned>().End();
        _transformPool = world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_projectiles.Count == 0) return;
        var step = _skillsService.GetProjectileData(skill).ProjectileSpeed * Time.DeltaTime;
        foreach (var projectile in _projectiles)
        {
            var transform = _transformPool.Get(projectile).instance;
            transform.Position += transform.Forward * step;
        }
    }
}

/// <summary>The pistol's shots in flight.</summary>
public sealed class PistolProjectileSystem() : StraightProjectileSystem<PistolProjectile>(ActiveSkillType.Pistol);

/// <summary>The turrets' shots in flight.</summary>
public sealed class TurretProjectileSystem() : StraightProjectileSystem<TurretProjectile>(ActiveSkillType.Turret);

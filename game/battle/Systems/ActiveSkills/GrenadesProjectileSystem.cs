using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Flies every grenade on its arc and, on its landing point, replaces it with a new explosion (explosions are not
/// pooled). A grenade goes back to its pool once it has exploded, whether or not its explosion could be made.
/// </summary>
public sealed class GrenadesProjectileSystem : BxECSSystem
{
    private const float LandingDistance = 0.01f;

    private World _world = null!;
    private EntityFilter _grenades = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<GrenadesProjectile> _grenadesProjectilePool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private VibrationsService _vibrationsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _grenades = _world.Filter<GrenadesProjectile>().Inc<Projectile>().Inc<TransformRef>().Exc<Destroy>().Exc<Despawned>().End();
        _transformPool = _world.GetPool<TransformRef>();
        _grenadesProjectilePool = _world.GetPool<GrenadesProjectile>();
        _projectilePool = _world.GetPool<Projectile>();
        _destroyPool = _world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var grenade in _grenades)
        {
            ref var projectile = ref _grenadesProjectilePool.Get(grenade);
            var transform = _transformPool.Get(grenade).instance;
            projectile.timer += deltaTime;
            var t = projectile.flightTime > 0f ? projectile.timer / projectile.flightTime : 1f;
            Extensions.TranslateByBezier(transform, projectile.startPosition, projectile.finishPosition, t);
            if (Vector3.Distance(transform.Position, projectile.finishPosition) < LandingDistance)
                Explode(grenade, transform.Position, projectile.ExplosionPrefab, projectile.explosionScale);
        }
    }

    private void Explode(int grenade, Vector3 position, Brivex.Generated._Explosion? explosionPrefab, float scale)
    {
        // Spent either way: a grenade whose explosion cannot be made must not try again every frame.
        if (!_destroyPool.Has(grenade)) _destroyPool.Add(grenade) = new Destroy { delay = 0f, time = 0f };

        var explosionObject = explosionPrefab is null ? null : BxExtensions.BxInstantiate(explosionPrefab.SceneObject, position, Quaternion.Identity);
        if (explosionObject is null) return;
        if (!BxEntityMappingService.GetEntity(explosionObject, _world, out var explosion))
        {
            // Nothing would ever age or remove an explosion without an entity.
            SceneObject.Destroy(explosionObject);
            return;
        }
        explosionObject.Transform.LocalScale = new Vector3(scale);
        _projectilePool.Replace(explosion).damage = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Grenades).Damage;
        _vibrationsService.Play(VibrationPlacement.GrenadeExplosion);
    }
}

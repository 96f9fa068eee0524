/*
 * Counts down the cooldown of each active axes entity and, when it has run out, throws a volley:
 * ActivateProjectiles decides whether it is time, InitProjectiles restarts the cooldown and sets
 * each axe's direction and damage, and Instantiate fetches one axe from its pool. The cooldown
 * lives in the Axes component, which is passed by reference so that the changes reach the pool.
 * After the throw AxesProjectileSystem moves the axes and AxesPostSystem removes them at the range
 * limit.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Every level cooldown, throws a volley of axes outward from the axes object, evenly spaced in whole degrees from
/// its forward axis. An axe template without a pool or an entity is a template error and throws.
/// </summary>
public sealed class AxesSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _axes = null!;
    private ComponentPool<Axes> _axesPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<AxesProjectile> _axesProjectilePool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _axes = _world.Filter<Axes>().Inc<IsActive>().Inc<TransformRef>().End();
        _axesPool = _world.GetPool<Axes>();
        _transformPool = _world.GetPool<TransformRef>();
        _axesProjectilePool = _world.GetPool<AxesProjectile>();
        _projectilePool = _world.GetPool<Projectile>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var axes in _axes)
        {
            ActivateProjectiles(_transformPool.Get(axes).instance, ref _axesPool.Get(axes));
        }
    }

    public void ActivateProjectiles(Transform transform, ref Axes axes)
    {
        // The tick that brings the cooldown to zero or below still returns, and the volley leaves
        // on the next one. With 0.01 left and a frame of 0.02 the value becomes -0.01, then the
        // next tick throws; the overshoot is dropped when the cooldown is set anew.
        if (axes.cooldown > 0f)
        {
            axes.cooldown -= Time.DeltaTime;
            return;
        }
        InitProjectiles(transform, ref axes);
    }

    public void InitProjectiles(Transform transform, ref Axes axes)
    {
        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Axes);
        // Set before the count is checked and before anything spawns, so a level with no axes also
        // waits a full cooldown between looks at its data.
        axes.cooldown = level.Cooldown;
        var count = level.ActivationsCount;
        // A level without axes throws none; the volley's spacing would divide by its count.
        if (count <= 0) return;
        // Whole-number division: 8 axes stand 45 degrees apart, while 7 get 51, so the last flies
        // at 306 and the gap back to the first is 54.
        var step = 360 / count;
        var angle = 0;
        var forward = transform.Forward;
        for (var i = 0; i < count; i++)
        {
            var axe = Instantiate(transform);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
            // Both components are written at each throw, so an axe reused from the pool does not
            // keep the direction or damage of its last flight.
            _axesProjectilePool.Replace(axe).direction = Vector3.Normalize(Vector3.Transform(forward, turn));
            _projectilePool.Replace(axe).damage = level.Damage;
            angle += step;
        }
    }

    /// <summary>One axe from its pool at the axes object's position; its entity.</summary>
    public int Instantiate(Transform transform)
    {
        var prefab = _skillsService.GetProjectileData(ActiveSkillType.Axes).Prefab ?? throw new InvalidOperationException();
        // The axe spawns unrotated because its course is held in the AxesProjectile component, not
        // in its transform.
        var settings = new BxPrefabSpawnSettings { Position = transform.Position, Rotation = Quaternion.Identity };
        if (!_poolsService.Spawn(prefab, settings, out var axeObject)) throw new InvalidOperationException();
        if (!BxEntityMappingService.GetEntity(axeObject, _world, out var entity)) throw new InvalidOperationException();
        return entity;
    }
}

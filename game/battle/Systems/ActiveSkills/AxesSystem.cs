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
public sealed class AxesSystem : ActiveSkillSystem<Axes>
{
    private ComponentPool<AxesProjectile> _axesProjectilePool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;

    protected override void SetupSkill(World world)
    {
        _axesProjectilePool = world.GetPool<AxesProjectile>();
        _projectilePool = world.GetPool<Projectile>();
    }

    protected override void Activate(Transform transform, ref Axes axes)
    {
        if (CooledDown(ref axes.cooldown)) InitProjectiles(transform, ref axes);
    }

    private void InitProjectiles(Transform transform, ref Axes axes)
    {
        var level = Skills.GetSkillOfCurrentLevel(ActiveSkillType.Axes);
        axes.cooldown = level.Cooldown;
        var count = level.ActivationsCount;
        // A level without axes throws none; the volley's spacing would divide by its count.
        if (count <= 0) return;
        var step = 360 / count;
        var angle = 0;
        var forward = transform.Forward;
        var prefab = Skills.GetProjectileData(ActiveSkillType.Axes).Prefab ?? throw new InvalidOperationException();
        for (var i = 0; i < count; i++)
        {
            if (!TrySpawn(prefab, transform.Position, Quaternion.Identity, out var axe)) throw new InvalidOperationException();
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
            _axesProjectilePool.Replace(axe).direction = Vector3.Normalize(Vector3.Transform(forward, turn));
            _projectilePool.Replace(axe).damage = level.Damage;
            angle += step;
        }
    }
}

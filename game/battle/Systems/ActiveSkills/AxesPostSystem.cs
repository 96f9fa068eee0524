/*
 * Limits the range of thrown axes: on each tick it measures the axes that are not despawned
 * against the axes object's present position and puts a Destroy request on those outside the
 * current level's attack radius. Setup builds the filters and pools that the other methods read,
 * so it has to run first. Marking is all that happens here; the object leaves once that request is
 * served.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Removes axes farther than the level's attack radius from where the axes object is now.</summary>
public sealed class AxesPostSystem : BxECSSystem
{
    private EntityFilter _axes = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _axes = world.Filter<Axes>().Inc<IsActive>().Inc<TransformRef>().End();
        _projectiles = world.Filter<AxesProjectile>().Inc<TransformRef>().Exc<Despawned>().End();
        _transformPool = world.GetPool<TransformRef>();
        _destroyPool = world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var axes in _axes) Destroy(_transformPool.Get(axes).instance);
    }

    public void Destroy(Transform transform)
    {
        if (_projectiles.Count == 0) return;
        var radius = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Axes).AttackRadius;
        var centre = transform.Position;
        foreach (var projectile in _projectiles)
        {
            // The centre moves with the axes object, so an axe can also fall out of range because
            // the object moved away. An axe exactly at the radius stays: with radius 10, one at 10
            // is kept and one at 10.1 is marked.
            if (radius >= Vector3.Distance(centre, _transformPool.Get(projectile).instance.Position)) continue;
            if (!_destroyPool.Has(projectile)) _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
        }
    }
}

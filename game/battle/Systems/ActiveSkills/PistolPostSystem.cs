/*
 * Range limiting for pistol shots works by marking: each step compares every flying projectile
 * with each active pistol and adds a Destroy component to those out of range, leaving the removal
 * itself to whatever handles Destroy. The range comes from the pistol component and not from the
 * level table. Without an active pistol nothing is compared, so no shot is marked.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Removes pistol projectiles farther than the pistol's range from where the pistol is now.</summary>
public sealed class PistolPostSystem : BxECSSystem
{
    private EntityFilter _pistols = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<Pistol> _pistolPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _pistols = world.Filter<Pistol>().Inc<IsActive>().End();
        // Leaving out marked and despawned projectiles keeps a shot from being measured again once
        // its removal is under way.
        _projectiles = world.Filter<PistolProjectile>().Inc<TransformRef>().Exc<Destroy>().Exc<Despawned>().End();
        _pistolPool = world.GetPool<Pistol>();
        _transformPool = world.GetPool<TransformRef>();
        _destroyPool = world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var pistol in _pistols)
        {
            var maxDistance = _pistolPool.Get(pistol).maxDistance;
            var pistolPosition = _transformPool.Get(pistol).instance.Position;
            foreach (var projectile in _projectiles)
            {
                // A shot exactly at the limit stays: with a range of 20, a distance of 20 is kept
                // and 20.5 is marked.
                if (maxDistance >= Vector3.Distance(pistolPosition, _transformPool.Get(projectile).instance.Position)) continue;
                if (!_destroyPool.Has(projectile)) _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
            }
        }
    }
}

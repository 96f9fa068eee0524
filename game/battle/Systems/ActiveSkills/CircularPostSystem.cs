/*
 * Clears the ring of discs by putting a Destroy request on those present once the cooldown of an
 * active disc entity is no longer above zero. The cooldown is only read here, so its countdown has
 * to happen elsewhere, and the discs vanish when the requests are served.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>Takes the discs away in the step in which the ring's time runs out; the pause follows.</summary>
public sealed class CircularPostSystem : BxECSSystem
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
    }

    public override void Tick(ref SystemList systems)
    {
        if (_projectiles.Count == 0) return;
        foreach (var disks in _disks) DestroyProjectiles(ref _disksPool.Get(disks));
    }

    public void DestroyProjectiles(ref CircularDisks disks)
    {
        // While time remains the discs stay; exactly zero already counts as run out.
        if (disks.cooldown > 0f) return;
        foreach (var projectile in _projectiles)
        {
            // A disc may still be present on a later tick with its request pending; that request
            // is left as it is, with its own delay and elapsed time.
            if (!_destroyPool.Has(projectile)) _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
        }
    }
}

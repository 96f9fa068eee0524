/*
 * Reacts to the end of a battle by writing components only: OnEnd creates a magnet entity and
 * marks projectiles with Destroy, while the collecting and the removal happen in other systems.
 * Setup subscribes last, so the filter and pools are ready before the event can reach OnEnd.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>"ShootingRange/End": a silent magnet collects the gems left on the ground, and the player's projectiles go.</summary>
public sealed class EndShootingRangeCallbackSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<MagnetBooster> _magnetPool = null!;
    private ComponentPool<ActivateBooster> _activatePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Leaving out entities that already carry Destroy is what lets OnEnd call Add without a
        // Has check.
        _projectiles = _world.Filter<Projectile>().Exc<Despawned>().Exc<Destroy>().End();
        _magnetPool = _world.GetPool<MagnetBooster>();
        _activatePool = _world.GetPool<ActivateBooster>();
        _destroyPool = _world.GetPool<Destroy>();
        container.Resolve<IBxEventsService>()!.AddListener(BxEvents.ShootingRange__End, OnEnd);
    }

    private void OnEnd(BxEvent bxEvent)
    {
        var magnet = _world.NewEntity();
        _magnetPool.Add(magnet) = new MagnetBooster { pickupSFXType = null };
        _activatePool.Add(magnet);

        // Adding Destroy makes the projectile stop matching this filter during the walk, so the
        // loop relies on the filter tolerating that.
        foreach (var projectile in _projectiles)
        {
            _destroyPool.Add(projectile) = new Destroy { delay = 0f, time = 0f };
        }
    }
}

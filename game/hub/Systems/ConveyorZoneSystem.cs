/*
 * Adds up fixed-step time in a zone's timer while a trigger stay is present and broadcasts the
 * convert event once the delay is reached. Only the timer is kept per zone; permission to
 * broadcast is shared, so after one broadcast no zone counts time until some zone sees an exit.
 */
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// After a stay of its delay in a conveyor zone, announces "Hub/Convert" for the zone's generator; any exit resets
/// the zone, announces "Hub/Close" and re-arms every conveyor (one flag serves them all).
/// </summary>
public sealed class ConveyorZoneSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<ConveyorZone> _zonePool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;
    private IBxEventsService _eventsService = null!;
    private VibrationsService _vibrationsService = null!;
    private bool _canBroadcast = true;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _filter = world.Filter<ConveyorZone>().End();
        _zonePool = world.GetPool<ConveyorZone>();
        _stayPool = world.GetPool<BxTrigger3D_Stay>();
        _exitPool = world.GetPool<BxTrigger3D_Exit>();
        _eventsService = container.Resolve<IBxEventsService>()!;
        _vibrationsService = container.Resolve<VibrationsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            ref var zone = ref _zonePool.Get(entity);
            if (_stayPool.Has(entity) && _canBroadcast)
            {
                zone.timer += Time.FixedDeltaTime;
                // A timer equal to the delay already fires. With a delay of 1 and a fixed step of
                // 0.02 that takes about 50 steps; a delay of 0 fires on the first step of a stay.
                if (zone.timer < zone.delay) continue;
                // The timer keeps its full value until the exit, so this flag alone stops the
                // broadcast from repeating on the next step.
                _canBroadcast = false;
                _vibrationsService.Play(VibrationPlacement.TriggerZone);
                _eventsService.Broadcast(BxEvents.Hub__Convert, zone.generatorEntity);
            }
            // An exit counts even if the delay was not reached, so listeners can receive
            // Hub__Close without a Hub__Convert before it.
            if (_exitPool.Has(entity))
            {
                zone.timer = 0f;
                _eventsService.Broadcast(BxEvents.Hub__Close);
                _canBroadcast = true;
            }
        }
    }
}

/*
 * Counts fixed time while a transition zone reports an enter or a stay, and broadcasts the
 * transition event when the count reaches the zone's delay. The count and the armed flag belong to
 * the system, not to a zone, so all zones share them. Firing clears the flag, which stops further
 * counting until an exit or the hub start event sets it again. The tutorial step is checked first
 * and can hold back the whole process.
 */
using _Client_.Scripts.Databases;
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
/// After a stay of its delay in the departure zone, announces "Hub/TransitionToShootingRange" once; re-armed by
/// any exit and by every "Hub/Start". Silent while the tutorial has not yet sent the player to the helicopter.
/// </summary>
public sealed class TransitionZoneSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<TransitionZone> _zonePool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;
    private VibrationsService _vibrationsService = null!;
    private TutorialService _tutorialService = null!;
    private IBxEventsService _eventsService = null!;
    /// <summary>
    /// True while an announcement may still be made; starts armed, so the first stay needs no prior
    /// reset.
    /// </summary>
    private bool _canUpdate = true;
    private float _timer;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _filter = world.Filter<TransitionZone>().End();
        _zonePool = world.GetPool<TransitionZone>();
        _enterPool = world.GetPool<BxTrigger3D_Enter>();
        _stayPool = world.GetPool<BxTrigger3D_Stay>();
        _exitPool = world.GetPool<BxTrigger3D_Exit>();
        _vibrationsService = container.Resolve<VibrationsService>()!;
        _tutorialService = container.Resolve<TutorialService>()!;
        _eventsService = container.Resolve<IBxEventsService>()!;
        _eventsService.AddListener(BxEvents.Hub__Start, OnHubStart);
    }

    private void OnHubStart(BxEvent bxEvent) => Reset();

    /// <summary>Re-arms the zones and restarts the count.</summary>
    public void Reset()
    {
        _timer = 0f;
        _canUpdate = true;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            var step = _tutorialService.CurrentTutorialStep;
            // Skips vibration, counting and exit handling alike. If GoToHelicopter had index 7,
            // steps 1 to 6 would be skipped, while 0 and 7 upwards would pass.
            if (step >= 1 && step < _tutorialService.GetTutorialStepIndex(TutorialStep.GoToHelicopter)) continue;

            var entered = _enterPool.Has(entity);
            if (entered) _vibrationsService.Play(VibrationPlacement.TriggerZone);
            // The enter tick counts as time in the zone even without a stay component.
            if (entered || _stayPool.Has(entity))
            {
                if (!_canUpdate) continue;
                _timer += Time.FixedDeltaTime;
                // Reaching the delay exactly is enough. With a delay of 0.5 and a fixed step of
                // 0.2 the count goes 0.2, 0.4, 0.6, so the third tick announces.
                if (_timer < _zonePool.Get(entity).delay) continue;
                // Cleared before the broadcast, so that a Reset made by a listener during it is
                // not overwritten afterwards.
                _canUpdate = false;
                _eventsService.Broadcast(BxEvents.Hub__TransitionToShootingRange);
            }
            // Leaving early discards the partial count; the next visit starts from zero.
            if (_exitPool.Has(entity))
            {
                _canUpdate = true;
                _timer = 0f;
            }
        }
    }
}

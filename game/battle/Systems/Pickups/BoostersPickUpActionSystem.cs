using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;

/// <summary>
/// Jumps a booster aimed at a live player onto that player; when the jump lands the booster is marked
/// <see cref="ActivateBooster"/> for the activation systems.
/// </summary>
public sealed class BoostersPickUpActionSystem : BxECSSystem
{
    /// <summary>Jump duration for a player without a <see cref="Stack"/>.</summary>
    public const float DefaultPickupTime = 0.2f;

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<ActivateBooster> _activateBoosterPool = null!;
    private ComponentPool<Despawned> _despawnedPool = null!;
    private VibrationsService _vibrationsService = null!;
    private PickupFlight _flight = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _flight = new PickupFlight(Land);
        _filter = _world.Filter<Booster>().Inc<PickupAction>().End();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _playerPool = _world.GetPool<Player>();
        _destroyPool = _world.GetPool<Destroy>();
        _stackPool = _world.GetPool<Stack>();
        _transformPool = _world.GetPool<TransformRef>();
        _activateBoosterPool = _world.GetPool<ActivateBooster>();
        _despawnedPool = _world.GetPool<Despawned>();
        _vibrationsService = container.Resolve<VibrationsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var booster in _filter)
        {
            ref var action = ref _pickupActionPool.Get(booster);
            if (action.wasPickup) continue;
            // A booster whose player is gone or being removed waits and is tried again next step.
            if (!action.pickupTargetPackedEntity.Unpack(_world, out var player)) continue;
            if (!_playerPool.Has(player) || _destroyPool.Has(player)) continue;

            var duration = _stackPool.Has(player) ? _stackPool.Get(player).pickupTime : DefaultPickupTime;
            _flight.Launch(_transformPool.Get(booster).instance, _transformPool.Get(player).instance, _world.PackEntity(booster), action.playEffect, duration);
            action.wasPickup = true;
        }
    }

    private void Land(PackedEntity landed, bool playEffect)
    {
        if (playEffect) _vibrationsService.Play(VibrationPlacement.PickupBooster);
        // The booster may have been cleared, pooled or reused while it was in the air.
        if (!landed.Unpack(_world, out var booster) || _despawnedPool.Has(booster)) return;
        if (!_activateBoosterPool.Has(booster)) _activateBoosterPool.Add(booster);
    }
}

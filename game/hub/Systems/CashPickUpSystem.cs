/*
 * Handles cash entities that carry a PickupAction in two stages with a flight between them. Tick
 * validates the target, launches the flight and marks the request as started; Land, handed to
 * PickupFlight in Setup, finishes the job. The item crosses the gap as a PackedEntity, because its
 * entity may be gone by the time it lands. Land credits tags through ItemService and leaves a
 * Destroy component on the item instead of removing it directly.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Jumps a requested cash item onto its player; when it lands, each of its tags that names an item is credited
/// once and the object is removed. A request whose player is gone is dropped.
/// </summary>
public sealed class CashPickUpSystem : BxECSSystem
{
    public const float DefaultPickupTime = 0.2f;

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Despawned> _despawnedPool = null!;
    private ItemService _itemService = null!;
    private VibrationsService _vibrationsService = null!;
    private PickupFlight _flight = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _flight = new PickupFlight(Land);
        _filter = _world.Filter<Cash>().Inc<PickupAction>().End();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _playerPool = _world.GetPool<Player>();
        _stackPool = _world.GetPool<Stack>();
        _transformPool = _world.GetPool<TransformRef>();
        _tagPool = _world.GetPool<TagRef>();
        _destroyPool = _world.GetPool<Destroy>();
        _despawnedPool = _world.GetPool<Despawned>();
        _itemService = container.Resolve<ItemService>()!;
        _vibrationsService = container.Resolve<VibrationsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var item in _filter)
        {
            ref var action = ref _pickupActionPool.Get(item);
            // The request stays on the item while it flies, so the filter keeps returning it; this
            // flag is what prevents a second launch.
            if (action.wasPickup) continue;
            // Despawned is checked as well as Unpack, because a pooled player may still unpack.
            // Only the request is deleted, so the cash itself stays and can be requested again.
            if (!action.pickupTargetPackedEntity.Unpack(_world, out var player) || _despawnedPool.Has(player))
            {
                _pickupActionPool.Del(item);
                continue;
            }
            // A live target without Player keeps its request untouched. GeneratorZoneSystem adds
            // requests aimed at its output entity, and those pass by here unless that entity is
            // also a Player.
            if (!_playerPool.Has(player)) continue;

            var duration = _stackPool.Has(player) ? _stackPool.Get(player).pickupTime : DefaultPickupTime;
            _flight.Launch(_transformPool.Get(item).instance, _transformPool.Get(player).instance, _world.PackEntity(item), action.playEffect, duration);
            action.wasPickup = true;
        }
    }

    private void Land(PackedEntity landed, bool playEffect)
    {
        if (playEffect) _vibrationsService.Play(VibrationPlacement.PickupCrystal);
        // The item may have been cleared or pooled while it flew: nothing is credited for it then.
        if (!landed.Unpack(_world, out var item) || _despawnedPool.Has(item)) return;
        // Each matching tag counts by itself: an item whose tags name two known items adds 1 to
        // both. An item without tags credits nothing but is still removed below.
        if (_tagPool.Has(item) && _tagPool.Get(item).tags is { } tags)
        {
            foreach (var tag in tags)
                if (tag is not null && _itemService.HasItem(tag)) _itemService.Add(tag, 1);
        }
        if (!_destroyPool.Has(item)) _destroyPool.Add(item);
    }
}

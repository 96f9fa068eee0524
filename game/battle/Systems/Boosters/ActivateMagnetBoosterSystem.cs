/*
 * Gems are drawn in by giving each one a PickupAction that names the player as its target; the
 * flight and the collecting belong to whatever handles that component. Tick does this for each
 * activated magnet, plays the sound and closes the booster through BoosterEnd.Finish. The magnet
 * is used up even when there is no gem or no player to receive one.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;

/// <summary>A picked-up magnet sends every gem on the ground to the player; gems already flying keep their course.</summary>
public sealed class ActivateMagnetBoosterSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _activated = null!;
    private EntityFilter _gemStorages = null!;
    private EntityFilter _gems = null!;
    private ComponentPool<MagnetBooster> _boosterPool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<ActivateBooster> _activatePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _activated = _world.Filter<MagnetBooster>().Inc<ActivateBooster>().Exc<Destroy>().Exc<Despawned>().End();
        // Only a player who carries a GemStorage can be a target.
        _gemStorages = _world.Filter<Player>().Inc<GemStorage>().Exc<Destroy>().End();
        // Leaving out gems that already have a PickupAction protects their present target and
        // keeps the Add in Tick from meeting an existing component.
        _gems = _world.Filter<Gem>().Exc<PickupAction>().Exc<Despawned>().Exc<Destroy>().End();
        _boosterPool = _world.GetPool<MagnetBooster>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _activatePool = _world.GetPool<ActivateBooster>();
        _destroyPool = _world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var booster in _activated)
        {
            foreach (var player in _gemStorages)
            {
                // Packed, so that whoever follows the gem later can tell whether the player still
                // exists; one handle serves all the gems.
                var target = _world.PackEntity(player);
                foreach (var gem in _gems)
                {
                    // Gems leave the filter as they get their pick-up, so a second player finds none left.
                    _pickupActionPool.Add(gem) = new PickupAction { pickupTargetPackedEntity = target, wasPickup = false, playEffect = true };
                }
            }
            var sound = _boosterPool.Get(booster).pickupSFXType;
            // The sound is optional here: a magnet without one is picked up silently.
            if (sound is not null) _audioService.PlaySFX(sound);
            BoosterEnd.Finish(booster, _activatePool, _destroyPool);
        }
    }
}

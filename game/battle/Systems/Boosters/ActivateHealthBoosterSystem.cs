/*
 * Healing is passed on as a TakeHealing request holding the booster's value, and applying it is
 * left to whatever handles that component. Whether or not a player could take it, the pick-up
 * sound plays and the booster is used up. The closing step is in BoosterEnd, which the bomb and
 * magnet systems call as well.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;

/// <summary>A picked-up health booster asks for healing of the player, unless a healing is already pending.</summary>
public sealed class ActivateHealthBoosterSystem : BxECSSystem
{
    private EntityFilter _activated = null!;
    private EntityFilter _players = null!;
    private ComponentPool<HealthBooster> _boosterPool = null!;
    private ComponentPool<TakeHealing> _takeHealingPool = null!;
    private ComponentPool<ActivateBooster> _activatePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _activated = world.Filter<HealthBooster>().Inc<ActivateBooster>().Exc<Destroy>().Exc<Despawned>().End();
        // A player leaves this filter on getting a request, so healing does not add up: of two
        // boosters worth 20 and 30 activated in the same step, only the one handled first heals.
        _players = world.Filter<Player>().Inc<Health>().Exc<TakeHealing>().Exc<Destroy>().End();
        _boosterPool = world.GetPool<HealthBooster>();
        _takeHealingPool = world.GetPool<TakeHealing>();
        _activatePool = world.GetPool<ActivateBooster>();
        _destroyPool = world.GetPool<Destroy>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var booster in _activated)
        {
            ref var healthBooster = ref _boosterPool.Get(booster);
            foreach (var player in _players)
            {
                // The value is passed on as it is, with no check against the player's health.
                _takeHealingPool.Add(player).heal = healthBooster.healValue;
            }
            _audioService.PlaySFX(healthBooster.pickupSFXType);
            BoosterEnd.Finish(booster, _activatePool, _destroyPool);
        }
    }
}

/// <summary>
/// Shared last step of the booster systems, whose filters need ActivateBooster and reject Destroy;
/// changing both components here keeps a finished booster from being handled twice. Callers read
/// what they need from the booster first and call this last.
/// </summary>
internal static class BoosterEnd
{
    /// <summary>The booster has done its work: the request goes and the removal system takes the booster back.</summary>
    public static void Finish(int booster, ComponentPool<ActivateBooster> activatePool, ComponentPool<Destroy> destroyPool)
    {
        activatePool.Del(booster);
        // Both times are zero, so the removal asks for no waiting time.
        destroyPool.Replace(booster) = new Destroy { delay = 0f, time = 0f };
    }
}

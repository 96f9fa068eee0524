/*
 * Turns a trigger contact between a booster and a player into a PickupAction on the booster. Tick
 * walks the contacts of each booster that has no PickupAction yet and stores the first live player
 * as the target. BoostersPickUpActionSystem takes over from there: it launches the jump while
 * wasPickup is false and then sets it.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Boosters;

/// <summary>A booster whose trigger the player entered is aimed at that player.</summary>
public sealed class BoostersPickUpSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<BxTrigger3D_Enter> _triggerEnterPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<Booster>().Inc<BxTrigger3D_Enter>().Exc<PickupAction>().End();
        _triggerEnterPool = _world.GetPool<BxTrigger3D_Enter>();
        _playerPool = _world.GetPool<Player>();
        _pickupActionPool = _world.GetPool<PickupAction>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var booster in _filter)
        {
            foreach (var packed in _triggerEnterPool.Get(booster).Other)
            {
                // Contacts whose entity no longer exists, or that are not players, are passed over
                // and the search goes on.
                if (!packed.Unpack(_world, out var other) || !_playerPool.Has(other)) continue;
                ref var action = ref _pickupActionPool.Add(booster);
                action.pickupTargetPackedEntity = packed;
                action.wasPickup = false;
                action.playEffect = true;
                // One target per booster: a second player in the same contact list would otherwise
                // lead to a second Add on the same entity.
                break;
            }
        }
    }
}

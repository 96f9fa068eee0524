/*
 * Starts a gem's flight when a player enters its trigger. Tick goes through the contacts of each
 * gem that is not already flying, being removed or despawned, and adds a PickupAction aimed at the
 * first suitable player. GemsPickUpActionSystem then moves the gem and collects it, and sets
 * wasPickup when it arrives.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>A lying gem whose trigger the player entered starts its flight to that player.</summary>
public sealed class GemsPickUpSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<BxTrigger3D_Enter> _triggerEnterPool = null!;
    private ComponentPool<Player> _playerPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Excluding PickupAction keeps a flight on its first target: a later contact with another
        // player cannot redirect the gem.
        _filter = _world.Filter<Gem>().Inc<BxTrigger3D_Enter>()
            .Exc<PickupAction>().Exc<Destroy>().Exc<Despawned>().End();
        _triggerEnterPool = _world.GetPool<BxTrigger3D_Enter>();
        _playerPool = _world.GetPool<Player>();
        _destroyPool = _world.GetPool<Destroy>();
        _pickupActionPool = _world.GetPool<PickupAction>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var gem in _filter)
        {
            foreach (var packed in _triggerEnterPool.Get(gem).Other)
            {
                if (!packed.Unpack(_world, out var other) || !_playerPool.Has(other)) continue;
                // A player marked for removal is no target, but the search goes on, so another
                // player in the same contact list can still take the gem.
                if (_destroyPool.Has(other)) continue;
                // One flight per gem, even if two players touched it in the same step.
                if (_pickupActionPool.Has(gem)) break;
                ref var action = ref _pickupActionPool.Add(gem);
                action.pickupTargetPackedEntity = packed;
                // Must start as false, because the flight system skips a gem whose flag is already
                // set.
                action.wasPickup = false;
                action.playEffect = true;
            }
        }
    }
}

/*
 * Turns trigger contacts into pick-up requests. For each item that has no request yet, it walks
 * the entities that entered the item's trigger and writes a PickupAction naming the first one with
 * a matching tag. That component takes the item out of the filter, and PickupToStackSystem puts it
 * back within reach by deleting requests that cannot be served.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>A lying item touched by an entity its pick-up tags admit is requested for that entity.</summary>
public sealed class PickupSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<Pickup> _pickupPool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<Pickup>().Inc<TransformRef>().Exc<PickupAction>().End();
        _pickupPool = _world.GetPool<Pickup>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _tagPool = _world.GetPool<TagRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var item in _filter)
        {
            if (!_enterPool.Has(item)) continue;
            var pickupTags = _pickupPool.Get(item).pickupTags;
            foreach (var packed in _enterPool.Get(item).Other)
            {
                // A dead or untagged entity is passed over and the next one in the contact is
                // tried.
                if (!packed.Unpack(_world, out var other) || !_tagPool.Has(other)) continue;
                var tags = _tagPool.Get(other).tags;
                if (!BxExtensions.HasTag(pickupTags, tags)) continue;
                ref var action = ref _pickupActionPool.Add(item);
                // Kept packed, so whoever serves the request can tell whether the target is still
                // alive.
                action.pickupTargetPackedEntity = packed;
                action.wasPickup = false;
                action.playEffect = BxExtensions.HasTag(tags, BxTags.Player__Player);
                // An item holds one request, so the search ends at the first match and Add is not
                // called twice.
                break;
            }
        }
    }
}

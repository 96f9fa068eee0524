/*
 * Works from stand to collector: for each stand with a trigger-stay component it walks the
 * occupants until IsCollector accepts one and the stand's source stack holds items. Each item
 * handed over gets a PickupAction naming that collector and leaves the source's piles at once. The
 * source is then marked with StackUpdate, and the stand's search ends for this tick. Nothing is
 * added to the collector's own stack here; the PickupAction carries that request onwards.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Hands every ready item piled on a stand's source to the first collector standing in the stand; the pick-up
/// systems carry the items over at the next fixed step. A player receives only cash, the one kind of item that
/// can reach it; other items stay on the stand.
/// </summary>
public sealed class StandSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<Stand> _standPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<StackUpdate> _stackUpdatePool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<DropDelayTimer> _dropDelayPool = null!;
    private ComponentPool<IgnorePickupTimer> _ignorePool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Cash> _cashPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<Stand>().End();
        _standPool = _world.GetPool<Stand>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _stackPool = _world.GetPool<Stack>();
        _stackUpdatePool = _world.GetPool<StackUpdate>();
        _tagPool = _world.GetPool<TagRef>();
        _dropDelayPool = _world.GetPool<DropDelayTimer>();
        _ignorePool = _world.GetPool<IgnorePickupTimer>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _cashPool = _world.GetPool<Cash>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var standEntity in _filter)
        {
            // The stay component exists only while something is reported inside, so it must be
            // tested before Get reads it below.
            if (!_stayPool.Has(standEntity)) continue;
            ref var stand = ref _standPool.Get(standEntity);
            foreach (var packed in _stayPool.Get(standEntity).Other)
            {
                if (!IsCollector(packed, stand, out var collector)) continue;
                if (stand.dropEntity is null || !stand.dropEntity.EcsPackedEntity.Unpack(_world, out var source)) continue;
                if (!_stackPool.Has(source)) continue;
                ref var sourceStack = ref _stackPool.Get(source);
                // An empty source leaves the loop running rather than ending it, but no
                // StackUpdate is raised for it.
                if (sourceStack.Count() == 0) continue;

                var toPlayer = BxExtensions.HasTag(_tagPool.Get(collector).tags, BxTags.Player__Player);
                var piles = sourceStack.stacksContent;
                for (var p = 0; p < piles.Count; p++)
                {
                    var pile = piles[p];
                    for (var i = 0; i < pile.Count; i++)
                    {
                        // Items whose entity is gone or that still carry an ignore timer stay in
                        // the pile and are looked at again on a later tick.
                        if (!pile[i].StackObject.Unpack(_world, out var item) || _ignorePool.Has(item)) continue;
                        if (toPlayer && !_cashPool.Has(item)) continue;
                        // An item may already carry a PickupAction, so that one is reused; the
                        // assignments below then replace its former target and flags.
                        ref var action = ref _pickupActionPool.Has(item) ? ref _pickupActionPool.Get(item) : ref _pickupActionPool.Add(item);
                        action.pickupTargetPackedEntity = packed;
                        action.wasPickup = false;
                        action.playEffect = toPlayer;
                        pile.RemoveAt(i);
                        // Removal shifts the later items down by one. With A, B, C and i = 0,
                        // removing A puts B at 0; i drops to -1 and the loop raises it to 0, so B
                        // is seen next instead of being skipped.
                        i--;
                    }
                }
                if (!_stackUpdatePool.Has(source)) _stackUpdatePool.Add(source);
                // One accepted collector per stand and tick: occupants later in the list wait for
                // a tick in which the earlier ones are refused.
                break;
            }
        }
    }

    /// <summary>
    /// Accepts a living entity that has a stack and tags, is not in its drop delay, has room left
    /// and matches the stand's pick-up tag. The out value is meant for use only when the result is
    /// true.
    /// </summary>
    private bool IsCollector(PackedEntity packed, in Stand stand, out int collector)
    {
        if (!packed.Unpack(_world, out collector)) return false;
        // Besides filtering, this guards the Get calls below and the tag read in Tick, which rely
        // on the components being present.
        if (!_stackPool.Has(collector) || !_tagPool.Has(collector) || _dropDelayPool.Has(collector)) return false;
        if (_stackPool.Get(collector).IsFull()) return false;
        return BxExtensions.HasTag(stand.canPickupTag, _tagPool.Get(collector).tags);
    }
}

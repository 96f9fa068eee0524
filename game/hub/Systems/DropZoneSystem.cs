/*
 * Turns counted items into objects lying in a zone's piles. Tick reads the trigger data on each
 * zone: occupants are served, and those who leave lose their waiting state. Serve works as a small
 * state machine held in two components on the collector: with neither it starts a DropDelayTimer,
 * with only the timer it waits, and with CanDrop and no timer it drops one item.
 * DropDelayTimerSystem makes the step from timer to CanDrop. Because that state sits on the
 * collector, zones it touches at the same time share it.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// A collector standing in a drop zone gives up the zone's item one at a time: after the zone's delay, then one
/// per pick-up time of its own, each taken from the item service's count and placed as a pooled object in the
/// zone's shortest pile, until the zone is full or the count is spent.
/// </summary>
public sealed class DropZoneSystem : BxECSSystem
{
    public const float JumpPower = 5f;
    // Seconds a dropped item stays out of the generators' reach while it lands.
    public const float LandingBlock = 1f;
    /// <summary>
    /// Added to the collector's position without its rotation, so the item starts on the same side
    /// whichever way the collector faces.
    /// </summary>
    private static readonly Vector3 SpawnOffset = new(0f, 1f, -1f);

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<DropZone> _dropZonePool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<CanDrop> _canDropPool = null!;
    private ComponentPool<DropDelayTimer> _dropDelayPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<IgnorePickupTimer> _ignorePool = null!;
    private ComponentPool<BoundsRef> _boundsPool = null!;
    private ItemService _itemService = null!;
    private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<DropZone>().Inc<Stack>().End();
        _dropZonePool = _world.GetPool<DropZone>();
        _stackPool = _world.GetPool<Stack>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _exitPool = _world.GetPool<BxTrigger3D_Exit>();
        _tagPool = _world.GetPool<TagRef>();
        _canDropPool = _world.GetPool<CanDrop>();
        _dropDelayPool = _world.GetPool<DropDelayTimer>();
        _transformPool = _world.GetPool<TransformRef>();
        _ignorePool = _world.GetPool<IgnorePickupTimer>();
        _boundsPool = _world.GetPool<BoundsRef>();
        _itemService = container.Resolve<ItemService>()!;
        _poolsService = container.Resolve<IBxPoolsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var zoneEntity in _filter)
        {
            if (_stayPool.Has(zoneEntity))
            {
                foreach (var packed in _stayPool.Get(zoneEntity).Other)
                {
                    // TagRef is only the ticket that admits an occupant; which item is dropped
                    // comes from the zone.
                    if (!packed.Unpack(_world, out var collector) || !_tagPool.Has(collector)) continue;
                    Serve(zoneEntity, collector);
                }
            }
            if (_exitPool.Has(zoneEntity))
            {
                foreach (var packed in _exitPool.Get(zoneEntity).Other)
                {
                    if (!packed.Unpack(_world, out var left)) continue;
                    // Clearing both makes a return visit wait the zone's full delayToDrop again.
                    _dropDelayPool.Del(left);
                    _canDropPool.Del(left);
                }
            }
        }
    }

    private void Serve(int zoneEntity, int collector)
    {
        ref var stack = ref _stackPool.Get(zoneEntity);
        // A negative index means there is no pile to drop into and is treated like a full zone.
        var pileIndex = stack.stacksContent.GetIndexWithMinCount();
        if (stack.IsFull() || pileIndex < 0)
        {
            // Permission is withdrawn while there is no room, so once a place frees up the
            // collector goes back through the waiting step below.
            _canDropPool.Del(collector);
            return;
        }
        if (!_canDropPool.Has(collector))
        {
            // Added only when absent; restarting it on each step of the stay would keep it from
            // ever running out.
            if (!_dropDelayPool.Has(collector)) _dropDelayPool.Add(collector).timer = _dropZonePool.Get(zoneEntity).delayToDrop;
            return;
        }
        var itemTag = _dropZonePool.Get(zoneEntity).dropItemTags;
        // After a drop, CanDrop and a timer exist together: the permission remains and the timer
        // spaces out the items.
        if (_dropDelayPool.Has(collector) || _itemService.Get(itemTag) < 1) return;

        var collectorTransform = _transformPool.Get(collector).instance;
        var settings = new BxPrefabSpawnSettings
        {
            Position = collectorTransform.Position + SpawnOffset,
            Rotation = Quaternion.Identity,
            Parent = collectorTransform,
        };
        if (!_poolsService.Spawn(_itemService.GetPrefab(itemTag)!, settings, out var spawned) || spawned is null)
            throw new InvalidOperationException("Failed to spawn the item");
        // The count, the pile and the collector's timer are still unchanged here, so leaving early
        // lets the next step try again.
        if (!BxEntityMappingService.GetEntity(spawned, _world, out var item))
        {
            // An object the pool made without an entity cannot join a pile; it goes back rather than lying around.
            _poolsService.Despawn(spawned);
            return;
        }

        var pile = stack.stacksContent[pileIndex];
        var transform = _transformPool.Get(item).instance;
        // The world position is kept while the parent changes, so the jump starts beside the
        // collector and ends at a point local to the pile's target.
        transform.SetParent(stack.stackTargetTransforms[pileIndex], worldPositionStays: true);
        // Asked before the item joins the pile, so the pile holds only the items already placed.
        var position = PileLayout.NextPosition(_world, _boundsPool, pile, item);
        if (_ignorePool.Has(item)) _ignorePool.Get(item).timer = LandingBlock;
        else _ignorePool.Add(item).timer = LandingBlock;
        transform.DoLocalJump(position, JumpPower, 1, stack.pickupTime);
        transform.DoLocalRotateQuaternion(Quaternion.Identity, stack.pickupTime);

        // The spawned object's own tags decide what is spent: 1 is taken for each tag that names a
        // known item, so tags for two such items cost 1 of both.
        if (_tagPool.Has(item) && _tagPool.Get(item).tags is { } tags)
        {
            foreach (var tag in tags)
                if (tag is not null && _itemService.HasItem(tag)) _itemService.Remove(tag, 1);
        }
        // The resting position is stored because the transform is still in the air and cannot
        // supply it yet.
        pile.Add(new StackContent(_world.PackEntity(item), position));
        // No timer can be present here, as the check above returned in that case. A pickupTime of
        // 0.2 allows at most about five items a second; without a Stack the next timer tick ends
        // the pause.
        _dropDelayPool.Add(collector).timer = _stackPool.Has(collector) ? _stackPool.Get(collector).pickupTime : 0f;
    }
}

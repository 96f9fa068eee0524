/*
 * Runs each generator as a state machine, at most one state per tick: Wait, Pickup, Craft, Drop
 * and back to Wait. CanStart checks output and sources, Take moves the ingredients to a production
 * point, Collect marks them for destruction, and Drop spawns the product and addresses it to the
 * output. The states are linked by data on the generator: the list of taken items, the timer and
 * the index of the production point. IgnorePickupTimer serves as the block on items and on the
 * generator itself; this code sets it and tests its presence but does not count it down.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// A generator's production: waits until its output has room and every source is stocked, takes the items
/// (Pickup), works for its craft time (Craft), then sends one product, marked as cash, to its output (Drop).
/// </summary>
public sealed class GeneratorZoneSystem : BxECSSystem
{
    public const float JumpPower = 5f;
    // Seconds a taken item or a fresh product is blocked, and the generator's pause after a product.
    public const float BlockTime = 0.2f;
    private static readonly Vector3 ProductLift = new(0f, 2f, 0f);

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<GeneratorZone> _generatorPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<StackUpdate> _stackUpdatePool = null!;
    private ComponentPool<IgnorePickupTimer> _ignorePool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Cash> _cashPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ItemService _itemService = null!;
    private IBxPoolsService _poolsService = null!;
    /// <summary>
    /// IsReady as a delegate, created once in Setup so that Take does not allocate one for each
    /// item.
    /// </summary>
    private Func<StackContent, bool> _isReady = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<GeneratorZone>().End();
        _generatorPool = _world.GetPool<GeneratorZone>();
        _stackPool = _world.GetPool<Stack>();
        _stackUpdatePool = _world.GetPool<StackUpdate>();
        _ignorePool = _world.GetPool<IgnorePickupTimer>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _cashPool = _world.GetPool<Cash>();
        _destroyPool = _world.GetPool<Destroy>();
        _transformPool = _world.GetPool<TransformRef>();
        _itemService = container.Resolve<ItemService>()!;
        _poolsService = container.Resolve<IBxPoolsService>()!;
        _isReady = IsReady;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter)
        {
            // Taken by reference, so that changes of state, timer and index reach the stored
            // component and not a copy.
            ref var generator = ref _generatorPool.Get(entity);
            switch (generator.state)
            {
                case GeneratorZoneState.Wait:
                    if (CanStart(entity, generator)) Take(ref generator);
                    break;
                case GeneratorZoneState.Pickup:
                    Collect(ref generator);
                    break;
                case GeneratorZoneState.Craft:
                    // The product is spawned on the next tick, because this one only changes the
                    // state. Time below zero is not carried over, since Collect sets the timer
                    // afresh.
                    generator.timer -= Time.FixedDeltaTime;
                    if (generator.timer <= 0f) generator.state = GeneratorZoneState.Drop;
                    break;
                case GeneratorZoneState.Drop:
                    Drop(entity, ref generator);
                    break;
            }
        }
    }

    /// <summary>
    /// An entry can be taken only when its entity exists, is not blocked and its transform is at
    /// rest; an item still jumping onto the pile would otherwise be pulled away in mid-flight.
    /// </summary>
    private bool IsReady(StackContent entry) =>
        entry.StackObject.Unpack(_world, out var item) && !_ignorePool.Has(item) && _transformPool.Has(item)
        && !Tweener.IsTweening(_transformPool.Get(item).instance);

    private bool CanStart(int entity, in GeneratorZone generator)
    {
        if (generator.dropToEntity is null || !generator.dropToEntity.EcsPackedEntity.Unpack(_world, out var output)) return false;
        // With a limit of 10, 9 entries let a production start and 10 hold it back. The limit is
        // tested only here, before ingredients are taken; an output without a Stack is not
        // limited.
        if (generator.maxDropStackCount != -1 && _stackPool.Has(output) && _stackPool.Get(output).Count() >= generator.maxDropStackCount) return false;
        if (_ignorePool.Has(entity)) return false;
        if (generator.pickupFromEntity is null) return true;
        foreach (var conversion in generator.pickupFromEntity)
        {
            if (conversion?.pickupFromEntity is null || !conversion.pickupFromEntity.EcsPackedEntity.Unpack(_world, out var source)) return false;
            // Counts ready entries, not the whole pile: if 3 are needed and 2 of 4 are still
            // moving, the generator waits. All sources are checked before Take runs, so no source
            // is emptied for a production that another cannot supply.
            if (!_stackPool.Has(source) || ReadyCount(_stackPool.Get(source)) < conversion.itemsCount) return false;
        }
        return true;
    }

    private int ReadyCount(in Stack stack)
    {
        var count = 0;
        foreach (var pile in stack.stacksContent)
            foreach (var entry in pile)
                if (IsReady(entry)) count++;
        return count;
    }

    /// <summary>
    /// Relies on CanStart having returned true in the same tick. It needs at least one production
    /// point and a valid index.
    /// </summary>
    private void Take(ref GeneratorZone generator)
    {
        var point = generator.spawnTransforms[generator.currentIndex];
        foreach (var conversion in generator.pickupFromEntity)
        {
            if (!conversion.pickupFromEntity!.EcsPackedEntity.Unpack(_world, out var source)) continue;
            ref var stack = ref _stackPool.Get(source);
            for (var n = 0; n < conversion.itemsCount; n++)
            {
                // Chosen anew for each item, so the piles shrink evenly: with 3 and 2 entries the
                // first item comes from the pile of 3, leaving 2 and 2.
                var pile = stack.stacksContent[stack.stacksContent.GetIndexWithMaxCount()];
                var entry = pile.LastValue(_isReady);
                generator.pickupPackedEntity.Add(entry.StackObject);
                if (!entry.StackObject.Unpack(_world, out var item)) continue;
                var transform = _transformPool.Get(item).instance;
                // The parent changes first and the world position is kept, so the item does not
                // leap; the jump to local zero then ends on the production point.
                transform.SetParent(point, worldPositionStays: true);
                transform.DoLocalJump(Vector3.Zero, JumpPower, 1, stack.pickupTime);
                transform.DoLocalRotateQuaternion(Quaternion.Identity, stack.pickupTime);
                pile.Remove(entry);
                if (!_stackUpdatePool.Has(source)) _stackUpdatePool.Add(source);
                Block(item);
            }
        }
        generator.state = GeneratorZoneState.Pickup;
    }

    private void Collect(ref GeneratorZone generator)
    {
        var taken = generator.pickupPackedEntity;
        // One blocked item holds back the whole set, so the ingredients are destroyed together. An
        // empty list passes at once.
        for (var i = 0; i < taken.Count; i++)
            if (!taken[i].Unpack(_world, out var item) || _ignorePool.Has(item)) return;
        for (var i = 0; i < taken.Count; i++)
        {
            if (taken[i].Unpack(_world, out var item) && !_destroyPool.Has(item)) _destroyPool.Add(item);
            taken[i] = default;
        }
        taken.Clear();
        generator.timer = generator.craftTime;
        generator.state = GeneratorZoneState.Craft;
    }

    private void Drop(int entity, ref GeneratorZone generator)
    {
        if (generator.dropToEntity is null || !generator.dropToEntity.EcsPackedEntity.Unpack(_world, out _)) return;
        var point = generator.spawnTransforms[generator.currentIndex];
        var settings = new BxPrefabSpawnSettings { Position = point.Position + ProductLift, Rotation = Quaternion.Identity };
        // An early return leaves the state at Drop, so the spawn is tried again on the next tick
        // and the ingredients already used are not lost.
        if (!_poolsService.Spawn(_itemService.GetPrefab(generator.generateItemTag)!, settings, out var product) || product is null) return;
        if (!BxEntityMappingService.GetEntity(product, _world, out var item))
        {
            // Tried again next step; the object without an entity must not stay out of its pool meanwhile.
            _poolsService.Despawn(product);
            return;
        }

        _pickupActionPool.Del(item);
        ref var action = ref _pickupActionPool.Add(item);
        action.pickupTargetPackedEntity = generator.dropToEntity.EcsPackedEntity;
        Block(item);
        if (!_cashPool.Has(item)) _cashPool.Add(item);
        // Blocks the generator, not the product: CanStart refuses while this component is present,
        // which makes the pause between productions.
        Block(entity);

        // Advances only after a successful spawn, so a product appears above the point its
        // ingredients went to. Three points are used as 0, 1, 2, 0.
        generator.currentIndex++;
        if (generator.currentIndex >= generator.spawnTransforms.Length) generator.currentIndex = 0;
        generator.state = GeneratorZoneState.Wait;
    }

    private void Block(int entity)
    {
        // Removed before being added, so an entity that is already blocked starts again from the
        // full time.
        _ignorePool.Del(entity);
        _ignorePool.Add(entity).timer = BlockTime;
    }
}

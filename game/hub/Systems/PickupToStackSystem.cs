/*
 * Serves the pick-up requests of items that are not gems. A request goes through a chain of
 * checks: it is deleted when the target cannot take the item and left alone when the target is the
 * player. Otherwise the item is parented to the chosen pile, entered in that pile's list and
 * tweened to its place. The request is then flagged as served, and a StackUpdate mark on the
 * target hands the pile to StackSystem, which sets the final positions after the jump.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Jumps a requested item into the shortest pile of its target. Requests to a target without piles, to a full
/// target, or to a target that is gone are dropped; the player's items are left to the cash pick-up.
/// </summary>
public sealed class PickupToStackSystem : BxECSSystem
{
    public const float JumpPower = 5f;

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<StackUpdate> _stackUpdatePool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<RigidbodyRef> _rigidbodyPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<BoundsRef> _boundsPool = null!;
    private ComponentPool<Despawned> _despawnedPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<PickupAction>().Exc<Gem>().End();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _stackPool = _world.GetPool<Stack>();
        _stackUpdatePool = _world.GetPool<StackUpdate>();
        _tagPool = _world.GetPool<TagRef>();
        _rigidbodyPool = _world.GetPool<RigidbodyRef>();
        _transformPool = _world.GetPool<TransformRef>();
        _boundsPool = _world.GetPool<BoundsRef>();
        _despawnedPool = _world.GetPool<Despawned>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var item in _filter)
        {
            ref var action = ref _pickupActionPool.Get(item);
            // A served request stays on the item: the component keeps PickupSystem from requesting
            // it again, and this flag keeps it from being stacked twice.
            if (action.wasPickup) continue;
            // A target that died or went back to its pool will never take the item: the request is dropped, so
            // the item can be picked up again instead of waiting for ever.
            if (!action.pickupTargetPackedEntity.Unpack(_world, out var target) || _despawnedPool.Has(target))
            {
                _pickupActionPool.Del(item);
                continue;
            }
            if (!_stackPool.Has(target))
            {
                _pickupActionPool.Del(item);
                continue;
            }
            if (_tagPool.Has(target) && BxExtensions.HasTag(_tagPool.Get(target).tags, BxTags.Player__Player)) continue;

            ref var stack = ref _stackPool.Get(target);
            // A missing pile list gives -1 and is dropped together with a full stack below. After
            // that check the index is used for both stacksContent and stackTargetTransforms, so
            // the two lists must match in order.
            var pileIndex = stack.stacksContent is null ? -1 : stack.stacksContent.GetIndexWithMinCount();
            if (stack.IsFull() || pileIndex < 0)
            {
                _pickupActionPool.Del(item);
                continue;
            }

            // A kinematic body is no longer moved by forces, which would pull against the jump.
            if (_rigidbodyPool.Has(item) && _rigidbodyPool.Get(item).instance is { } body) body.IsKinematic = true;
            var transform = _transformPool.Get(item).instance;
            // A tween still running on the item would write to the same transform as the jump
            // started below.
            Tweener.Kill(transform);

            var pile = stack.stacksContent![pileIndex];
            // Keeping the world position lets the jump start from where the item lies, while its
            // end point is local to the pile's transform.
            transform.SetParent(stack.stackTargetTransforms[pileIndex], worldPositionStays: true);
            // Worked out before the item joins the list, because NextPosition builds on the last
            // entry. With that entry at height 1 and half heights of 0.5 and 0.25, the item goes
            // to 1.75.
            var position = PileLayout.NextPosition(_world, _boundsPool, pile, item);
            // Entered at once and not on landing, so another item served in the same tick is
            // placed above this one.
            pile.Add(new StackContent(_world.PackEntity(item), position));

            var yaw = stack.canBeRotate ? RandomService.Range(0, 360) : 0;
            transform.DoLocalJump(position, JumpPower, 1, stack.pickupTime);
            // CreateFromYawPitchRoll takes radians, so a yaw of 90 degrees becomes about 1.57. The
            // item turns about its vertical axis only.
            transform.DoLocalRotateQuaternion(Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f), stack.pickupTime);

            // The mark may still be there from an earlier item, so it is added only when missing.
            if (!_stackUpdatePool.Has(target)) _stackUpdatePool.Add(target);
            action.wasPickup = true;
        }
    }
}

/*
 * Sets the items of marked owners back into tidy piles. Tick passes each pile to LayOut, which
 * first works out the positions from the origin upward into a shared list, then writes them to the
 * entries and to the transforms that are at rest. The StackUpdate mark goes only when all piles of
 * the owner report settled, so layout repeats each tick until the jumps that PickupToStackSystem
 * started have ended.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Lays the piles of an owner marked <see cref="StackUpdate"/> out again, closing the gaps that departed items
/// left; the mark stays while an item of the owner is still jumping.
/// </summary>
public sealed class StackSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<StackUpdate> _stackUpdatePool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<BoundsRef> _boundsPool = null!;
    // Kept for the system's life, so a re-layout allocates nothing.
    private readonly List<Vector3> _positions = new();

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<Stack>().Inc<StackUpdate>().End();
        _stackPool = _world.GetPool<Stack>();
        _stackUpdatePool = _world.GetPool<StackUpdate>();
        _transformPool = _world.GetPool<TransformRef>();
        _boundsPool = _world.GetPool<BoundsRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var owner in _filter)
        {
            var settled = true;
            var piles = _stackPool.Get(owner).stacksContent;
            if (piles is not null)
            {
                for (var p = 0; p < piles.Count; p++)
                    settled &= LayOut(piles[p]);
            }
            if (settled) _stackUpdatePool.Del(owner);
        }
    }

    private bool LayOut(List<StackContent> pile)
    {
        // The list is shared by all piles, so it must be emptied before each one.
        _positions.Clear();
        var position = Vector3.Zero;
        for (var i = 0; i < pile.Count; i++)
        {
            if (!pile[i].StackObject.Unpack(_world, out var entity)) continue;
            if (i > 0)
            {
                if (!pile[i - 1].StackObject.Unpack(_world, out var previous)) continue;
                // Centres lie two half heights apart: items with half heights 0.5, 0.25 and 0.5
                // sit at 0, 0.75 and 1.5. PileLayout.NextPosition uses the same rule, so an item
                // does not shift when its jump ends.
                position.Y += PileLayout.HalfHeight(_boundsPool, entity) + PileLayout.HalfHeight(_boundsPool, previous);
            }
            _positions.Add(position);
        }

        var settled = true;
        for (var i = 0; i < _positions.Count; i++)
        {
            var entry = pile[i];
            entry.Position = _positions[i];
            // Stored even while the item is jumping, because NextPosition reads the last entry's
            // Position to place the next arrival.
            pile[i] = entry;
            if (!entry.StackObject.Unpack(_world, out var entity) || !_transformPool.Has(entity)) continue;
            var transform = _transformPool.Get(entity).instance;
            // A tweening item is left to its tween, and the false result keeps the owner marked so
            // that it is placed on a later tick.
            if (Tweener.IsTweening(transform)) settled = false;
            else transform.LocalPosition = entry.Position;
        }
        return settled;
    }
}

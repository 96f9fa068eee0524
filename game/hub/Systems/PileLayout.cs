using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Where an item sits in a pile: on top of the pile's last live item, or at the pile's origin.</summary>
internal static class PileLayout
{
    public static float HalfHeight(ComponentPool<BoundsRef> bounds, int entity) =>
        bounds.Has(entity) ? bounds.Get(entity).bounds.Extents.Y : 0f;

    public static Vector3 NextPosition(World world, ComponentPool<BoundsRef> bounds, List<StackContent> pile, int item)
    {
        if (pile.Count == 0) return Vector3.Zero;
        var last = pile[pile.Count - 1];
        if (!last.StackObject.Unpack(world, out var lastEntity)) return Vector3.Zero;
        var position = last.Position;
        position.Y += HalfHeight(bounds, item) + HalfHeight(bounds, lastEntity);
        return position;
    }
}

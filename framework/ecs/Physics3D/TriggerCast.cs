using System.Runtime.InteropServices;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>The steps a trigger cast takes after its query, shared by the providers and the ECS cast systems.</summary>
internal static class TriggerCast
{
    /// <summary>Empties the result sets and marks every entity inside as not seen yet.</summary>
    public static void Clear(Dictionary<PackedEntity, bool> inside, HashSet<PackedEntity> enter, HashSet<PackedEntity> stay, HashSet<PackedEntity> exit)
    {
        enter.Clear();
        stay.Clear();
        exit.Clear();
        foreach (var key in inside.Keys) CollectionsMarshal.GetValueRefOrNullRef(inside, key) = false;
    }

    /// <summary>
    /// Sorts the first <paramref name="count"/> colliders into enter and stay by whether their entity was inside
    /// before, then moves the entities not seen this time from <paramref name="inside"/> to exit. An entity first
    /// seen through two colliders lands in both enter and stay.
    /// </summary>
    public static void Sort(Collider[] colliders, int count, Dictionary<PackedEntity, bool> inside,
        HashSet<PackedEntity> enter, HashSet<PackedEntity> stay, HashSet<PackedEntity> exit)
    {
        for (var i = 0; i < count; i++)
        {
            if (!BxEntityMappingService.GetEntityPacked(colliders[i].SceneObject, out var other)) continue;
            ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(inside, other, out var wasInside);
            if (wasInside) stay.Add(other);
            else enter.Add(other);
            seen = true;
        }
        foreach (var (key, seen) in inside)
            if (!seen) exit.Add(key);
        foreach (var key in exit) inside.Remove(key);
    }

    /// <summary>Adds the non-empty result sets to the entity's trigger events, adding the events where absent.</summary>
    public static void Publish(int entity, HashSet<PackedEntity> enter, HashSet<PackedEntity> stay, HashSet<PackedEntity> exit,
        ComponentPool<BxTrigger3D_Enter> enterPool, ComponentPool<BxTrigger3D_Stay> stayPool, ComponentPool<BxTrigger3D_Exit> exitPool)
    {
        if (enter.Count > 0) enterPool.Replace(entity).Other.AddRange(enter);
        if (stay.Count > 0) stayPool.Replace(entity).Other.AddRange(stay);
        if (exit.Count > 0) exitPool.Replace(entity).Other.AddRange(exit);
    }
}

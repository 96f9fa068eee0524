using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>Small ECS helpers: get-or-add, helper systems, request look-ups.</summary>
public static class BxECSExtensions
{
    /// <summary>The entity's T, added with the default value when it has none; write through the reference.</summary>
    public static ref T Replace<T>(this ComponentPool<T> pool, int entity) where T : struct
    {
        if (pool.Has(entity)) return ref pool.Get(entity);
        return ref pool.Add(entity);
    }

    /// <summary>Appends a system that deletes every T.</summary>
    public static SystemList DelHere<T>(this SystemList systems) where T : struct => systems.Add(new DelHereSystem<T>());

    /// <summary>Appends a system that counts every T down and deletes it at 0.</summary>
    public static SystemList TimerHere<T>(this SystemList systems) where T : struct, IBxEcsTimer =>
        systems.Add(new TimerHereSystem<T>());

    /// <summary>Appends a system that counts every T down and, at 0, adds TK and deletes T.</summary>
    public static SystemList TimerHere<T, TK>(this SystemList systems) where T : struct, IBxEcsTimer where TK : struct =>
        systems.Add(new TimerHereCallbackSystem<T, TK>());

    /// <summary>Whether some entity holds a T whose target is <paramref name="targetPackedEntity"/> (id and generation).</summary>
    public static bool Has<T>(this World world, PackedEntity targetPackedEntity) where T : struct, IBxEcsRequest
    {
        var pool = world.GetPool<T>();
        foreach (var entity in world.Filter<T>().End())
        {
            if (pool.Get(entity).TargetPackedEntity == targetPackedEntity) return true;
        }
        return false;
    }

    /// <summary>Every entity holding such a T, packed, in filter order; null and false when there is none.</summary>
    public static bool Has<T>(this World world, PackedEntity targetPackedEntity, out List<PackedEntity>? packedEntity)
        where T : struct, IBxEcsRequest
    {
        packedEntity = null;
        var pool = world.GetPool<T>();
        foreach (var entity in world.Filter<T>().End())
        {
            if (pool.Get(entity).TargetPackedEntity != targetPackedEntity) continue;
            (packedEntity ??= new List<PackedEntity>()).Add(world.PackEntity(entity));
        }
        return packedEntity is not null;
    }

    /// <summary>The first entity holding such a T, packed; the all-zero handle and false when there is none.</summary>
    public static bool Has<T>(this World world, PackedEntity targetPackedEntity, out PackedEntity packedEntity)
        where T : struct, IBxEcsRequest
    {
        var pool = world.GetPool<T>();
        foreach (var entity in world.Filter<T>().End())
        {
            if (pool.Get(entity).TargetPackedEntity != targetPackedEntity) continue;
            packedEntity = world.PackEntity(entity);
            return true;
        }
        packedEntity = default;
        return false;
    }
}

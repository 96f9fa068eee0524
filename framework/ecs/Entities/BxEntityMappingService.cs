using Engine.Ecs;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>
/// Scene object to entity, keyed by the object's instance id (never reused by the engine), for the life of the
/// running game: physics contacts, pools and spawners find an object's entity here. Entries leave only when their
/// entity object is destroyed (or through <see cref="Clean"/>).
/// </summary>
public static class BxEntityMappingService
{
    internal static Dictionary<int, (PackedEntity packedEntity, World world)> PackedEntities => Mappings.Current.Entries;

    /// <summary>One game's mappings.</summary>
    private sealed class Mappings : Engine.Loop.IEngineModule
    {
        public readonly Dictionary<int, (PackedEntity packedEntity, World world)> Entries = new();

        public static Mappings Current => Engine.Loop.RuntimeLocal<Mappings>.Current;

        public void Attach(Engine.Loop.EngineRuntime runtime) { }
    }

    /// <summary>Maps the object to the pair, replacing any earlier mapping of it.</summary>
    internal static void AddMapping(SceneObject gameObject, World world, PackedEntity entity) =>
        PackedEntities[gameObject.InstanceId] = (entity, world);

    /// <summary>Maps the object to the entity packed with the generation the world holds for it now.</summary>
    internal static void AddMapping(SceneObject gameObject, World world, int entity) =>
        AddMapping(gameObject, world, world.PackEntity(entity));

    internal static void RemoveMapping(SceneObject gameObject) => PackedEntities.Remove(gameObject.InstanceId);

    /// <summary>
    /// The mapped entity id, and whether the stored handle is alive in <paramref name="world"/> (the caller's world,
    /// not the one stored). Unmapped: id 0 and false.
    /// </summary>
    public static bool GetEntity(SceneObject? gameObject, World? world, out int entity)
    {
        if (gameObject is null || !PackedEntities.TryGetValue(gameObject.InstanceId, out var mapped))
        {
            entity = 0;
            return false;
        }
        return mapped.packedEntity.Unpack(world, out entity);
    }

    /// <summary>The stored handle as it is, without testing that it is alive; unmapped: the all-zero handle and false.</summary>
    public static bool GetEntityPacked(SceneObject? gameObject, out PackedEntity packedEntity)
    {
        if (gameObject is null || !PackedEntities.TryGetValue(gameObject.InstanceId, out var mapped))
        {
            packedEntity = default;
            return false;
        }
        packedEntity = mapped.packedEntity;
        return true;
    }

    /// <summary>Removes every mapping.</summary>
    public static void Clean() => PackedEntities.Clear();
}

using System.Numerics;
using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.Pools.Runtime;

/// <summary>Identifier of one pooled template ("Items/Cash").</summary>
[Serializable]
public class BxPrefab : BxType
{
    public BxPrefab(string id, string name) : base(id, name)
    {
    }

    public BxPrefab()
    {
    }
}

/// <summary>Where a spawned object goes; the default keeps its last pose and makes it a root object.</summary>
public struct BxPrefabSpawnSettings
{
    public Vector3? Position;
    public Quaternion? Rotation;
    public Transform? Parent;
}

/// <summary>A component of a pooled object that restores part of its state when the object goes back to its pool.</summary>
public interface IBxPoolReset
{
    void PoolReset();
}

/// <summary>Marks an ECS component type that is deleted from the entity when its object goes back to its pool.</summary>
public interface IBxPoolRemove
{
}

/// <summary>Pooled copies of templates, without knowing how the pools work inside.</summary>
public interface IBxPoolsService : IBxService, IBxLoader, IBxInitializable
{
    /// <summary>Runs once after every spawn with the object (or none) and whether it succeeded; starts with a no-op.</summary>
    Action<SceneObject?, bool> OnPoolSpawn { get; set; }

    /// <summary>Runs after every successful despawn; starts with a no-op.</summary>
    Action<SceneObject> OnPoolDespawn { get; set; }

    /// <summary>An instance from the template's pool, placed by the settings; false (and none) for an unknown template.</summary>
    bool Spawn(BxPrefab prefab, BxPrefabSpawnSettings settings, out SceneObject? gameObject);

    /// <summary>Returns an active pooled object to its pool; false for an inactive or foreign object.</summary>
    bool Despawn(SceneObject gameObject);
}

using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>A scene object's entity, as other objects holding a reference to its <see cref="BxEntity"/> reach it.</summary>
public interface IBxEntity
{
    /// <summary>Null until the entity exists.</summary>
    World? World { get; }

    /// <summary>The all-zero handle until the entity exists.</summary>
    PackedEntity EcsPackedEntity { get; }
}

/// <summary>
/// A scene component that attaches its data to its object's entity once, when the object's <see cref="BxEntity"/>
/// creates it. Implementations read the arguments and leave them as they are.
/// </summary>
public interface IBxEntitySetup
{
    void Setup(ref World world, ref PackedEntity packedEntity);
}

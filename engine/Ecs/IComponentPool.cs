namespace Engine.Ecs;

/// <summary>The view of a component pool by run-time type, for code that does not know T.</summary>
public interface IComponentPool
{
    /// <summary>Index of the pool in its world, in creation order.</summary>
    int Id { get; }
    Type ComponentType { get; }
    World World { get; }
    /// <summary>Number of entities holding the component.</summary>
    int Count { get; }
    bool Has(int entity);
    /// <summary>Deletes the component (running its reset hook); nothing happens when it is absent.</summary>
    void Del(int entity);
    /// <summary>A boxed copy of the entity's component.</summary>
    object GetRaw(int entity);
    /// <summary>Overwrites the entity's component with a boxed value of the pool's type.</summary>
    void SetRaw(int entity, object value);
    /// <summary>Adds the component with the boxed value (an error when the entity already has it).</summary>
    void AddRaw(int entity, object value);
    /// <summary>The owner entity of each dense entry (valid entries: 0 to <see cref="Count"/>, exclusive).</summary>
    int[] GetRawEntities();
}

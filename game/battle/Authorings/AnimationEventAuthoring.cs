using _Client_.Scripts.ECS.Components;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Authorings;

/// <summary>
/// Turns a named animation event of its object into the marker <typeparamref name="T"/> on an entity: its own
/// object's, or that of <see cref="parentObject"/> when the animated model sits below the entity object.
/// The entity is taken once, when the object's entity is set up; an animation event then calls <see cref="SendEvent"/>.
/// </summary>
public abstract class AnimationEventAuthoring<T> : SceneComponent, IBxComponent where T : struct
{
    // The text parameter of the animation event that adds T.
    public string eventName = typeof(T).Name;
    public bool getParentEntity;
    public SceneObject? parentObject;

    private PackedEntity _packedEntity;
    private World? _world;

    public PackedEntity PackedEntity => _packedEntity;

    public World? World => _world;

    public void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        if (getParentEntity)
        {
            // An object without an entity leaves the handle at none, and the events then add nothing.
            _packedEntity = BxEntityMappingService.GetEntityPacked(parentObject, out var parent) ? parent : default;
            return;
        }
        _packedEntity = packedEntity;
    }

    /// <summary>Called by an animation event with its text parameter.</summary>
    public void SendEvent(string value)
    {
        if (value != eventName) return;
        if (_world is null || _world.IsDestroyed) return;
        if (!_packedEntity.Unpack(_world, out var entity)) return;
        var pool = _world.GetPool<T>();
        if (!pool.Has(entity)) pool.Add(entity);
    }
}

/// <summary>The release moment of an enemy's throw animation.</summary>
public sealed class ThrowAnimationEventAuthoring : AnimationEventAuthoring<Throw>
{
}

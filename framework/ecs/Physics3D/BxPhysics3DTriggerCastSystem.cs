/*
 * Finds which entities are inside box, sphere and capsule shapes and reports the changes as
 * trigger events. The active system takes each entity through Begin, an overlap query and Finish,
 * while the inactive system sends a closing exit event through Leave. Both work on the same
 * BxTriggerCastEvent component, whose dictionary carries who was inside from one tick to the next.
 * BxTrigger3D_Active decides which of the two handles an entity, so adding or removing it moves
 * the entity between them.
 */
using System.Numerics;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// The ECS form of the cast providers, for entities with a cast shape, <see cref="BxTriggerCastEvent"/> and
/// <see cref="BxTrigger3D_Active"/>: boxes, then spheres, then capsules. Unlike the box provider, the box turns
/// with its object.
/// </summary>
public sealed class BxPhysics3DTriggerCastSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _boxFilter = null!;
    private EntityFilter _sphereFilter = null!;
    private EntityFilter _capsuleFilter = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<BxTriggerCastEvent> _castPool = null!;
    private ComponentPool<BxBoxTriggerCastEvent> _boxPool = null!;
    private ComponentPool<BxSphereTriggerCastEvent> _spherePool = null!;
    private ComponentPool<BxCapsuleTriggerCastEvent> _capsulePool = null!;
    private ComponentPool<BxTrigger3D_Enter> _enterPool = null!;
    private ComponentPool<BxTrigger3D_Stay> _stayPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;

    /// <summary>
    /// TransformRef is not part of the filters although Begin reads it, so every cast entity must
    /// carry one; BxEntity adds it when it creates an entity.
    /// </summary>
    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _boxFilter = _world.Filter<BxBoxTriggerCastEvent>().Inc<BxTriggerCastEvent>().Inc<BxTrigger3D_Active>().End();
        _sphereFilter = _world.Filter<BxSphereTriggerCastEvent>().Inc<BxTriggerCastEvent>().Inc<BxTrigger3D_Active>().End();
        _capsuleFilter = _world.Filter<BxCapsuleTriggerCastEvent>().Inc<BxTriggerCastEvent>().Inc<BxTrigger3D_Active>().End();
        _transformPool = _world.GetPool<TransformRef>();
        _castPool = _world.GetPool<BxTriggerCastEvent>();
        _boxPool = _world.GetPool<BxBoxTriggerCastEvent>();
        _spherePool = _world.GetPool<BxSphereTriggerCastEvent>();
        _capsulePool = _world.GetPool<BxCapsuleTriggerCastEvent>();
        _enterPool = _world.GetPool<BxTrigger3D_Enter>();
        _stayPool = _world.GetPool<BxTrigger3D_Stay>();
        _exitPool = _world.GetPool<BxTrigger3D_Exit>();
    }

    public override void Tick(ref SystemList systems)
    {
        // An entity with two shapes matches two filters and passes through Begin and Finish once
        // per shape, on the same buffer, dictionary and sets.
        foreach (var entity in _boxFilter)
        {
            ref var cast = ref Begin(entity, out var transform);
            ref readonly var box = ref _boxPool.Get(entity).bounds;
            // Only the centre goes through the transform; the extents are passed as stored, so the
            // object's scale does not resize the box.
            cast.count = Physics.OverlapBox(transform.TransformPoint(box.Center), box.Extents, cast.colliders, transform.Rotation, cast.layerMask);
            Finish(entity, ref cast);
        }
        foreach (var entity in _sphereFilter)
        {
            ref var cast = ref Begin(entity, out var transform);
            ref readonly var sphere = ref _spherePool.Get(entity);
            cast.count = Physics.OverlapSphere(transform.TransformPoint(sphere.center), sphere.radius, cast.colliders, cast.layerMask);
            Finish(entity, ref cast);
        }
        foreach (var entity in _capsuleFilter)
        {
            ref var cast = ref Begin(entity, out var transform);
            ref readonly var capsule = ref _capsulePool.Get(entity);
            // Both end points go through the transform, so the capsule's length and tilt follow
            // the object, while its radius stays as stored.
            cast.count = Physics.OverlapCapsule(transform.TransformPoint(capsule.point1), transform.TransformPoint(capsule.point2),
                capsule.radius, cast.colliders, cast.layerMask);
            Finish(entity, ref cast);
        }
    }

    /// <summary>
    /// Must run before the query, to clear the working sets of the previous pass. It returns a
    /// reference into the pool, so the count the caller writes lands in the stored component and
    /// not in a copy.
    /// </summary>
    private ref BxTriggerCastEvent Begin(int entity, out Transform transform)
    {
        transform = _transformPool.Get(entity).instance;
        ref var cast = ref _castPool.Get(entity);
        TriggerCast.Clear(cast.entitiesDictionary, cast.enterHashSet, cast.stayHashSet, cast.exitHashSet);
        return ref cast;
    }

    /// <summary>
    /// Passes count along with the buffer because only the first count entries belong to this
    /// query; those behind them may be left from an earlier one. Sorting comes first, as it fills
    /// the three sets that are then published.
    /// </summary>
    private void Finish(int entity, ref BxTriggerCastEvent cast)
    {
        TriggerCast.Sort(cast.colliders, cast.count, cast.entitiesDictionary, cast.enterHashSet, cast.stayHashSet, cast.exitHashSet);
        TriggerCast.Publish(entity, cast.enterHashSet, cast.stayHashSet, cast.exitHashSet, _enterPool, _stayPool, _exitPool);
    }
}

/// <summary>
/// For cast entities without <see cref="BxTrigger3D_Active"/>: one exit event naming every entity that was inside,
/// then nothing until the entity is active again.
/// </summary>
public sealed class BxPhysics3DTriggerInactiveCastSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _boxFilter = null!;
    private EntityFilter _sphereFilter = null!;
    private EntityFilter _capsuleFilter = null!;
    private ComponentPool<BxTriggerCastEvent> _castPool = null!;
    private ComponentPool<BxTrigger3D_Exit> _exitPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        // Exc makes these filters the complement of those in the active system: for a given shape,
        // a cast entity is in one or the other.
        _boxFilter = _world.Filter<BxBoxTriggerCastEvent>().Inc<BxTriggerCastEvent>().Exc<BxTrigger3D_Active>().End();
        _sphereFilter = _world.Filter<BxSphereTriggerCastEvent>().Inc<BxTriggerCastEvent>().Exc<BxTrigger3D_Active>().End();
        _capsuleFilter = _world.Filter<BxCapsuleTriggerCastEvent>().Inc<BxTriggerCastEvent>().Exc<BxTrigger3D_Active>().End();
        _castPool = _world.GetPool<BxTriggerCastEvent>();
        _exitPool = _world.GetPool<BxTrigger3D_Exit>();
    }

    /// <summary>
    /// An entity with two shapes reaches Leave twice in a tick; the first call empties the
    /// dictionary, so the second returns early.
    /// </summary>
    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _boxFilter) Leave(entity);
        foreach (var entity in _sphereFilter) Leave(entity);
        foreach (var entity in _capsuleFilter) Leave(entity);
    }

    private void Leave(int entity)
    {
        ref var cast = ref _castPool.Get(entity);
        TriggerCast.Clear(cast.entitiesDictionary, cast.enterHashSet, cast.stayHashSet, cast.exitHashSet);
        // Nobody was inside, or the exit was already reported, so no event is made. This test is
        // what keeps the exit event from repeating each tick.
        if (cast.entitiesDictionary.Count == 0) return;
        foreach (var key in cast.entitiesDictionary.Keys) cast.exitHashSet.Add(key);
        // AddRange copies the handles into the event's own set, so clearing exitHashSet on a later
        // tick does not touch an event already published.
        _exitPool.Replace(entity).Other.AddRange(cast.exitHashSet);
        // Done last, since the keys are the source of the exit set. With three entities inside,
        // one event names all three, and the next tick finds a count of 0.
        cast.entitiesDictionary.Clear();
    }
}

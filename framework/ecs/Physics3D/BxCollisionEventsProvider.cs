/*
 * Records collision contacts as event components on the entity of the object that was hit.
 * BxEntity calls Setup once the entity exists, which stores the entity's handle and the three
 * event pools. Each contact call then goes through Resolve, which finds both entities, and writes
 * to the pool of its own phase; contacts with unmapped objects are dropped.
 */
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// Turns its object's collision contact calls into <see cref="BxCollision3D_Enter"/>, <see cref="BxCollision3D_Stay"/>
/// and <see cref="BxCollision3D_Exit"/> on its entity: the other entity once, with the first contact record of it.
/// </summary>
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(BxEntity))]
public sealed class BxCollisionEventsProvider : BxView, IBxEntitySetup, IContactListener
{
    private World? _world;
    private PackedEntity _packedEntity;
    private ComponentPool<BxCollision3D_Enter>? _collisionEnterEventPool;
    private ComponentPool<BxCollision3D_Stay>? _collisionStayEventPool;
    private ComponentPool<BxCollision3D_Exit>? _collisionExitEventPool;

    public void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        _packedEntity = packedEntity;
        _collisionEnterEventPool = world.GetPool<BxCollision3D_Enter>();
        _collisionStayEventPool = world.GetPool<BxCollision3D_Stay>();
        _collisionExitEventPool = world.GetPool<BxCollision3D_Exit>();
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!Resolve(collision, out var entity, out var other)) return;
        ref var e = ref _collisionEnterEventPool!.Replace(entity);
        // The contact record is stored only when the handle is new to Other, so further contacts
        // with an entity already listed add nothing.
        if (e.Other.Add(other)) e.Collisions.Add(collision);
    }

    public void OnCollisionStay(Collision collision)
    {
        if (!Resolve(collision, out var entity, out var other)) return;
        ref var e = ref _collisionStayEventPool!.Replace(entity);
        if (e.Other.Add(other)) e.Collisions.Add(collision);
    }

    public void OnCollisionExit(Collision collision)
    {
        if (!Resolve(collision, out var entity, out var other)) return;
        ref var e = ref _collisionExitEventPool!.Replace(entity);
        if (e.Other.Add(other)) e.Collisions.Add(collision);
    }

    /// <summary>
    /// The other handle comes from the mapping without a liveness test, so readers of the event
    /// must unpack it themselves; only this object's own entity is checked.
    /// </summary>
    private bool Resolve(in Collision collision, out int entity, out PackedEntity other)
    {
        // Assigned first because the && below skips Unpack when the other object is unmapped, and
        // an out parameter must be set on that path too.
        entity = 0;
        return BxEntityMappingService.GetEntityPacked(collision.SceneObject, out other) && _packedEntity.Unpack(_world, out entity);
    }
}

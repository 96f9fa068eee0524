using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// Turns its object's trigger contact calls into <see cref="BxTrigger3D_Enter"/>, <see cref="BxTrigger3D_Stay"/>
/// and <see cref="BxTrigger3D_Exit"/> on its entity, naming the other object's entity. Contacts with objects
/// without an entity, and contacts before set-up or after the entity died, are ignored.
/// </summary>
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(BxEntity))]
public sealed class BxTriggerEventsProvider : BxView, IBxEntitySetup, IContactListener
{
    private World? _world;
    private PackedEntity _packedEntity;
    private ComponentPool<BxTrigger3D_Enter>? _triggerEnterEventPool;
    private ComponentPool<BxTrigger3D_Stay>? _triggerStayEventPool;
    private ComponentPool<BxTrigger3D_Exit>? _triggerExitEventPool;

    public void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        _packedEntity = packedEntity;
        _triggerEnterEventPool = world.GetPool<BxTrigger3D_Enter>();
        _triggerStayEventPool = world.GetPool<BxTrigger3D_Stay>();
        _triggerExitEventPool = world.GetPool<BxTrigger3D_Exit>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Resolve(other, out var entity, out var otherEntity)) _triggerEnterEventPool!.Replace(entity).Other.Add(otherEntity);
    }

    public void OnTriggerStay(Collider other)
    {
        if (Resolve(other, out var entity, out var otherEntity)) _triggerStayEventPool!.Replace(entity).Other.Add(otherEntity);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Resolve(other, out var entity, out var otherEntity)) _triggerExitEventPool!.Replace(entity).Other.Add(otherEntity);
    }

    private bool Resolve(Collider other, out int entity, out PackedEntity otherEntity)
    {
        entity = 0;
        return BxEntityMappingService.GetEntityPacked(other.SceneObject, out otherEntity) && _packedEntity.Unpack(_world, out entity);
    }
}

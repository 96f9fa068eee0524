using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// Turns its object's contact calls of one kind into the enter, stay and exit events of <typeparamref name="TContact"/>
/// on its entity, naming the other object's entity once per step. Contacts with objects without an entity, and
/// contacts before set-up or after the entity died, are ignored.
/// </summary>
// Each provider names IContactListener itself, so that the calls of its kind reach its own methods.
public abstract class BxContactEventsProvider<TContact, TEnter, TStay, TExit> : BxView, IBxEntitySetup
    where TEnter : struct, IBxContactEvent<TContact>
    where TStay : struct, IBxContactEvent<TContact>
    where TExit : struct, IBxContactEvent<TContact>
{
    private World? _world;
    private PackedEntity _packedEntity;
    private ComponentPool<TEnter>? _enterEventPool;
    private ComponentPool<TStay>? _stayEventPool;
    private ComponentPool<TExit>? _exitEventPool;

    public void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        _packedEntity = packedEntity;
        _enterEventPool = world.GetPool<TEnter>();
        _stayEventPool = world.GetPool<TStay>();
        _exitEventPool = world.GetPool<TExit>();
    }

    protected void OnEnter(SceneObject? other, TContact contact)
    {
        if (Resolve(other, out var entity, out var otherEntity)) _enterEventPool!.Replace(entity).Add(otherEntity, contact);
    }

    protected void OnStay(SceneObject? other, TContact contact)
    {
        if (Resolve(other, out var entity, out var otherEntity)) _stayEventPool!.Replace(entity).Add(otherEntity, contact);
    }

    protected void OnExit(SceneObject? other, TContact contact)
    {
        if (Resolve(other, out var entity, out var otherEntity)) _exitEventPool!.Replace(entity).Add(otherEntity, contact);
    }

    private bool Resolve(SceneObject? other, out int entity, out PackedEntity otherEntity)
    {
        entity = 0;
        return BxEntityMappingService.GetEntityPacked(other, out otherEntity) && _packedEntity.Unpack(_world, out entity);
    }
}

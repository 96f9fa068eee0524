using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// Turns its object's trigger contact calls into <see cref="BxTrigger3D_Enter"/>, <see cref="BxTrigger3D_Stay"/>
/// and <see cref="BxTrigger3D_Exit"/> on its entity, naming the other object's entity.
/// </summary>
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(BxEntity))]
public sealed class BxTriggerEventsProvider : BxContactEventsProvider<Collider, BxTrigger3D_Enter, BxTrigger3D_Stay, BxTrigger3D_Exit>, IContactListener
{
    public void OnTriggerEnter(Collider other) => OnEnter(other.SceneObject, other);

    public void OnTriggerStay(Collider other) => OnStay(other.SceneObject, other);

    public void OnTriggerExit(Collider other) => OnExit(other.SceneObject, other);
}

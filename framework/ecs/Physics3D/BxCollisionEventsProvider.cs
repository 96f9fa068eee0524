using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// Turns its object's collision contact calls into <see cref="BxCollision3D_Enter"/>, <see cref="BxCollision3D_Stay"/>
/// and <see cref="BxCollision3D_Exit"/> on its entity: the other entity once, with the first contact record of it.
/// </summary>
[BxDisallowMultipleComponent]
[BxRequireComponent(typeof(BxEntity))]
public sealed class BxCollisionEventsProvider : BxContactEventsProvider<Collision, BxCollision3D_Enter, BxCollision3D_Stay, BxCollision3D_Exit>, IContactListener
{
    public void OnCollisionEnter(Collision collision) => OnEnter(collision.SceneObject, collision);

    public void OnCollisionStay(Collision collision) => OnStay(collision.SceneObject, collision);

    public void OnCollisionExit(Collision collision) => OnExit(collision.SceneObject, collision);
}

using System.Numerics;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>Switches the ECS trigger casts on for its entity.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct BxTrigger3D_Active
{
}

/// <summary>The engine rigid body of a scene entity.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct RigidbodyRef
{
    public Rigidbody instance;
}

/// <summary>State of an ECS trigger cast: what it looks for, its buffers, and the entities inside as of its last cast.</summary>
[Serializable]
public struct BxTriggerCastEvent : IEcsInit<BxTriggerCastEvent>
{
    // Length of the collider buffer; colliders beyond it are not seen.
    public int hitCount;
    public LayerMask layerMask;
    [NonSerialized] public Collider[] colliders;
    // Valid entries of colliders after the last cast.
    [NonSerialized] public int count;
    // The entities inside as of the last cast; the flag marks those seen by the cast in progress.
    [NonSerialized] public Dictionary<PackedEntity, bool> entitiesDictionary;
    [NonSerialized] public HashSet<PackedEntity> enterHashSet;
    [NonSerialized] public HashSet<PackedEntity> stayHashSet;
    [NonSerialized] public HashSet<PackedEntity> exitHashSet;

    /// <summary>Runs on the holder's own value, so holder and entity share these buffers.</summary>
    public void Init(ref BxTriggerCastEvent c)
    {
        c.colliders = new Collider[c.hitCount];
        c.entitiesDictionary = new Dictionary<PackedEntity, bool>(c.hitCount);
        c.enterHashSet = new HashSet<PackedEntity>();
        c.stayHashSet = new HashSet<PackedEntity>();
        c.exitHashSet = new HashSet<PackedEntity>();
    }
}

/// <summary>A box in the object's local space (centre and half extents).</summary>
[Serializable]
public struct BxBoxTriggerCastEvent
{
    public Bounds bounds;
}

[Serializable]
public struct BxSphereTriggerCastEvent
{
    public Vector3 center;
    public float radius;
}

[Serializable]
public struct BxCapsuleTriggerCastEvent
{
    public Vector3 point1;
    public Vector3 point2;
    public float radius;
}

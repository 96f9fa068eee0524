using System.Numerics;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

namespace Brivex.ECS.Physics3D.Runtime;

/// <summary>
/// At every fixed step (before the physics step) while its entity is alive: queries the colliders inside a
/// shape around its object and reports the entities that came in, stayed or left as trigger events, without a
/// trigger collider of its own. Sees at most <see cref="hitCount"/> colliders a step; keeps who is inside
/// between steps, also while its object is inactive.
/// </summary>
[BxRequireComponent(typeof(BxEntity))]
public abstract class BxTriggerCastEventsProvider : BxView, IBxEntitySetup
{
    // Length of the collider buffer, read once at set-up.
    public int hitCount = 10;
    // Empty by default, so an unauthored provider finds nothing.
    public LayerMask layerMask;

    private World? _world;
    private PackedEntity _packedEntity;
    private ComponentPool<BxTrigger3D_Enter>? _triggerEnterEventPool;
    private ComponentPool<BxTrigger3D_Stay>? _triggerStayEventPool;
    private ComponentPool<BxTrigger3D_Exit>? _triggerExitEventPool;

    /// <summary>The query's result buffer, made at set-up.</summary>
    protected Collider[] Colliders = Array.Empty<Collider>();

    /// <summary>Valid entries of <see cref="Colliders"/> after the last query.</summary>
    protected int Count;

    private readonly Dictionary<PackedEntity, bool> _entitiesDictionary = new();
    private readonly HashSet<PackedEntity> _enterHashSet = new();
    private readonly HashSet<PackedEntity> _stayHashSet = new();
    private readonly HashSet<PackedEntity> _exitHashSet = new();

    public virtual void Setup(ref World world, ref PackedEntity packedEntity)
    {
        _world = world;
        _packedEntity = packedEntity;
        _triggerEnterEventPool = world.GetPool<BxTrigger3D_Enter>();
        _triggerStayEventPool = world.GetPool<BxTrigger3D_Stay>();
        _triggerExitEventPool = world.GetPool<BxTrigger3D_Exit>();
        Colliders = new Collider[hitCount];
        _entitiesDictionary.EnsureCapacity(hitCount);
    }

    protected override void FixedUpdate()
    {
        if (!_packedEntity.Unpack(_world, out var entity)) return;
        ClearData();
        CheckColliders();
        CheckEvents(entity);
    }

    protected virtual void ClearData() => TriggerCast.Clear(_entitiesDictionary, _enterHashSet, _stayHashSet, _exitHashSet);

    protected virtual void CheckEvents(int entity)
    {
        TriggerCast.Sort(Colliders, Count, _entitiesDictionary, _enterHashSet, _stayHashSet, _exitHashSet);
        TriggerCast.Publish(entity, _enterHashSet, _stayHashSet, _exitHashSet, _triggerEnterEventPool!, _triggerStayEventPool!, _triggerExitEventPool!);
    }

    /// <summary>Runs the shape's overlap query into <see cref="Colliders"/> with <see cref="layerMask"/> and sets <see cref="Count"/>.</summary>
    protected abstract void CheckColliders();
}

/// <summary>Casts a box: its centre placed by the object's transform, its size as authored, aligned with the world axes.</summary>
[BxDisallowMultipleComponent]
public class BxBoxTriggerCastEventsProvider : BxTriggerCastEventsProvider
{
    public Bounds bounds = new(Vector3.Zero, Vector3.One);

    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    protected override void CheckColliders() =>
        Count = Physics.OverlapBox(Transform.TransformPoint(bounds.Center), bounds.Extents, Colliders, layerMask);
}

/// <summary>Casts a sphere: its centre placed by the object's transform (scale included), its radius as authored.</summary>
[BxDisallowMultipleComponent]
public class BxSphereTriggerCastEventsProvider : BxTriggerCastEventsProvider
{
    public Vector3 center;
    public float radius = 2f;

    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    protected override void CheckColliders() =>
        Count = Physics.OverlapSphere(Transform.TransformPoint(center), radius, Colliders, layerMask);
}

/// <summary>Casts a capsule between two points placed by the object's transform, its radius as authored.</summary>
[BxDisallowMultipleComponent]
public class BxCapsuleTriggerCastEventsProvider : BxTriggerCastEventsProvider
{
    public Vector3 point1;
    public Vector3 point2 = new(0f, 4f, 0f);
    public float radius = 2f;

    public Vector3 Point1
    {
        get => point1;
        set => point1 = value;
    }

    public Vector3 Point2
    {
        get => point2;
        set => point2 = value;
    }

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    protected override void CheckColliders() =>
        Count = Physics.OverlapCapsule(Transform.TransformPoint(point1), Transform.TransformPoint(point2), radius, Colliders, layerMask);
}

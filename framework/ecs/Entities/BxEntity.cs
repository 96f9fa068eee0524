using Brivex.Core.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace Brivex.ECS.Runtime;

/// <summary>
/// Makes its scene object one entity. Awake -> PreInit; injection (by the pool, the instantiate helpers, or at
/// Start) -> Init: the entity, its mappings, <see cref="GameObjectRef"/> and <see cref="TransformRef"/>, then
/// <see cref="IBxEntitySetup.Setup"/> of the object's own components; a second injection changes nothing.
/// OnDestroy: the mappings of the object and its active descendants go, and the entity is deleted.
/// </summary>
[BxComponentMenu("Brivex/ECS/BxEntity")]
[BxDisallowMultipleComponent]
public class BxEntity : BxView, IBxEntity
{
    [BxInject] private IBxWorldsService? _worldsService = null;

    // An identifier named "None" (the unset value) means the default world.
    [Authored] private BxEcsWorld _bxEcsWorld = new();

    // Whether the active descendants without their own entity map to this entity.
    [Authored] private bool _mapChildren;

    private PackedEntity _ecsPackedEntity;
    private World? _world;
    private bool _injected;

    public World? World => _world;

    public PackedEntity EcsPackedEntity => _ecsPackedEntity;

    /// <summary>The world named by the authored identifier (the unset identifier: the default world).</summary>
    internal BxEcsWorld EcsWorld
    {
        get => _bxEcsWorld;
        set => _bxEcsWorld = value;
    }

    internal bool MapChildren
    {
        get => _mapChildren;
        set => _mapChildren = value;
    }

    protected override void Init()
    {
        if (_injected) return;

        var world = ChooseWorld();
        var entity = world.NewEntity();
        var packed = world.PackEntity(entity);
        _world = world;
        _ecsPackedEntity = packed;

        // Mappings this Init replaced, so a failed set-up can put them back.
        List<(SceneObject obj, bool had, (PackedEntity, World) previous)>? replaced = null;
        try
        {
            Map(SceneObject, world, packed, ref replaced);
            if (_mapChildren) MapDescendants(Transform, world, packed, ref replaced);

            world.GetPool<GameObjectRef>().Add(entity).instance = SceneObject;
            ref var transformRef = ref world.GetPool<TransformRef>().Add(entity);
            var transform = Transform;
            transformRef.instance = transform;
            transformRef.InitialPosition = transform.Position;
            transformRef.InitialRotation = transform.Rotation;
            transformRef.InitialScale = transform.LocalScale;

            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IBxEntitySetup setup && !components[i].IsDestroyed)
                    setup.Setup(ref world, ref packed);
            }
        }
        catch
        {
            // A half-built entity would be seen by systems and contacts; leave none behind.
            Unmap(replaced);
            world.DelEntity(entity);
            _world = null;
            _ecsPackedEntity = default;
            throw;
        }
        _injected = true;
    }

    private World ChooseWorld()
    {
        var worlds = _worldsService
            ?? throw new InvalidOperationException($"BxEntity on '{BxComponentRules.PathOf(SceneObject)}': no {nameof(IBxWorldsService)} in the container");
        if (_bxEcsWorld is null || _bxEcsWorld._Name == BxConstants.NONE)
        {
            try
            {
                return worlds.Default;
            }
            catch (InvalidOperationException e)
            {
                throw new InvalidOperationException($"BxEntity on '{BxComponentRules.PathOf(SceneObject)}': {e.Message}", e);
            }
        }
        return worlds.GetWorld(_bxEcsWorld) ?? throw new InvalidOperationException(
            $"BxEntity on '{BxComponentRules.PathOf(SceneObject)}': world '{_bxEcsWorld._Name}' ({_bxEcsWorld._Id}) is not configured");
    }

    private void MapDescendants(Transform parent, World world, PackedEntity packed,
        ref List<(SceneObject, bool, (PackedEntity, World))>? replaced)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // Below an inactive object everything is inactive too.
            if (!child.ActiveInHierarchy) continue;
            // A nested entity object keeps its own entity; what lies below it is still ours.
            if (child.GetComponent<BxEntity>() is null) Map(child, world, packed, ref replaced);
            MapDescendants(child.Transform, world, packed, ref replaced);
        }
    }

    private static void Map(SceneObject obj, World world, PackedEntity packed,
        ref List<(SceneObject, bool, (PackedEntity, World))>? replaced)
    {
        replaced ??= new List<(SceneObject, bool, (PackedEntity, World))>();
        var had = BxEntityMappingService.PackedEntities.TryGetValue(obj.InstanceId, out var previous);
        replaced.Add((obj, had, previous));
        BxEntityMappingService.AddMapping(obj, world, packed);
    }

    private static void Unmap(List<(SceneObject obj, bool had, (PackedEntity packed, World world) previous)>? replaced)
    {
        if (replaced is null) return;
        for (var i = replaced.Count - 1; i >= 0; i--)
        {
            var (obj, had, previous) = replaced[i];
            if (had) BxEntityMappingService.AddMapping(obj, previous.world, previous.packed);
            else BxEntityMappingService.RemoveMapping(obj);
        }
    }

    protected sealed override void OnDestroy()
    {
        BxEntityMappingService.RemoveMapping(SceneObject);
        // Every active descendant, whatever _mapChildren says: nested entity objects lose their mapping too.
        UnmapDescendants(Transform);
        if (_world is not null && _ecsPackedEntity.Unpack(_world, out var entity)) _world.DelEntity(entity);
    }

    private static void UnmapDescendants(Transform parent)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            BxEntityMappingService.RemoveMapping(child);
            UnmapDescendants(child.Transform);
        }
    }
}

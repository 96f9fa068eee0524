/*
 * Follows a BxEntity from injection to destruction and checks three things together: the entity in
 * the world, the object-to-entity mapping, and the calls to IBxEntitySetup components. Injection
 * creates the entity, maps the object and optionally its active descendants, then runs the set-up
 * calls; the start hook does the same for objects nobody injected. Destruction takes effect when
 * the host steps, so tests call Step before looking at the result. Several cases pin what remains
 * afterwards, such as stale handles and mappings that are rolled back.
 */
using System.Numerics;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Ecs;

/// <summary>Records each set-up call it gets; can fail on demand.</summary>
public sealed class SetupProbe : SceneComponent, IBxEntitySetup
{
    /// <summary>
    /// Static so that one list shows the order across probes; the EntityTests constructor clears
    /// it, because it would otherwise carry over between tests.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    public bool Throw;
    public PackedEntity Seen;

    public void Setup(ref World world, ref PackedEntity packedEntity)
    {
        // Recorded before the throw, so a failing call is still counted.
        Calls.Add(Label);
        Seen = packedEntity;
        if (Throw) throw new InvalidOperationException("setup failed: " + Label);
    }
}

public class EntityTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public EntityTests() => SetupProbe.Calls.Clear();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Map_children_maps_active_descendants_but_not_inactive_ones_nor_nested_entity_objects()
    {
        var root = _f.Entity("Root", mapChildren: true);
        var active = _f.Object("Active", root.SceneObject);
        var deep = _f.Object("Deep", active);
        var inactive = _f.Object("Inactive", root.SceneObject, active: false);
        // Active itself, but below an inactive object: the walk stops at the inactive parent, so
        // this one stays unmapped too.
        var belowInactive = _f.Object("BelowInactive", inactive);
        var nested = _f.Entity("Nested", root.SceneObject);
        var belowNested = _f.Object("BelowNested", nested.SceneObject);

        _f.Inject(root.SceneObject);

        var id = root.EcsPackedEntity.Id;
        Assert.Equal(id, _f.MappedId(root.SceneObject));
        Assert.Equal(id, _f.MappedId(active));
        Assert.Equal(id, _f.MappedId(deep));
        // Null here means that no mapping exists, since the root's entity is alive.
        Assert.Null(_f.MappedId(inactive));
        Assert.Null(_f.MappedId(belowInactive));
        Assert.Equal(nested.EcsPackedEntity.Id, _f.MappedId(nested.SceneObject));
        Assert.NotEqual(id, nested.EcsPackedEntity.Id);
        // The nested object's Init (which ran after the root's) maps only itself.
        Assert.Equal(id, _f.MappedId(belowNested));
    }

    [Fact]
    public void Without_map_children_only_the_object_itself_is_mapped()
    {
        var root = _f.Entity("Root");
        var child = _f.Object("Child", root.SceneObject);
        _f.Inject(root.SceneObject);

        Assert.Equal(root.EcsPackedEntity.Id, _f.MappedId(root.SceneObject));
        Assert.Null(_f.MappedId(child));
    }

    [Fact]
    public void The_entity_carries_its_object_and_its_pose_at_creation()
    {
        // The parent is moved and scaled so that local and world values differ and the test can
        // tell which one is stored.
        var parent = _f.Object("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var entity = _f.Entity("Thing", parent);
        entity.Transform.LocalPosition = new Vector3(1, 0, 0);
        entity.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        entity.Transform.LocalScale = new Vector3(3, 3, 3);

        _f.Container.Inject(entity);
        // Moves the object after injection: the initial pose must be a snapshot and not follow the
        // transform.
        entity.Transform.LocalPosition = Vector3.Zero;

        var world = _f.World;
        Assert.Same(world, entity.World);
        var id = entity.EcsPackedEntity.Id;
        Assert.Same(entity.SceneObject, world.GetPool<GameObjectRef>().Get(id).instance);
        var t = world.GetPool<TransformRef>().Get(id);
        Assert.Same(entity.Transform, t.instance);
        // World position: the local offset (1, 0, 0) is doubled by the parent's scale and added to
        // (1, 2, 3), giving (3, 2, 3).
        Assert.Equal(new Vector3(3, 2, 3), t.InitialPosition);
        Assert.Equal(entity.Transform.Rotation, t.InitialRotation);
        // The scale is the local one; with the parent's factor of 2 included it would be 6.
        Assert.Equal(new Vector3(3, 3, 3), t.InitialScale);
    }

    [Fact]
    public void Set_up_components_of_the_own_object_run_in_component_order_with_the_new_entity()
    {
        var entity = _f.Entity("Thing");
        var first = entity.SceneObject.AddComponent(new SetupProbe { Label = "first" });
        entity.SceneObject.AddComponent(new SetupProbe { Label = "second" });
        // A probe on a child object must not be called: set-up stops at the entity's own object.
        _f.Object("Child", entity.SceneObject).AddComponent(new SetupProbe { Label = "child" });

        _f.Container.Inject(entity);

        Assert.Equal(new[] { "first", "second" }, SetupProbe.Calls);
        Assert.Equal(entity.EcsPackedEntity, ((SetupProbe)first).Seen);
    }

    [Fact]
    public void A_second_injection_and_the_start_hook_create_no_second_entity()
    {
        var entity = _f.Entity("Pooled");
        entity.SceneObject.AddComponent(new SetupProbe { Label = "probe" });
        _f.Inject(entity.SceneObject);
        var first = entity.EcsPackedEntity;

        // Stands for an object taken from a pool again, which is injected each time. A second
        // entity here would orphan the first and run the set-up components twice.
        _f.Inject(entity.SceneObject);
        _f.Host.Step();

        Assert.Equal(first, entity.EcsPackedEntity);
        Assert.Equal(1, _f.World.AliveEntitiesCount);
        Assert.Equal(new[] { "probe" }, SetupProbe.Calls);
    }

    [Fact]
    public void A_placed_entity_object_gets_its_entity_at_start()
    {
        var entity = _f.Entity("Placed");
        Assert.True(entity.EcsPackedEntity.IsNone);
        Assert.Null(entity.World);

        // Nothing has injected this object; the first step runs its start hook, which creates the
        // entity.
        _f.Host.Step();

        Assert.True(entity.EcsPackedEntity.Unpack(_f.World, out _));
    }

    [Fact]
    public void Destroying_the_object_unmaps_its_active_descendants_and_deletes_the_entities()
    {
        var root = _f.Entity("Root", mapChildren: true);
        var child = _f.Object("Child", root.SceneObject);
        var nested = _f.Entity("Nested", root.SceneObject);
        var leftInactive = _f.Object("LeftInactive", root.SceneObject);
        _f.Inject(root.SceneObject);
        // Must come after the injection: deactivated earlier, the object would never have been
        // mapped and there would be no stale entry to observe.
        leftInactive.SetActive(false);

        SceneObject.Destroy(root.SceneObject);
        _f.Host.Step();

        Assert.Null(_f.MappedId(root.SceneObject));
        Assert.Null(_f.MappedId(child));
        Assert.Null(_f.MappedId(nested.SceneObject));
        Assert.Equal(0, _f.World.AliveEntitiesCount);
        // Only active descendants are unmapped: this one was deactivated after it was mapped.
        Assert.True(BxEntityMappingService.GetEntityPacked(leftInactive, out var stale));
        Assert.Equal(root.EcsPackedEntity, stale);
        // The leftover entry does no harm to this lookup, because it also checks that the entity
        // is alive in the given world.
        Assert.False(BxEntityMappingService.GetEntity(leftInactive, _f.World, out _));
    }

    /// <summary>
    /// Unmapping walks the descendants without asking whose entity they are mapped to. The nested
    /// object thus loses its mapping while its entity lives on, reachable only through its own
    /// BxEntity handle.
    /// </summary>
    [Fact]
    public void Destroying_only_the_entity_component_unmaps_nested_objects_and_deletes_only_its_own_entity()
    {
        var root = _f.Entity("Root", mapChildren: true);
        var nested = _f.Entity("Nested", root.SceneObject);
        _f.Inject(root.SceneObject);

        SceneObject.Destroy(root);
        _f.Host.Step();

        Assert.False(root.EcsPackedEntity.Unpack(_f.World, out _));
        Assert.True(nested.EcsPackedEntity.Unpack(_f.World, out _));
        Assert.False(BxEntityMappingService.GetEntityPacked(nested.SceneObject, out _));
    }

    [Fact]
    public void The_later_of_two_entity_objects_that_reach_one_descendant_owns_its_mapping()
    {
        var first = _f.Entity("First", mapChildren: true);
        var second = _f.Entity("Second", mapChildren: true);
        var shared = _f.Object("Shared", first.SceneObject);
        _f.Inject(first.SceneObject);
        // Moves the shared child without touching its mapping; only the second injection rewrites
        // it, so the last entity to map an object wins.
        shared.Transform.SetParent(second.Transform, false);
        _f.Inject(second.SceneObject);

        Assert.Equal(second.EcsPackedEntity.Id, _f.MappedId(shared));
    }

    [Fact]
    public void Mapping_lookups_test_the_callers_world_and_unmapped_objects_give_nothing()
    {
        var entity = _f.Entity("Thing");
        _f.Container.Inject(entity);
        // Only the caller's world is consulted: one that never held this id says no.
        var other = new World();

        Assert.False(BxEntityMappingService.GetEntity(entity.SceneObject, other, out var id));
        // The id is filled in even though the lookup returned false, so callers must test the
        // result and not the id.
        Assert.Equal(entity.EcsPackedEntity.Id, id);

        var stranger = _f.Object("Stranger");
        Assert.False(BxEntityMappingService.GetEntity(stranger, _f.World, out id));
        Assert.Equal(0, id);
        Assert.False(BxEntityMappingService.GetEntityPacked(stranger, out var packed));
        Assert.True(packed.IsNone);
    }

    [Fact]
    public void A_deleted_entity_is_not_found_alive_but_its_stale_handle_is_still_returned()
    {
        var entity = _f.Entity("Thing");
        _f.Container.Inject(entity);
        _f.World.DelEntity(entity.EcsPackedEntity.Id);
        // Creating another entity gives the world a chance to reuse the freed id; the old handle
        // must not be taken for the newcomer.
        _f.World.NewEntity();

        Assert.False(BxEntityMappingService.GetEntity(entity.SceneObject, _f.World, out _));
        Assert.True(BxEntityMappingService.GetEntityPacked(entity.SceneObject, out var stale));
        Assert.Equal(entity.EcsPackedEntity, stale);
    }

    [Fact]
    public void An_entity_object_naming_an_unconfigured_world_fails_clearly_before_creating_anything()
    {
        var entity = _f.Entity("Orphan");
        // This world is absent from the fixture's database, which lists only the default one.
        entity.EcsWorld = new BxEcsWorld("0f0f0f0f-0000-0000-0000-000000000001", "Elsewhere");
        var child = _f.Object("Child", entity.SceneObject);
        entity.MapChildren = true;

        // The failure doesn't reach the caller: it is logged as an exception, so the test looks
        // for it in the captured log.
        _f.Container.Inject(entity);

        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Exception &&
            e.Message.Contains("BxEntity on 'Orphan': world 'Elsewhere' (0f0f0f0f-0000-0000-0000-000000000001) is not configured"));
        Assert.Equal(0, _f.World.UsedEntitySlots);
        Assert.Null(entity.World);
        Assert.False(BxEntityMappingService.GetEntityPacked(entity.SceneObject, out _));
        Assert.False(BxEntityMappingService.GetEntityPacked(child, out _));

        // Tearing down an entity object that never got its entity must work as well, and the step
        // must not create one late.
        SceneObject.Destroy(entity.SceneObject);
        _f.Host.Step();
        Assert.Equal(0, _f.World.UsedEntitySlots);
    }

    [Fact]
    public void A_failing_set_up_leaves_no_entity_nor_mapping_and_a_later_injection_can_try_again()
    {
        var earlier = _f.Entity("Earlier", mapChildren: true);
        var child = _f.Object("Child", earlier.SceneObject);
        _f.Inject(earlier.SceneObject);

        var entity = _f.Entity("Broken", mapChildren: true);
        // The child still carries the mapping to Earlier when it moves. Injecting Broken takes
        // that mapping over first, so the rollback has a previous value to restore and not just
        // entries to delete.
        child.Transform.SetParent(entity.Transform, false);
        var own = _f.Object("Own", entity.SceneObject);
        var probe = (SetupProbe)entity.SceneObject.AddComponent(new SetupProbe { Label = "fails", Throw = true });
        entity.SceneObject.AddComponent(new SetupProbe { Label = "never" });

        _f.Container.Inject(entity);

        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("setup failed: fails"));
        // The probe labelled "never" stays uncalled: the first failure ends the set-up.
        Assert.Equal(new[] { "fails" }, SetupProbe.Calls);
        // The one survivor is the entity of Earlier; Broken's was deleted again.
        Assert.Equal(1, _f.World.AliveEntitiesCount);
        Assert.Null(entity.World);
        Assert.False(BxEntityMappingService.GetEntityPacked(entity.SceneObject, out _));
        Assert.False(BxEntityMappingService.GetEntityPacked(own, out _));
        // The mapping it had replaced is back.
        Assert.Equal(earlier.EcsPackedEntity.Id, _f.MappedId(child));

        // The failed attempt left the component without an entity, so this injection runs in full,
        // unlike a repeat after a success, which does nothing.
        probe.Throw = false;
        _f.Container.Inject(entity);
        Assert.Equal(2, _f.World.AliveEntitiesCount);
        Assert.Equal(entity.EcsPackedEntity.Id, _f.MappedId(own));
    }
}

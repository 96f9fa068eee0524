/*
 * Pins down the rules of the entity store: component slots and their reset hook, entity handles,
 * pool lookup by type, misuse errors, destruction and growth. Each test that needs entities builds
 * its own World, takes pools from it with GetPool and then adds or deletes components. Components
 * with a hook keep their list object when a slot is freed, so several tests hold on to that list
 * and check its identity or content after a delete. Handles pair an entity id with a generation,
 * because ids are reused.
 */
using Engine.Ecs;

namespace Engine.Tests.Ecs;

public class WorldTests
{
    [Fact]
    public void Reset_hook_runs_before_first_use_of_a_slot_and_on_every_delete()
    {
        var world = new World();
        var pool = world.GetPool<Contacts>();
        var a = world.NewEntity();
        var b = world.NewEntity();

        ref var first = ref pool.Add(a);
        Assert.NotNull(first.Others);
        // A slot that was never used is reset once before Add returns it, which is why the list
        // already exists here.
        Assert.Equal(1, first.Resets);
        first.Others.Add(42);
        // The list is kept in a local because the component itself must not be read through the
        // old reference once it is deleted.
        var list = first.Others;

        pool.Del(a);
        Assert.Empty(list);

        // The freed slot comes back with its reset list, not a new one and not a second first-use reset.
        ref var reused = ref pool.Add(b);
        Assert.Same(list, reused.Others);
        // One reset came from the first use and one from Del. The second Add adds none, so the
        // count is 2 and not 3.
        Assert.Equal(2, reused.Resets);
        reused.Others.Add(7);

        // Deleting the entity deletes its components through the same hook.
        world.DelEntity(b);
        Assert.Empty(list);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Swap_remove_keeps_every_slot_with_its_own_list()
    {
        var world = new World();
        var pool = world.GetPool<Contacts>();
        var entities = Enumerable.Range(0, 3).Select(_ => world.NewEntity()).ToArray();
        // Each list holds the id of its own entity, so a list that ends up with the wrong entity
        // shows in the asserts.
        foreach (var e in entities) pool.Add(e).Others.Add(e);

        // Deleting the first of three components leaves a gap that another component has to fill.
        // If only the component were copied, the freed slot would still point to a live entity's
        // list, and the next Add would share it.
        pool.Del(entities[0]);

        Assert.Equal(new[] { entities[1] }, pool.Get(entities[1]).Others);
        Assert.Equal(new[] { entities[2] }, pool.Get(entities[2]).Others);
        var fresh = world.NewEntity();
        ref var added = ref pool.Add(fresh);
        Assert.Empty(added.Others);
        Assert.NotSame(pool.Get(entities[1]).Others, added.Others);
        Assert.NotSame(pool.Get(entities[2]).Others, added.Others);
    }

    [Fact]
    public void Components_without_a_hook_come_back_as_default()
    {
        var world = new World();
        var pool = world.GetPool<Position>();
        var e = world.NewEntity();
        // Add returns a reference to the stored component, so this writes X in the pool and not in
        // a copy.
        pool.Add(e).X = 5;
        pool.Del(e);
        Assert.Equal(0, pool.Add(e).X);
    }

    [Fact]
    public void A_stale_handle_is_not_alive_after_delete_and_reuse()
    {
        var world = new World();
        var e = world.NewEntity();
        var packed = world.PackEntity(e);
        Assert.True(packed.Unpack(world, out var unpacked));
        Assert.Equal(e, unpacked);

        world.DelEntity(e);
        Assert.False(world.IsEntityAlive(e));
        Assert.False(packed.Unpack(world, out _));

        var reused = world.NewEntity();
        Assert.Equal(e, reused);
        // The id is the same after reuse, so only the higher generation tells the new entity from
        // the deleted one.
        Assert.True(world.GetEntityGen(reused) > packed.Gen);
        Assert.False(packed.Unpack(world, out _));
        Assert.True(world.PackEntity(reused).Unpack(world, out _));
        Assert.NotEqual(packed, world.PackEntity(reused));
    }

    [Fact]
    public void The_default_handle_never_unpacks_even_when_entity_0_lives()
    {
        var world = new World();
        var e = world.NewEntity();
        // The first entity gets id 0, which is also the id in a default handle. Without a
        // generation that differs from the default, an unset handle would point to this entity.
        Assert.Equal(0, e);
        Assert.True(default(PackedEntity).IsNone);
        Assert.False(default(PackedEntity).Unpack(world, out _));
        Assert.False(world.PackEntity(e).IsNone);
        // A null world gives false and no exception.
        Assert.False(world.PackEntity(e).Unpack(null, out _));
    }

    [Fact]
    public void Handles_compare_by_id_and_generation()
    {
        var set = new HashSet<PackedEntity> { new(3, 1), new(3, 1), new(3, 2) };
        // Three handles go in, but (3, 1) occurs twice, so equality and hash code must agree to
        // leave 2.
        Assert.Equal(2, set.Count);
        Assert.True(new PackedEntity(3, 1) == new PackedEntity(3, 1));
        Assert.True(new PackedEntity(3, 1) != new PackedEntity(4, 1));
    }

    [Fact]
    public void An_entity_stays_alive_without_components()
    {
        var world = new World();
        var e = world.NewEntity();
        var pool = world.GetPool<Position>();
        pool.Add(e);
        pool.Del(e);
        // Removing the last component does not delete the entity, which keeps its slot until
        // DelEntity.
        Assert.True(world.IsEntityAlive(e));
        Assert.Equal(0, world.GetComponentsCount(e));
        Assert.Equal(1, world.UsedEntitySlots);
    }

    [Fact]
    public void The_pool_of_an_unused_type_is_null_and_a_used_one_works_by_type()
    {
        var world = new World();
        var e = world.NewEntity();
        world.GetPool<Contacts>().Add(e).Others.Add(1);

        // Looking up by type does not create a pool. The result is null until GetPool has been
        // called for that type.
        Assert.Null(world.GetPoolByType(typeof(Unused)));
        var pool = world.GetPoolByType(typeof(Contacts));
        Assert.NotNull(pool);
        Assert.Equal(typeof(Contacts), pool.ComponentType);
        Assert.True(pool.Has(e));
        // GetRaw hands the component out as an object, so it has to be unboxed by a cast.
        Assert.Equal(new[] { 1 }, ((Contacts)pool.GetRaw(e)).Others);
        pool.Del(e);
        // The second Del finds no component and does nothing, unlike a second Add, which throws.
        pool.Del(e);
        Assert.False(world.GetPool<Contacts>().Has(e));
    }

    [Fact]
    public void Pool_misuse_is_reported()
    {
        var world = new World();
        var pool = world.GetPool<Position>();
        var e = world.NewEntity();
        pool.Add(e);
        Assert.Throws<InvalidOperationException>(() => pool.Add(e));
        // The new entity is alive but has no Position, so Get throws instead of returning a
        // default.
        Assert.Throws<InvalidOperationException>(() => pool.Get(world.NewEntity()));
        world.DelEntity(e);
        Assert.Throws<InvalidOperationException>(() => pool.Add(e));
        // The entity is alive here, so the component type is the cause of the error.
        Assert.Throws<ArgumentException>(() => pool.AddRaw(world.NewEntity(), new Velocity()));
    }

    [Fact]
    public void Destroy_deletes_everything_and_retires_the_world()
    {
        var world = new World();
        var e = world.NewEntity();
        world.GetPool<Contacts>().Add(e).Others.Add(1);
        // Taken before Destroy, because the pool is not used after it. The list is found empty
        // below since the reset hook runs for live components too.
        var list = world.GetPool<Contacts>().Get(e).Others;
        var packed = world.PackEntity(e);

        world.Destroy();

        Assert.True(world.IsDestroyed);
        Assert.Empty(list);
        Assert.False(packed.Unpack(world, out _));
        Assert.Throws<InvalidOperationException>(() => world.NewEntity());
    }

    [Fact]
    public void Many_entities_grow_every_store()
    {
        // The starting sizes are far below 1000, so the stores have to grow repeatedly while
        // components are being added.
        var world = new World(new WorldConfig { Entities = 2, PoolDenseSize = 1, FilterDenseSize = 1 });
        var pool = world.GetPool<Position>();
        // The filter is built before there are entities, so it must pick up each one as its
        // Position is added.
        var filter = world.Filter<Position>().End();
        for (var i = 0; i < 1000; i++) pool.Add(world.NewEntity()).X = i;
        var sum = 0f;
        foreach (var e in filter) sum += pool.Get(e).X;
        // The sum of 0 to 999 is 499500, which a float holds exactly, as it does each partial sum,
        // so no tolerance is needed.
        Assert.Equal(999 * 1000 / 2, sum);
        Assert.Equal(1000, filter.Count);
    }
}

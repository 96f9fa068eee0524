/*
 * Checks that an EntityFilter can be walked while its entities and components change. Component
 * pools change at once, but the filter is locked during a foreach and applies joins and leaves
 * when the outermost walk ends. Cases describes one change each, and the theory runs it inside
 * Ctx.Walk on a fresh world, then walks again to see the final members. The other tests cover
 * exceptions inside a walk, sharing of filters and rejected masks.
 */
using Engine.Ecs;

namespace Engine.Tests.Ecs;

public class FilterIterationTests
{
    // Five entities e0..e4 with Position; the filter is Position without Frozen. Each case acts when the
    // walk reaches the entity named in `at`; `visited` is what that walk must see (each once, in order)
    // and `after` the members once the walk has ended, in filter order.
    public sealed record Case(string Name, int At, Action<Ctx, int> Act, int[] Visited, int[] After)
    {
        /// <summary>
        /// Shows the case by its name in test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A fresh world per instance gives the entities the ids 0 to 4, which the expected arrays use
    /// as literal numbers.
    /// </summary>
    public sealed class Ctx
    {
        public readonly World World = new();
        public readonly ComponentPool<Position> Positions;
        public readonly ComponentPool<Frozen> Frozen;
        public readonly EntityFilter Filter;
        public readonly int[] E = new int[5];

        public Ctx()
        {
            Positions = World.GetPool<Position>();
            Frozen = World.GetPool<Frozen>();
            // The filter is built while the world is empty, so the entities enter it one by one as
            // Position is added.
            Filter = World.Filter<Position>().Exc<Frozen>().End();
            for (var i = 0; i < E.Length; i++)
            {
                E[i] = World.NewEntity();
                Positions.Add(E[i]).X = i;
            }
        }

        /// <summary>
        /// Returns the ids in visiting order while the foreach holds the lock. The result of
        /// onVisit is ignored, so a callback cannot stop the walk.
        /// </summary>
        public List<int> Walk(Func<int, bool>? onVisit = null)
        {
            var seen = new List<int>();
            foreach (var e in Filter)
            {
                // Recorded before the callback, so an entity that the callback removes still
                // counts as visited.
                seen.Add(e);
                onVisit?.Invoke(e);
            }
            return seen;
        }
    }

    /// <summary>
    /// A removal fills the gap with the last member: taking 2 out of [0,1,2,3,4] leaves [0,1,4,3].
    /// An entity that only loses its match is still visited in the current walk, whereas a deleted
    /// entity not yet reached is passed over.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("delete component of a later member", 1, (c, _) => c.Positions.Del(c.E[3]),
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 2, 4]),
        new("delete component of the current member", 2, (c, e) => c.Positions.Del(e),
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 4, 3]),
        new("add an excluded component to a later member", 0, (c, _) => c.Frozen.Add(c.E[4]),
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 2, 3]),
        new("delete a later member entity", 1, (c, _) => c.World.DelEntity(c.E[3]),
            Visited: [0, 1, 2, 4], After: [0, 1, 2, 4]),
        new("delete an earlier member entity", 3, (c, _) => c.World.DelEntity(c.E[0]),
            Visited: [0, 1, 2, 3, 4], After: [4, 1, 2, 3]),
        new("new entity joins after the walk", 0, (c, _) =>
            {
                // The new entity gets id 5 and joins the filter only after the walk, so it is
                // missing from Visited and last in After.
                var e = c.World.NewEntity();
                c.Positions.Add(e);
            },
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 2, 3, 4, 5]),
        new("leave and join again moves to the end", 1, (c, _) =>
            {
                // Both changes wait for the end of the walk and are applied in order: removing 2
                // gives [0,1,4,3], then adding it again puts it last.
                c.Frozen.Add(c.E[2]);
                c.Frozen.Del(c.E[2]);
            },
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 4, 3, 2]),
        new("join and leave again is no change", 1, (c, _) =>
            {
                // The join is still pending when the component is deleted, so the two cancel out
                // and the order stays untouched.
                var e = c.World.NewEntity();
                c.Positions.Add(e);
                c.Positions.Del(e);
            },
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 2, 3, 4]),
        new("an entity that joined during the walk is deleted in it", 1, (c, _) =>
            {
                // Deleting an entity whose join is still pending must drop that join too, or a
                // dead id would enter the filter.
                var e = c.World.NewEntity();
                c.Positions.Add(e);
                c.World.DelEntity(e);
            },
            Visited: [0, 1, 2, 3, 4], After: [0, 1, 2, 3, 4]),
        new("deleted id is not reused during the walk", 1, (c, _) =>
            {
                c.World.DelEntity(c.E[2]);
                var e = c.World.NewEntity();
                // Reusing id 2 now would let the walk meet a different entity under an old id, so
                // the new one gets 5.
                Assert.NotEqual(c.E[2], e);
                c.Positions.Add(e);
            },
            Visited: [0, 1, 3, 4], After: [0, 1, 4, 3, 5]),
        new("nested walk deletes and adds", 1, (c, _) =>
            {
                var inner = c.Walk(e =>
                {
                    // The inner walk makes both changes: it freezes 2 when it reaches 0 and
                    // deletes 4 when it reaches 3. Neither walk then visits 4, but both still
                    // visit 2.
                    if (e == c.E[3]) c.World.DelEntity(c.E[4]);
                    if (e == c.E[0]) c.Frozen.Add(c.E[2]);
                    return true;
                });
                Assert.Equal(new[] { 0, 1, 2, 3 }, inner);
                // The end of the inner walk must not unlock the filter, because the outer one is
                // still running.
                Assert.True(c.Filter.IsLocked);
            },
            Visited: [0, 1, 2, 3], After: [0, 1, 3]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Changes_during_a_locked_walk_skip_nothing_and_repeat_nothing(Case test)
    {
        var c = new Ctx();
        var visited = c.Walk(e =>
        {
            // At is an index into E. The change is made once, when the walk reaches that entity,
            // and e is passed on for cases that act on the current one.
            if (e == c.E[test.At]) test.Act(c, e);
            return true;
        });

        Assert.Equal(test.Visited, visited);
        Assert.False(c.Filter.IsLocked);
        // The second walk makes no changes; it reads the members after the waiting joins and
        // leaves have been applied.
        Assert.Equal(test.After, c.Walk());
        Assert.Equal(test.After.Length, c.Filter.Count);
        foreach (var e in test.After)
        {
            // Each remaining member must still fit the mask, which ties the filter to the actual
            // pool contents.
            Assert.True(c.Positions.Has(e));
            Assert.False(c.Frozen.Has(e));
        }
    }

    [Fact]
    public void Has_answers_at_once_during_a_walk()
    {
        var c = new Ctx();
        foreach (var e in c.Filter)
        {
            if (e != c.E[0]) continue;
            c.Frozen.Add(c.E[1]);
            // Only filter membership waits for the unlock; Has reads the pool, which has already
            // changed.
            Assert.True(c.Frozen.Has(c.E[1]));
            c.Positions.Del(c.E[2]);
            Assert.False(c.Positions.Has(c.E[2]));
        }
    }

    [Fact]
    public void An_exception_inside_a_walk_releases_the_lock()
    {
        var c = new Ctx();
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var e in c.Filter)
            {
                c.Frozen.Add(c.E[0]);
                // Throws with two walks open, so leaving both foreach loops has to release both
                // locks.
                foreach (var _ in c.Filter) throw new InvalidOperationException("boom");
            }
        });

        Assert.False(c.Filter.IsLocked);
        // The pending removal of 0 is applied even though the walk ended by an exception: the last
        // member, 4, moves into its slot.
        Assert.Equal(new[] { 4, 1, 2, 3 }, c.Walk());
        // Unlocked again, so changes apply at once.
        c.Positions.Del(c.E[1]);
        Assert.Equal(3, c.Filter.Count);
    }

    [Fact]
    public void A_filter_is_shared_per_mask_and_filled_from_existing_entities()
    {
        var c = new Ctx();
        var velocities = c.World.GetPool<Velocity>();
        velocities.Add(c.E[1]);
        velocities.Add(c.E[3]);
        c.Frozen.Add(c.E[3]);

        var a = c.World.Filter<Velocity>().Inc<Position>().Exc<Frozen>().End();
        var b = c.World.Filter<Position>().Exc<Frozen>().Inc<Velocity>().End();

        // The same types were named in a different order, so one shared filter shows that order
        // does not matter for a mask.
        Assert.Same(a, b);
        Assert.NotSame(a, c.Filter);
        // The components were added before the filter was built, so it must collect its members
        // from existing entities; 3 is left out because it is frozen.
        Assert.Equal(new[] { c.E[1] }, ToList(a));
        c.Frozen.Del(c.E[3]);
        // The filter also follows later changes: unfreezing 3 adds it at the end.
        Assert.Equal(new[] { c.E[1], c.E[3] }, ToList(a));
    }

    [Fact]
    public void A_mask_cannot_name_a_type_twice()
    {
        var world = new World();
        // The exception comes from the repeated call itself, before End, whether the type is both
        // included and excluded or included twice.
        Assert.Throws<ArgumentException>(() => world.Filter<Position>().Exc<Position>());
        Assert.Throws<ArgumentException>(() => world.Filter<Position>().Inc<Velocity>().Inc<Velocity>());
    }

    /// <summary>
    /// Copies the ids in filter order, so comparisons check order as well as content.
    /// </summary>
    private static List<int> ToList(EntityFilter filter)
    {
        var list = new List<int>();
        foreach (var e in filter) list.Add(e);
        return list;
    }
}

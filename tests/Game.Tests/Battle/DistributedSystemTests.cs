/*
 * Checks how DistributedSystem spreads work over several runs: it queues the entities of a filter
 * and handles a limited number per run. The tests create Explosive entities, run the system list
 * by hand and compare the ids, in order, that the recording subclass noted.
 */
using _Client_.Scripts.ECS.Systems;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace Game.Tests.Battle;

public struct Explosive
{
}

public struct Marked
{
}

/// <summary>A distributed system over <see cref="Explosive"/> that records whom it handled.</summary>
public sealed class RecordingDistributedSystem : DistributedSystem
{
    /// <summary>
    /// Keeps repeats, so an entity handled twice shows up twice.
    /// </summary>
    public readonly List<int> Handled = new();

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        // The base class works from these two inherited fields, so a subclass has to set both
        // here.
        _world = systems.GetWorld();
        _filter = _world.Filter<Explosive>().End();
    }

    protected override void RunOnce(int entity) => Handled.Add(entity);
}

public class DistributedSystemTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private int[] Explosives(int count)
    {
        var entities = new int[count];
        for (var i = 0; i < count; i++)
        {
            entities[i] = _f.World.NewEntity();
            _f.Pool<Explosive>().Add(entities[i]);
        }
        return entities;
    }

    [Fact]
    public void Five_entities_are_handled_one_per_run_in_queue_order_and_then_queued_again()
    {
        var system = new RecordingDistributedSystem();
        var list = _f.Systems(system);
        var e = Explosives(5);

        for (var i = 0; i < 5; i++) list.Run();
        Assert.Equal(e, system.Handled);

        // Each is queued again by the next runs, once.
        for (var i = 0; i < 5; i++) list.Run();
        Assert.Equal(e.Concat(e), system.Handled);
    }

    [Fact]
    public void Entries_that_died_left_the_filter_or_were_reused_are_dropped_without_using_up_the_turn()
    {
        var system = new RecordingDistributedSystem();
        var list = _f.Systems(system);
        var e = Explosives(5);
        // Queues all five and handles the first, leaving e[1] to e[4] waiting. Each of the next
        // steps spoils one of those entries in a different way.
        list.Run();
        Assert.Equal(new[] { e[0] }, system.Handled);

        _f.World.DelEntity(e[1]);
        _f.Pool<Explosive>().Del(e[2]);
        // The freed id comes back with a new generation: the queued handle no longer names it.
        _f.World.DelEntity(e[3]);
        var reused = _f.World.NewEntity();
        _f.Pool<Explosive>().Add(reused);
        Assert.Equal(e[3], reused);

        list.Run();

        // One run passes over three stale entries and still handles e[4]; the reused id doesn't
        // inherit the old entry's place.
        Assert.Equal(new[] { e[0], e[4] }, system.Handled);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 4)]
    public void A_run_handles_at_most_the_configured_number(int maximum, int expected)
    {
        // In the case of 10 only four entities exist, so the run stops at 4 and handles none of
        // them twice.
        var system = new RecordingDistributedSystem { MaximumNumberOfEntitiesAtTime = (byte)maximum };
        var list = _f.Systems(system);
        Explosives(4);

        list.Run();

        Assert.Equal(expected, system.Handled.Count);
    }
}

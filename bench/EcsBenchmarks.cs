using BenchmarkDotNet.Attributes;
using Engine.Ecs;

namespace Bench;

/// <summary>Walking a filter of two components against the same work over a plain array of structs, with the second
/// component added in entity order or in a shuffled order (as a game adds them over time).</summary>
[MemoryDiagnoser]
public class EcsIterationBenchmarks
{
    public struct Position
    {
        public float X, Y, Z;
    }

    public struct Velocity
    {
        public float X, Y, Z;
    }

    private struct Body
    {
        public Position Position;
        public Velocity Velocity;
    }

    [Params(100_000)]
    public int Entities;

    [Params(false, true)]
    public bool MixedOrder;

    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<Position> _positions = null!;
    private ComponentPool<Velocity> _velocities = null!;
    private Body[] _bodies = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _positions = _world.GetPool<Position>();
        _velocities = _world.GetPool<Velocity>();
        _filter = _world.Filter<Position>().Inc<Velocity>().End();
        _bodies = new Body[Entities];
        var entities = new int[Entities];
        for (var i = 0; i < Entities; i++)
        {
            entities[i] = _world.NewEntity();
            _positions.Add(entities[i]);
            _bodies[i].Velocity = new Velocity { X = 1, Y = 2, Z = 3 };
        }
        if (MixedOrder) new Random(11).Shuffle(entities);
        foreach (var e in entities) _velocities.Add(e) = new Velocity { X = 1, Y = 2, Z = 3 };
    }

    [Benchmark(Baseline = true)]
    public float ArrayOfStructs()
    {
        var bodies = _bodies;
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var body = ref bodies[i];
            body.Position.X += body.Velocity.X;
        }
        return bodies[0].Position.X;
    }

    [Benchmark]
    public float FilterWalk()
    {
        var positions = _positions;
        var velocities = _velocities;
        foreach (var e in _filter)
        {
            ref var position = ref positions.Get(e);
            ref readonly var velocity = ref velocities.Get(e);
            position.X += velocity.X;
        }
        return positions.Get(0).X;
    }
}

/// <summary>One component added to and deleted from entities, with 0, 1 or 2 filters watching it.</summary>
[MemoryDiagnoser]
public class EcsAddRemoveBenchmarks
{
    private struct Position
    {
    }

    private struct Marker
    {
    }

    private const int Batch = 1000;

    /// <summary>Filters kept up to date by every add and delete: Position with Marker, Position without Marker.</summary>
    [Params(0, 1, 2)]
    public int WatchingFilters;

    private ComponentPool<Marker> _markers = null!;
    private int[] _entities = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        var positions = world.GetPool<Position>();
        _markers = world.GetPool<Marker>();
        if (WatchingFilters >= 1) world.Filter<Position>().Inc<Marker>().End();
        if (WatchingFilters >= 2) world.Filter<Position>().Exc<Marker>().End();
        _entities = new int[Batch];
        for (var i = 0; i < Batch; i++)
        {
            _entities[i] = world.NewEntity();
            positions.Add(_entities[i]);
        }
    }

    /// <summary>Per operation: half of the figures are adds, half deletes.</summary>
    [Benchmark(OperationsPerInvoke = Batch * 2)]
    public void AddThenDel()
    {
        var markers = _markers;
        var entities = _entities;
        for (var i = 0; i < entities.Length; i++) markers.Add(entities[i]);
        for (var i = 0; i < entities.Length; i++) markers.Del(entities[i]);
    }
}

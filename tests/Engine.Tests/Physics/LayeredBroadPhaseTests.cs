/*
 * Runs one seeded crowd under the plain grid and again under the layered grid, and requires the
 * same calls in the same sequence. Every object's OrderLog writes to one shared list, so the order
 * between objects is recorded along with the calls themselves. A marker line before each step ties
 * the calls to their step.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>The layered grid against the plain grid: the same contact calls, in the same order across objects.</summary>
public sealed class LayeredBroadPhaseTests
{
    private sealed class OrderLog : SceneComponent, IContactListener
    {
        /// <summary>
        /// Has to be set right after AddComponent, before the next step runs; a contact call would
        /// otherwise meet a null list.
        /// </summary>
        public List<string> Calls = null!;

        private void Add(string what, Collider other) => Calls.Add($"{Name} {what} {other.Name}");
        public void OnTriggerEnter(Collider other) => Add("enter", other);
        public void OnTriggerStay(Collider other) => Add("stay", other);
        public void OnTriggerExit(Collider other) => Add("exit", other);
        public void OnCollisionEnter(Collision c) => Add("collision-enter", c.Collider);
        public void OnCollisionStay(Collision c) => Add("collision-stay", c.Collider);
        public void OnCollisionExit(Collision c) => Add("collision-exit", c.Collider);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_layered_grid_reports_the_plain_grids_contacts_in_its_order(int seed)
    {
        var grid = Crowd(BroadPhaseKind.Grid, seed);
        // Makes sure the crowd touches and parts often enough for the comparison to mean
        // something. The step markers contain neither word and are not counted.
        Assert.True(grid.Count(e => e.Contains("enter")) > 20 && grid.Count(e => e.Contains("exit")) > 10, $"only {grid.Count} calls");
        // The lists are compared unsorted, so two calls that swap places within a step already
        // fail the test.
        Assert.Equal(grid, Crowd(BroadPhaseKind.LayeredGrid, seed));
    }

    // Five layers, two of them blind to themselves and one to another, a floor and a large moving box among
    // movers of mixed sizes packed into a small square, some switched off and on.
    private static List<string> Crowd(BroadPhaseKind broadPhase, int seed)
    {
        // Pairs 1-1, 2-2 and 1-3 are switched off; layers 0 and 4 keep their defaults, so the
        // floor and the wall can meet every layer used here.
        var settings = new PhysicsSettings();
        settings.SetCollision(1, 1, false);
        settings.SetCollision(2, 2, false);
        settings.SetCollision(1, 3, false);
        using var f = new PhysicsFixture(settings);
        f.World.BroadPhase = broadPhase;
        var random = new Random(seed);
        var calls = new List<string>();
        var movers = new List<(SceneObject o, Vector3 v)>();
        // The top of the floor is at y 0 and centres are drawn from y 0 to 2, so many bodies reach
        // into it. At 40 by 40 it is far larger than the other shapes.
        f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)).AddComponent<OrderLog>().Calls = calls;
        var wall = f.Box("Wall", new Vector3(-8f, 1f, 0f), new Vector3(1f, 2f, 30f), trigger: true, layer: 4);
        PhysicsFixture.Kinematic(wall);
        wall.AddComponent<OrderLog>().Calls = calls;
        // At 0.4 per step the wall travels 16 in 40 steps, from x -8 to 8, and so sweeps the whole
        // square from -7 to 7.
        movers.Add((wall, new Vector3(0.4f, 0f, 0f)));
        for (var i = 0; i < 90; i++)
        {
            var at = new Vector3(random.NextSingle() * 14f - 7f, random.NextSingle() * 2f, random.NextSingle() * 14f - 7f);
            // Gives 0 to 4. It is drawn for each body between its position and its size, and
            // moving it would change the crowd that a seed stands for.
            var layer = random.Next(5);
            var o = i % 3 == 0
                ? f.Box($"B{i}", at, new Vector3(0.5f + random.NextSingle() * 3f, 1f, 0.5f + random.NextSingle()), trigger: i % 2 == 0, layer: layer)
                : f.Sphere($"S{i}", at, 0.2f + random.NextSingle() * 1.2f, trigger: i % 2 == 0, layer: layer);
            if (i % 4 != 0)
            {
                PhysicsFixture.Kinematic(o);
                movers.Add((o, new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.6f));
            }
            o.AddComponent<OrderLog>().Calls = calls;
        }
        for (var step = 0; step < 40; step++)
        {
            calls.Add($"step {step}");
            foreach (var (o, v) in movers) o.Transform.Position += v;
            // Flips one mover's collider at steps 3, 10, 17, 24, 31 and 38, so contacts also begin
            // or end without a move.
            if (step % 7 == 3) movers[step % movers.Count].o.GetComponents<Collider>()[0].Enabled ^= true;
            f.Steps(1);
        }
        return calls;
    }
}

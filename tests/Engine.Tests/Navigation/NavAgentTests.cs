/*
 * Drives navigation agents through a headless scene and checks where they end up and what they
 * report on the way. Each test builds a fixture, adds any obstacles and bakes the surface before
 * creating agents, then steps the host once before giving destinations. SetDestination only
 * accepts or refuses a request; the path search runs in a later step, and further steps move the
 * agent. Assertions made between two steps therefore see pending searches or the state left by the
 * last frame. Positions are compared with tolerances, as walkable areas and stopping points are
 * not exact.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Checks the crowd's shape from several sides: a lower and an upper distance to the goal, the
    /// smallest gap between two agents, and all eight sectors of the circle. For the sectors, Atan2
    /// plus pi runs from 0 to 2 pi and is divided by pi / 4; the remainder by 8 folds the top end,
    /// 8, back to sector 0.
    /// </summary>
    [Fact]
    public void Two_hundred_agents_sent_to_one_point_end_on_a_ring_none_inside_another()
    {
        using var f = new NavFixture(60f, 60f);
        f.Bake();
        var agents = new List<NavAgent>();
        for (var i = 0; i < 200; i++)
        {
            // Spread on a square outline 40 m wide.
            var side = i % 4;
            // The integer division i / 4 gives 0 to 49, so t runs from -20 to 19.2 in steps of
            // 0.8. Agent 5 has side 1 and t -19.2, so it starts at (-19.2, 0, 20). Agents 0 and 2
            // both start at (-20, 0, -20), so separation has to part them as well.
            var t = (i / 4) / 50f * 40f - 20f;
            var at = side switch { 0 => new Vector3(t, 0f, -20f), 1 => new Vector3(t, 0f, 20f), 2 => new Vector3(-20f, 0f, t), _ => new Vector3(20f, 0f, t) };
            var a = f.Agent(at);
            a.StoppingDistance = 1.5f;
            agents.Add(a);
        }
        f.Host.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(Vector3.Zero));

        f.Host.RunSeconds(20f);

        var positions = agents.Select(a => a.Transform.Position).ToArray();
        // Nobody stands in the middle: the first to arrive hold the stopping distance, the rest gather behind.
        Assert.All(positions, p => Assert.True(new Vector2(p.X, p.Z).Length() >= 1.2f, $"{p} is inside the ring"));
        // Compares each pair once, on the floor plane only. Two radii of 0.5 would touch at 1; the
        // limit of 0.8 tolerates a slight overlap in a dense crowd.
        var closest = float.MaxValue;
        for (var i = 0; i < positions.Length; i++)
            for (var j = i + 1; j < positions.Length; j++)
                closest = MathF.Min(closest, Vector2.Distance(new Vector2(positions[i].X, positions[i].Z), new Vector2(positions[j].X, positions[j].Z)));
        Assert.True(closest >= 0.8f, $"two agents stand {closest} apart; their radii add up to 1");
        // A crowd around the point, not a line: every eighth of the circle holds agents, and they stand close.
        for (var sector = 0; sector < 8; sector++)
            Assert.Contains(positions, p => (int)MathF.Floor((MathF.Atan2(p.Z, p.X) + MathF.PI) / (MathF.PI / 4f)) % 8 == sector);
        Assert.All(positions, p => Assert.True(new Vector2(p.X, p.Z).Length() < 10f, $"{p} never joined the crowd"));
        Assert.All(positions, p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void An_agent_walks_around_an_obstacle_to_its_destination()
    {
        using var f = new NavFixture();
        f.Obstacle(0f, 0f, 4f, 4f);
        f.Bake();
        var a = f.Agent(new Vector3(-6f, 0f, 0f));
        a.StoppingDistance = 0.2f;
        f.Host.Step();
        Assert.True(a.SetDestination(new Vector3(6f, 0f, 0f)));
        // No step has run since the request, so the search is still waiting and the remaining
        // distance is reported as infinite. Code that compares it with a stopping distance thus
        // cannot mistake a pending path for an arrival.
        Assert.True(a.PathPending);
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);

        f.Host.Step();
        Assert.False(a.PathPending);
        var total = a.RemainingDistance;
        // With the 0.5 margin the obstacle blocks a 5 x 5 square. The shortest way around its
        // corners is two legs of about 4.3 plus 5, about 13.6 in all, against 12 straight through.
        Assert.InRange(total, 12.5f, 16f);
        var closestToObstacle = float.MaxValue;
        for (var i = 0; i < 600 && a.RemainingDistance > a.StoppingDistance + 0.01f; i++)
        {
            f.Host.Step();
            var p = a.Transform.Position;
            // The larger of |x| and |z| tells how large a square around the origin the agent has
            // reached: 2 is the obstacle's face and 2.5 the edge of the walkable area. The limit
            // of 2.4 leaves 0.1 for cutting a corner.
            closestToObstacle = MathF.Min(closestToObstacle, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(6f, 0f, 0f)) <= 0.25f);
        Assert.True(closestToObstacle >= 2.4f, $"came within {closestToObstacle} of the obstacle's centre lines");
        f.Host.RunFrames(10);
        Assert.True(a.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Searches_beyond_the_frame_budget_stay_pending()
    {
        using var f = new NavFixture();
        f.Obstacle(0f, 0f, 4f, 4f);
        f.Bake();
        var world = f.Host.Runtime.GetModule<NavigationWorld>();
        // With one search per frame, three requests need three frames and are answered in the
        // order they were made: the first step clears agent 0, the next two clear the others.
        world.SearchBudgetPerFrame = 1;
        var agents = Enumerable.Range(0, 3).Select(i => f.Agent(new Vector3(-6f, 0f, i * 0.5f - 0.5f))).ToArray();
        f.Host.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(6f, 0f, 0f));
        Assert.All(agents, a => Assert.True(a.PathPending));

        f.Host.Step();
        Assert.Equal([false, true, true], agents.Select(a => a.PathPending));
        f.Host.RunFrames(2);
        Assert.All(agents, a => Assert.False(a.PathPending));
    }

    [Fact]
    public void Following_a_moving_target_every_frame()
    {
        using var f = new NavFixture(40f, 40f);
        f.Obstacle(0f, 0f, 2f, 6f);
        f.Bake();
        var a = f.Agent(new Vector3(-8f, 0f, 0f));
        a.Speed = 5f;
        f.Host.Step();
        // The target is a struct handed over by value, so the agent learns of each move only
        // through a new SetDestination call. It walks from z -8 to about 10, and asking again
        // every frame must neither be refused nor keep the agent from making progress.
        var target = new Vector3(8f, 0f, -8f);
        for (var frame = 0; frame < 600; frame++)
        {
            // The target walks across slower than the agent, past the obstacle's far side.
            target.Z = -8f + frame * 0.03f;
            Assert.True(a.SetDestination(target));
            f.Host.Step();
        }
        Assert.True(Vector3.Distance(a.Transform.Position, target) < 0.5f, $"{a.Transform.Position} vs {target}");
    }

    [Fact]
    public void An_agent_carries_on_from_where_it_was_pushed()
    {
        using var f = new NavFixture();
        f.Obstacle(0f, 6f, 4f, 4f);
        f.Bake();
        var a = f.Agent(new Vector3(-6f, 0f, 0f));
        f.Host.Step();
        a.SetDestination(new Vector3(6f, 0f, 0f));
        f.Host.RunFrames(30);
        var before = a.Transform.Position;

        // Knock-back: the push system stops the agent and moves the object itself.
        var speed = a.Speed;
        a.Speed = 0f;
        a.Velocity = Vector3.Zero;
        // With speed and velocity at zero the agent must accept the new position and not pull the
        // object back to where it last stood. The destination stays set throughout.
        a.Transform.Position = before + new Vector3(0f, 0f, -2f);
        f.Host.Step();
        Assert.True(Vector3.Distance(a.Transform.Position, before + new Vector3(0f, 0f, -2f)) < 1e-4f, "a stopped agent stays where it was put");

        // Pushed into the obstacle: it steps out to the nearest walkable point.
        a.Transform.Position = new Vector3(0f, 0f, 5f);
        f.Host.Step();
        Assert.True(NavMesh.SamplePosition(a.Transform.Position, out var hit, 0.01f), $"{a.Transform.Position} is not walkable");

        // Restoring the speed is enough to finish the journey; no new destination is given after
        // the two pushes.
        a.Speed = speed;
        f.Host.RunSeconds(6f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(6f, 0f, 0f)) < 0.3f);
    }

    [Fact]
    public void Reset_warp_stop_and_disable()
    {
        using var f = new NavFixture();
        f.Bake();
        var a = f.Agent(new Vector3(-6f, 0f, 0f));
        f.Host.Step();
        Assert.True(a.IsOnNavMesh);
        a.SetDestination(new Vector3(6f, 0f, 0f));
        f.Host.RunFrames(20);
        Assert.True(a.HasPath);
        Assert.True(a.Velocity.Length() > 1f);

        // Stopping brakes the agent but keeps its path, while ResetPath below drops it at once.
        // Without a path the remaining distance is 0, unlike the infinity of a pending one.
        a.IsStopped = true;
        f.Host.RunFrames(60);
        Assert.True(a.Velocity.Length() < 0.01f);
        Assert.True(a.HasPath);
        a.IsStopped = false;

        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);

        // Warp snaps the point to the walkable surface, here from y 0.5 down to 0, and returns
        // false for a point far off the 20 x 20 floor.
        Assert.True(a.Warp(new Vector3(3f, 0.5f, 3f)));
        Assert.Equal(new Vector3(3f, 0f, 3f), a.Transform.Position, new Vec3Near(0.25f));
        Assert.False(a.Warp(new Vector3(50f, 0f, 50f)));

        // A disabled agent counts as off the mesh and refuses destinations, and the frames that
        // follow must not move its object at all.
        a.Enabled = false;
        Assert.False(a.SetDestination(Vector3.Zero));
        Assert.False(a.IsOnNavMesh);
        var held = a.Transform.Position;
        f.Host.RunFrames(10);
        Assert.Equal(held, a.Transform.Position);
    }

    [Fact]
    public void Destinations_off_the_area_or_out_of_reach_are_refused()
    {
        using var f = new NavFixture();
        // Four walls enclose x and z from 5 to 9 without a gap. The middle is walkable but cannot
        // be reached from outside, so the refusal below is about reach and not about the point
        // itself.
        f.Obstacle(7f, 4.75f, 5.5f, 0.5f);
        f.Obstacle(7f, 9.25f, 5.5f, 0.5f);
        f.Obstacle(4.75f, 7f, 0.5f, 5f);
        f.Obstacle(9.25f, 7f, 0.5f, 5f);
        f.Bake();
        var a = f.Agent(new Vector3(-6f, 0f, 0f));
        var lost = f.Agent(new Vector3(50f, 0f, 0f));
        f.Host.Step();
        Assert.False(a.SetDestination(new Vector3(7f, 0f, 7f)), "inside a closed room");
        Assert.False(a.SetDestination(new Vector3(40f, 0f, 0f)), "far off the floor");
        // Walkable ground ends at 9.5, half the floor less the margin. This point is 1 m beyond it
        // and is accepted, while 40 is over 30 m away and is refused.
        Assert.True(a.SetDestination(new Vector3(10.5f, 0f, 0f)), "just off the floor's edge");
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(Vector3.Zero));
        var path = new NavPath();
        Assert.True(a.CalculatePath(new Vector3(-6f, 0f, -6f), path));
        Assert.False(a.CalculatePath(new Vector3(7f, 0f, 7f), path));
    }

    /// <summary>
    /// Treats two vectors as equal when they lie within the tolerance. Near vectors may differ in
    /// each component, so a constant hash is the one way to keep equal values on equal hash codes.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

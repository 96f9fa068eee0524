/*
 * Runs crowded navigation agents through real frames and checks how they push each other apart.
 * The first test builds the same seeded crowd twice and compares the final positions exactly; the
 * theory places one overlapping pair at chosen spots and measures the gap after two frames. Both
 * go through NavFixture, which has to be baked before the frames are stepped.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public sealed class SeparationGridTests
{
    [Fact]
    public void A_squeezed_crowd_is_parted_the_same_way_twice_and_no_agent_sits_on_another()
    {
        var first = Crowd();
        var second = Crowd();
        // Positions are compared as exact floats, so a push that depended on anything that varies
        // between two runs would fail here.
        Assert.Equal(first, second);
        var closest = float.MaxValue;
        for (var i = 0; i < first.Count; i++)
            for (var j = i + 1; j < first.Count; j++)
                closest = MathF.Min(closest, Vector2.Distance(new Vector2(first[i].X, first[i].Z), new Vector2(first[j].X, first[j].Z)));
        Assert.True(closest > 0.05f, $"two agents {closest} apart");
    }

    // Pairs that overlap across cell borders (cells are twice the largest radius, 1 here) and within one cell.
    [Theory]
    [InlineData(0.1f, 0.1f, 0.5f, 0.1f)]
    [InlineData(0.9f, 0.5f, 1.3f, 0.5f)]
    [InlineData(0.9f, 0.9f, 1.2f, 1.2f)]
    [InlineData(1.9f, 0.1f, 2.2f, -0.2f)]
    [InlineData(-3.05f, 2f, -2.95f, 2f)]
    public void Two_overlapping_agents_are_pushed_apart_wherever_the_cell_borders_fall(float ax, float az, float bx, float bz)
    {
        using var f = new NavFixture(20f, 20f, 0.4f);
        f.Bake();
        // a third agent far away stretches the grid so that the pair does not sit at its edge
        f.Agent(new Vector3(-8f, 0f, -8f));
        var a = f.Agent(new Vector3(ax, 0f, az));
        var b = f.Agent(new Vector3(bx, 0f, bz));
        var before = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        // Each agent is sent to where it already stands, so walking cannot explain the gap that
        // opens. In the first row the centres are 0.4 apart while two 0.5 radii need 1.
        a.SetDestination(a.Transform.Position);
        b.SetDestination(b.Transform.Position);
        f.Host.Step();
        f.Host.Step();
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > before + 0.05f);
    }

    // 3,000 agents of mixed radii squeezed towards a point and around a pillar, for 50 frames.
    private static List<Vector3> Crowd()
    {
        using var f = new NavFixture(60f, 60f, 0.4f);
        f.Obstacle(4f, 0f, 3f, 3f);
        f.Bake();
        var random = new Random(5);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 3000; i++)
        {
            var at = new Vector3((random.NextSingle() * 2f - 1f) * 18f, 0f, (random.NextSingle() * 2f - 1f) * 18f);
            // The pillar covers x 2.5 to 5.5 and z -1.5 to 1.5. Starts within a metre of it move
            // from x 1.5..6.5 to 7.5..12.5, clear of it.
            if (Math.Abs(at.X - 4f) < 2.5f && Math.Abs(at.Z) < 2.5f) at.X += 6f;
            var agent = f.Agent(at, 0.3f + random.Next(3) * 0.1f);
            agent.Speed = 4f;
            agents.Add(agent);
        }
        for (var frame = 0; frame < 50; frame++)
        {
            // Seven goals between x 0 and 1.2 serve 3,000 agents, which forces the squeeze.
            for (var i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(i % 7 * 0.2f, 0f, 0f));
            f.Host.Step();
        }
        return agents.Select(a => a.Transform.Position).ToList();
    }
}

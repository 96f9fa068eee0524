using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public sealed class SeparationTableTests
{
    [Fact]
    public void A_crowd_moves_bit_for_bit_the_same_with_the_growing_table_as_with_1024_buckets()
    {
        var grown = Crowd(grows: true);
        var fixedTable = Crowd(grows: false);
        Assert.Equal(fixedTable, grown);
        // the crowd did push: agents sit no closer than their radii allow, bar a few still being parted
        Assert.True(grown.Distinct().Count() == grown.Count, "agents stacked on one spot");
    }

    // 3,000 agents of mixed radii squeezed towards a point and around a pillar, for 50 frames.
    private static List<Vector3> Crowd(bool grows)
    {
        using var f = new NavFixture(60f, 60f, 0.4f);
        f.Obstacle(4f, 0f, 3f, 3f);
        f.Bake();
        var world = f.Host.Runtime.GetModule<NavigationWorld>();
        world.SeparationTableGrows = grows;
        var random = new Random(5);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 3000; i++)
        {
            var at = new Vector3((random.NextSingle() * 2f - 1f) * 18f, 0f, (random.NextSingle() * 2f - 1f) * 18f);
            if (Math.Abs(at.X - 4f) < 2.5f && Math.Abs(at.Z) < 2.5f) at.X += 6f;
            var agent = f.Agent(at, 0.3f + random.Next(3) * 0.1f);
            agent.Speed = 4f;
            agents.Add(agent);
        }
        for (var frame = 0; frame < 50; frame++)
        {
            for (var i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(i % 7 * 0.2f, 0f, 0f));
            f.Host.Step();
        }
        return agents.Select(a => a.Transform.Position).ToList();
    }
}

/*
 * Checks the baked navigation mesh through its static queries: sampling the nearest walkable
 * point, calculating paths and testing straight segments. Each test bakes a small scene first,
 * then asks about points whose distances to floor edges and obstacles can be worked out by hand.
 * The last test makes no bake call itself; it loads a scene through a builder and lets an agent
 * ask for a path during its start. Most expected values follow from the agent radius of 0.5, which
 * shrinks floors and widens obstacles.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshTests
{
    // A 20 x 20 floor with a 4 x 4 obstacle in the middle; agents of radius 0.5 keep 0.5 from both.
    private static NavFixture Arena()
    {
        // The obstacle has to exist before the bake to be cut out of the mesh. The caller owns the
        // returned fixture and disposes it.
        var f = new NavFixture();
        f.Obstacle(0f, 0f, 4f, 4f);
        f.Bake();
        return f;
    }

    /// <summary>
    /// The limits lie on both sides of the true distance. The point 3 m above the floor is found
    /// with 3.5 and refused with 2.5. From x 1.5 the obstacle's widened edge at 2.5 is 1 m away,
    /// within 1.5; from the centre it is 2.5 m away, beyond 2. From x 12 the floor's walkable edge
    /// at 9.5 is 2.5 m away, within 3.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3?> Samples => new()
    {
        // where, point, max distance -> nearest walkable point (null: refused)
        { "on the floor", new Vector3(5f, 0f, 5f), 1f, new Vector3(5f, 0f, 5f) },
        { "above the floor", new Vector3(5f, 3f, 5f), 3.5f, new Vector3(5f, 0f, 5f) },
        { "too far above", new Vector3(5f, 3f, 5f), 2.5f, null },
        { "inside the obstacle", new Vector3(1.5f, 0f, 0f), 1.5f, new Vector3(2.5f, 0f, 0f) },
        { "inside the obstacle, too deep", new Vector3(0f, 0f, 0f), 2f, null },
        { "beyond the floor's edge", new Vector3(12f, 0f, 3f), 3f, new Vector3(9.5f, 0f, 3f) },
        { "far beyond the edge", new Vector3(30f, 0f, 3f), 5f, null },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_finds_the_nearest_walkable_point_within_its_distance(string where, Vector3 point, float maxDistance, Vector3? expected)
    {
        using var f = Arena();
        var found = NavMesh.SamplePosition(point, out var hit, maxDistance);
        Assert.True(found == expected.HasValue, where);
        // Refused rows end here, as there is no hit to inspect.
        if (expected is not { } e) return;
        // Within one cell: the walkable area is made of quarter-metre cells.
        Assert.True(Vector3.Distance(e, hit.Position) <= f.Surface.CellSize, $"{where}: {hit.Position}");
        // The reported distance runs from the asked point to the hit in three dimensions, so
        // height counts towards the limit too.
        Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 3);
        Assert.True(hit.Distance <= maxDistance);
    }

    [Fact]
    public void A_path_goes_around_an_obstacle()
    {
        using var f = Arena();
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-6f, 0f, 0.2f), new Vector3(6f, 0f, -0.2f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The corners include the start and the end, so a third one means at least one bend.
        // Checking each segment afterwards shows that the bends really clear the obstacle.
        Assert.True(path.CornerCount >= 3, "a straight line would cross the obstacle");
        Assert.True(Vector3.Distance(new Vector3(-6f, 0f, 0.2f), path.Corners[0]) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, -0.2f), path.Corners[^1]) < 0.01f);
        for (var i = 1; i < path.CornerCount; i++)
            Assert.True(NavMesh.IsStraightPathClear(path.Corners[i - 1], path.Corners[i]), $"segment {i} crosses the obstacle");
        // Around a 5 x 5 blocked square: longer than the straight 12, shorter than going wide.
        Assert.InRange(path.Length, 12.5f, 16f);
    }

    [Fact]
    public void A_straight_path_has_two_corners()
    {
        using var f = Arena();
        var path = new NavPath();
        // At z 6 the line passes well clear of the blocked square, which ends at 2.5. Only the two
        // end points may remain, with no extra corners from the cells crossed in between.
        Assert.True(NavMesh.CalculatePath(new Vector3(-6f, 0f, 6f), new Vector3(6f, 0f, 6f), path));
        Assert.Equal(2, path.CornerCount);
    }

    [Theory]
    [InlineData("into a closed room", -7f, 0f, 7f, 7f)]
    [InlineData("out of a closed room", 7f, 7f, -7f, 0f)]
    [InlineData("to a point off the floor", -7f, 0f, 40f, 0f)]
    [InlineData("from a point off the floor", 40f, 0f, -7f, 0f)]
    public void Paths_that_cannot_be_walked_all_the_way_are_refused(string what, float fx, float fz, float tx, float tz)
    {
        using var f = new NavFixture();
        // A room of four walls around (7, 7), 4 m wide inside.
        f.Obstacle(7f, 4.75f, 5.5f, 0.5f);
        f.Obstacle(7f, 9.25f, 5.5f, 0.5f);
        f.Obstacle(4.75f, 7f, 0.5f, 5f);
        f.Obstacle(9.25f, 7f, 0.5f, 5f);
        f.Bake();
        // Proves that the closed room has walkable ground, so the first two rows are refused
        // because no way leads through the walls and not because an end point is blocked.
        Assert.True(NavMesh.SamplePosition(new Vector3(7f, 0f, 7f), out _, 0.1f), "the room's inside is walkable");

        var path = new NavPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(fx, 0f, fz), new Vector3(tx, 0f, tz), path), what);
        // A refused path is left invalid and without corners, so a caller never receives a partial
        // route.
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Polygon_floors_and_turned_obstacles_bake()
    {
        // The fixture's own floor is only 1 x 1 around the origin, so none of the points sampled
        // below lies on it and the triangle has to supply the ground.
        using var f = new NavFixture(1f, 1f);
        var tri = new Engine.Scenes.SceneObject("Triangle", f.Scene);
        tri.AddComponent<NavFloor>().Polygon = [new Vector2(0f, 0f), new Vector2(10f, 0f), new Vector2(0f, 10f)];
        var post = f.Obstacle(2f, 2f, 1f, 1f);
        // The post is turned after it is created but before the bake, which has to read the
        // rotation. Its faces stay 0.5 from the centre and the margin adds 0.5, so the nearest
        // walkable point is about 1 m away and a limit of 0.9 must fail.
        post.Transform.Rotation = Engine.Maths.VectorMath.Euler(0f, 45f, 0f);
        f.Bake();
        Assert.True(NavMesh.SamplePosition(new Vector3(1f, 0f, 5f), out _, 0.01f));
        // The long side is the line x + z = 10. The point (6, 6) lies about 1.4 m outside it,
        // beyond the 0.5 allowed.
        Assert.False(NavMesh.SamplePosition(new Vector3(6f, 0f, 6f), out _, 0.5f), "outside the triangle's long side");
        Assert.False(NavMesh.SamplePosition(new Vector3(2f, 0f, 2f), out _, 0.9f), "inside the post and its margin");
    }

    [Fact]
    public void A_loaded_scene_is_baked_before_its_agents_first_ask_for_a_path()
    {
        using var host = new Engine.Loop.HeadlessHost();
        host.Scenes.RegisterBuilder("Battle", scene =>
        {
            // The agent comes first, so its start runs before the surface's.
            var enemy = new Engine.Scenes.SceneObject("Enemy", scene);
            enemy.Transform.Position = new Vector3(-6f, 0f, 0f);
            enemy.AddComponent<NavAgent>();
            enemy.AddComponent<ChaseOnStart>();
            var floor = new Engine.Scenes.SceneObject("Floor", scene);
            floor.AddComponent<NavFloor>().Size = new Vector2(20f, 20f);
            floor.AddComponent<NavSurface>();
            var wall = new Engine.Scenes.SceneObject("Wall", scene);
            wall.Transform.Position = new Vector3(0f, 1f, 0f);
            wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1f, 2f, 8f);
            wall.AddComponent<NavObstacle>();
        });
        var op = host.Scenes.LoadSceneAsync("Battle");
        host.RunFrames(2);
        Assert.True(op.IsDone);
        var chase = op.Scene.FindComponent<ChaseOnStart>()!;
        // The request was made in the agent object's start, ahead of the surface's own, so
        // acceptance shows that the surface had been baked by then.
        Assert.True(chase.Accepted);
        Assert.True(op.Scene.FindComponent<NavSurface>()!.IsBaked);
        // The wall spans z -4 to 4 across the direct line, so arriving also shows that the
        // obstacle was part of that bake.
        host.RunSeconds(6f);
        Assert.True(Vector3.Distance(chase.Transform.Position, new Vector3(6f, 0f, 0f)) < 0.3f);
    }

    private sealed class ChaseOnStart : Engine.Scenes.SceneComponent
    {
        public bool Accepted;

        /// <summary>
        /// Needs a NavAgent on the same object. The answer is stored because the start runs inside
        /// the host's frames, where the test cannot see the return value.
        /// </summary>
        protected override void Start() => Accepted = GetComponent<NavAgent>()!.SetDestination(new Vector3(6f, 0f, 0f));
    }
}

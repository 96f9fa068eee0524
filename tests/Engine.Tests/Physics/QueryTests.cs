/*
 * Checks the overlap and raycast queries against small scenes whose answers can be worked out by
 * hand. Most tests share the row of three spheres from Row and compare the names of the colliders
 * found. No test runs a step, so the queries have to see colliders as soon as they are added,
 * changed or disabled.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    // On the x axis: solid spheres A (x 0, layer 1) and B (x 2, layer 3), a trigger T (x 4, layer 1); all radius 0.5.
    private static PhysicsFixture Row(out Collider a, out Collider b, out Collider t)
    {
        // The fixture is returned undisposed; the caller owns it and has to put it in a using
        // statement.
        var f = new PhysicsFixture();
        a = f.Sphere("A", new Vector3(0f, 0f, 0f), 0.5f, layer: 1).GetComponent<SphereCollider>()!;
        b = f.Sphere("B", new Vector3(2f, 0f, 0f), 0.5f, layer: 3).GetComponent<SphereCollider>()!;
        t = f.Sphere("T", new Vector3(4f, 0f, 0f), 0.5f, trigger: true, layer: 1).GetComponent<SphereCollider>()!;
        return f;
    }

    public static TheoryData<string, int, QueryTriggerInteraction, int, string> Spheres => new()
    {
        // query, mask, triggers, buffer size -> names found (sorted)
        { "all", P.AllLayers, QueryTriggerInteraction.Collide, 8, "A,B,T" },
        { "layer 1", 1 << 1, QueryTriggerInteraction.Collide, 8, "A,T" },
        { "layer 3", 1 << 3, QueryTriggerInteraction.Collide, 8, "B" },
        { "no triggers", P.AllLayers, QueryTriggerInteraction.Ignore, 8, "A,B" },
        { "global (hits triggers)", P.AllLayers, QueryTriggerInteraction.UseGlobal, 8, "A,B,T" },
        { "buffer of 2", P.AllLayers, QueryTriggerInteraction.Collide, 2, "2 of A,B,T" },
        { "empty mask", 0, QueryTriggerInteraction.Collide, 8, "" },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Overlap_sphere_respects_mask_triggers_and_buffer(string name, int mask, QueryTriggerInteraction triggers, int buffer, string expected)
    {
        // The name only labels the row in the test results; this line gives the parameter a use.
        Assert.NotEmpty(name);
        using var f = Row(out _, out _, out _);
        var results = new Collider[buffer];
        // The sphere covers x from -0.6 to 4.6, which takes in the three spheres whole. The
        // filters and the buffer size are then the only things that can shorten the result.
        var n = P.OverlapSphere(new Vector3(2f, 0f, 0f), 2.6f, results, mask, triggers);
        // Only the first n slots are results, and their order is not promised, hence Take and the
        // sort.
        var names = string.Join(",", results.Take(n).Select(c => c.Name).Order());
        // A full buffer ends the search without an error. Which two are kept is left open, so any
        // two names out of the three pass.
        if (expected.StartsWith("2 of "))
        {
            Assert.Equal(2, n);
            Assert.All(results, c => Assert.Contains(c.Name, expected));
        }
        else Assert.Equal(expected, names);
    }

    [Fact]
    public void Queries_see_triggers_by_the_global_setting()
    {
        using var f = Row(out _, out _, out _);
        // The probe lies wholly inside T, so the count depends on the trigger rule alone: 0 by the
        // global setting, and 1 once Collide is passed and overrides it.
        P.QueriesHitTriggers = false;
        var results = new Collider[4];
        Assert.Equal(0, P.OverlapSphere(new Vector3(4f, 0f, 0f), 0.1f, results));
        Assert.Equal(1, P.OverlapSphere(new Vector3(4f, 0f, 0f), 0.1f, results, P.AllLayers, QueryTriggerInteraction.Collide));
    }

    public static TheoryData<string, float, string> Boxes => new()
    {
        // A thin box from A's centre along x; turned by the angle about y.
        { "along x reaches all", 0f, "A,B,T" },
        { "turned 90 degrees only covers A", 90f, "A" },
        { "turned 45 degrees misses B", 45f, "A" },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Overlap_box_is_oriented(string name, float yaw, string expected)
    {
        Assert.NotEmpty(name);
        using var f = Row(out _, out _, out _);
        var results = new Collider[8];
        var rotation = VectorMath.Euler(0f, yaw, 0f);
        // The centre is turned together with the box, so the box swings about A's centre and not
        // its own. Its near end stays in A. At 45 degrees B lies 2 · sin 45° = 1.41 from the axis,
        // too far for a sphere of 0.5 and a half width of 0.1.
        var center = Vector3.Transform(new Vector3(2.5f, 0f, 0f), rotation);
        var n = P.OverlapBox(center, new Vector3(2.5f, 0.1f, 0.1f), results, rotation);
        Assert.Equal(expected, string.Join(",", results.Take(n).Select(c => c.Name).Order()));
    }

    [Theory]
    [InlineData(0f, 1.1f, 0.45f, "A")]
    [InlineData(0f, 3f, 0.45f, "A,B")]
    [InlineData(0f, 3f, 0.3f, "")]
    [InlineData(-1f, 5f, 0.6f, "A,B,T")]
    public void Overlap_capsule_between_two_points(float x0, float x1, float radius, string expected)
    {
        using var f = Row(out _, out _, out _);
        var results = new Collider[8];
        // The capsule runs 0.85 above the row, so it touches a sphere only with a radius above 0.35.
        var n = P.OverlapCapsule(new Vector3(x0, 0.85f, 0f), new Vector3(x1, 0.85f, 0f), radius, results);
        // In the first row the end at x 1.1 is 1.24 away from B's centre, more than 0.45 + 0.5, so
        // only A is found. In the third, 0.3 + 0.5 = 0.8 stays under the height of 0.85.
        Assert.Equal(expected, string.Join(",", results.Take(n).Select(c => c.Name).Order()));
    }

    [Fact]
    public void Queries_see_colliders_added_or_removed_since_the_last_step()
    {
        using var f = Row(out var a, out _, out _);
        var results = new Collider[8];
        f.Sphere("Late", new Vector3(0f, 3f, 0f), 0.5f);
        // The late sphere is found without a step in between.
        Assert.Equal(1, P.OverlapSphere(new Vector3(0f, 3f, 0f), 0.2f, results));
        a.Enabled = false;
        // A is still in the scene, but its disabled collider no longer answers a query at its own
        // centre.
        Assert.Equal(0, P.OverlapSphere(Vector3.Zero, 0.2f, results));
    }

    [Theory]
    [InlineData(-5f, 0f, 1f, 0f, 10f, "A", 4.5f)]   // hits A's near side
    [InlineData(-5f, 0f, 1f, 0f, 4f, "", 0f)]       // too short
    [InlineData(1f, 0f, 1f, 0f, 10f, "B", 0.5f)]    // passes A by, hits B
    [InlineData(0f, 0f, 1f, 0f, 10f, "B", 1.5f)]    // starts inside A: A is not hit
    [InlineData(4f, 5f, 0f, -1f, 10f, "T", 4.5f)]   // from above onto the trigger
    public void Raycast_finds_the_nearest_hit(float ox, float oy, float dx, float dy, float max, string expected, float distance)
    {
        using var f = Row(out _, out _, out _);
        var hit = P.Raycast(new Vector3(ox, oy, 0f), new Vector3(dx, dy, 0f), out var h, max);
        Assert.Equal(expected != "", hit);
        // Without a hit there is no collider, distance or normal to check.
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Length(), 3);
    }

    [Fact]
    public void Raycast_hits_oriented_boxes_and_capsules()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f));
        box.Transform.Rotation = VectorMath.Euler(0f, 45f, 0f);
        var cap = f.Object("Capsule", new Vector3(5f, 0f, 0f));
        var c = cap.AddComponent<CapsuleCollider>();
        c.Height = 4f;
        c.Radius = 0.5f;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h1));
        // Turned by 45 degrees, the box points an upright edge at the ray, √2 from its centre,
        // which gives 5 - 1.414 = 3.586. An unturned box would be hit at 4.
        Assert.Equal(5f - MathF.Sqrt(2f), h1.Distance, 3);
        Assert.True(P.Raycast(new Vector3(0f, 1.8f, 0f), Vector3.UnitX, out var h2));
        Assert.Equal("Capsule", h2.Collider.Name);
        // Height includes the round ends, so the upper cap is centred at y 2 - 0.5 = 1.5. The ray
        // at 1.8 passes 0.3 above that and meets the cap √(0.25 - 0.09) = 0.4 before x 5, at 4.6;
        // a straight side would give 4.5.
        Assert.Equal(4.6f, h2.Distance, 3);
    }
}

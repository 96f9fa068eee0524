/*
 * Drops rigid bodies of several shapes into a small physics scene, runs a set number of steps and
 * checks where and how they end up. A test builds a PhysicsFixture, adds a floor whose top lies at
 * y = 0 where it needs one, gets a body from the Body helper and advances time with Steps. A step
 * stands for 0.02 s, so 100 steps are 2 s. LowestPoint turns the body's colliders into one height,
 * which lets different shapes be held to the same floor check.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The member's name becomes the scene object's name in Body, and the landing test looks for
    /// "Sphere" in the floor's log, so renaming a member can break an assertion.
    /// </summary>
    public enum Shape { Sphere, Box, Capsule, TiltedCapsuleWithImpulse, TwoColliderBody }

    /// <summary>
    /// Adds the colliders first and the Rigidbody last, on the same root object. Every shape gets
    /// the same 50 kg, so an impulse of 50 changes the speed by 1 m/s whichever shape is used.
    /// </summary>
    private static Rigidbody Body(PhysicsFixture f, Shape shape, Vector3 at, int layer = 0)
    {
        var o = f.Object(shape.ToString(), at, layer);
        switch (shape)
        {
            case Shape.Sphere:
                o.AddComponent<SphereCollider>().Radius = 0.4f;
                break;
            case Shape.Box:
                o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
                o.Transform.Rotation = VectorMath.Euler(10f, 20f, 5f);
                break;
            case Shape.TwoColliderBody:
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.3f);
                // The head is a child with a collider but no Rigidbody of its own, so body and
                // head must move as one. The box reaches 0.4 above the origin and the head spans
                // 0.4 to 0.8, so the two just touch.
                var head = new SceneObject("Head", f.Scene);
                head.Transform.SetParent(o.Transform, false);
                head.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
                head.AddComponent<SphereCollider>().Radius = 0.2f;
                break;
            // Serves both Capsule and TiltedCapsuleWithImpulse; the latter differs by its 8 degree
            // lean here and by its angular drag below.
            default:
                // An enemy body with its origin at its feet, as the templates have it.
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0f, 0.9f, 0f);
                if (shape == Shape.TiltedCapsuleWithImpulse) o.Transform.Rotation = VectorMath.Euler(0f, 0f, 8f);
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 50f;
        // A ragdoll part is damped like a limp body, so a pushed capsule does not roll on like a log.
        if (shape == Shape.TiltedCapsuleWithImpulse) rb.AngularDrag = 3f;
        return rb;
    }

    /// <summary>
    /// Takes the minimum over the world bounds of the object's own colliders and its children's, so
    /// the head of the two-part body counts too. With no collider at all it returns float.MaxValue,
    /// which fails the range checks.
    /// </summary>
    private static float LowestPoint(Rigidbody rb)
    {
        var min = float.MaxValue;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) min = MathF.Min(min, c.Bounds.Min.Y);
        return min;
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.TiltedCapsuleWithImpulse)]
    [InlineData(Shape.TwoColliderBody)]
    public void A_body_dropped_from_2_m_comes_to_rest_on_the_floor_within_2_s(Shape shape)
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        var rb = Body(f, shape, new Vector3(0f, 2f, 0f));
        // One step runs before the push, so the body is already simulated when the impulse
        // arrives. On 50 kg the impulse adds 3, 1 and 0.8 m/s along x, y and z.
        f.Steps(1);
        if (shape == Shape.TiltedCapsuleWithImpulse) rb.AddImpulse(new Vector3(150f, 50f, 40f));
        var start = rb.Transform.Position;

        f.Steps(100);

        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(rb.AngularVelocity.Length() < 0.1f, $"still turning at {rb.AngularVelocity}");
        // The floor's top is y = 0, so this allows 3 cm of sinking in or hovering.
        Assert.InRange(LowestPoint(rb), -0.03f, 0.03f);
        if (shape == Shape.TiltedCapsuleWithImpulse)
        {
            // Guards against a capsule that passes the rest checks merely by standing where it
            // landed: it must have travelled over 1 m and lie more than 45 degrees from upright.
            Assert.True(Vector3.Distance(start, rb.Transform.Position) > 1f, "the impulse should have pushed it away");
            Assert.True(VectorMath.Angle(rb.Transform.Up, Vector3.UnitY) > 45f, "it should have fallen over");
        }

        // At rest means at rest: no creeping or jitter afterwards.
        var rest = rb.Transform.Position;
        var restRotation = rb.Transform.Rotation;
        // Another second of simulation. A body that passes the speed limits above could still
        // drift slowly, so its pose may change by less than 2 mm and half a degree.
        f.Steps(50);
        Assert.True(Vector3.Distance(rest, rb.Transform.Position) < 0.002f);
        Assert.True(VectorMath.Angle(restRotation, rb.Transform.Rotation) < 0.5f);
    }

    /// <summary>
    /// Falling 100 m at about 9.8 m/s² ends near 44 m/s, or almost 0.9 m in one 0.02 s step. That
    /// is far more than the 0.02 m floor, so a check of overlap at step ends alone could miss it.
    /// The fall takes about 4.5 s, and 300 steps give 6 s.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.1f)]
    [InlineData(100f, 0.1f)]
    [InlineData(100f, 0.02f)]
    public void A_fast_fall_does_not_tunnel_through_a_thin_floor(float height, float thickness)
    {
        using var f = new PhysicsFixture();
        // The centre sits half a thickness below zero, so the top stays at y = 0 for each
        // thickness and the range check needs no change.
        f.Box("Floor", new Vector3(0f, -thickness / 2f, 0f), new Vector3(30f, thickness, 30f));
        var rb = Body(f, Shape.Sphere, new Vector3(0f, height, 0f));
        f.Steps(300);
        Assert.InRange(LowestPoint(rb), -0.05f, 0.05f);
    }

    [Fact]
    public void A_ragdoll_layer_body_falls_through_living_enemies_onto_the_ground()
    {
        var settings = new PhysicsSettings();
        // Turns off contacts between layers 12 and 11 alone. The floor is on neither, so the body
        // on layer 12 must still land on it.
        settings.SetCollision(12, 11, false);
        using var f = new PhysicsFixture(settings);
        f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        var enemy = f.Box("LivingEnemy", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), layer: 11);
        PhysicsFixture.Kinematic(enemy);
        var rb = Body(f, Shape.Sphere, new Vector3(0f, 3f, 0f), layer: 12);
        f.Steps(100);
        Assert.InRange(LowestPoint(rb), -0.03f, 0.03f);

        // The same drop on the default layer lands on the enemy's box instead.
        var other = Body(f, Shape.Sphere, new Vector3(0f, 3f, 0.5f));
        f.Steps(100);
        // The enemy's box is centred at 0.5 and 1 m high, so its top is y = 1, and z = 0.5 is well
        // inside its 2 m depth. The first sphere rests at floor level inside that box and does not
        // hold this one up.
        Assert.InRange(LowestPoint(other), 0.97f, 1.03f);
    }

    [Fact]
    public void Switching_kinematic_off_drops_the_body_and_back_on_freezes_it()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        var rb = Body(f, Shape.Capsule, new Vector3(0f, 1f, 0f));
        rb.IsKinematic = true;
        f.Steps(20);
        // In 20 steps (0.4 s) a free body would have dropped by nearly 0.8 m, so an unchanged
        // height shows that gravity is ignored.
        Assert.Equal(1f, rb.Transform.Position.Y, 4);

        rb.IsKinematic = false;
        // 200 on 50 kg gives 4 m/s along z. The impulse comes after the switch to dynamic, and the
        // body has to respond to it as well as to gravity.
        rb.AddImpulse(new Vector3(0f, 0f, 200f));
        f.Steps(100);
        Assert.True(rb.Transform.Position.Z > 0.5f);
        Assert.InRange(LowestPoint(rb), -0.03f, 0.03f);

        // Back in the pool: kinematic again, placed anywhere, and it stays there.
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(5f, 0f, 5f);
        rb.Transform.Rotation = Quaternion.Identity;
        f.Steps(20);
        // Compared without tolerance: a kinematic body must not be moved at all, even though it
        // was moving or resting under physics before the switch.
        Assert.Equal(new Vector3(5f, 0f, 5f), rb.Transform.Position);
    }

    [Fact]
    public void Landing_reports_collision_enter_then_stay_with_a_contact_record()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        var floorLog = floor.AddComponent<ContactLog>();
        var rb = Body(f, Shape.Sphere, new Vector3(0f, 1f, 0f));
        // The log is attached before any step, so the first contact cannot be missed.
        var log = rb.SceneObject.AddComponent<ContactLog>();
        f.Steps(60);

        var enter = log.Events.FindIndex(e => e.EndsWith("collision-enter Floor"));
        Assert.True(enter >= 0);
        // After the first enter, nothing but stay events may follow. A bounce that parted the pair
        // would log something else and fail here.
        Assert.All(log.Events.Skip(enter + 1), e => Assert.EndsWith("collision-stay Floor", e));
        Assert.Contains(floorLog.Events, e => e.EndsWith("collision-enter Sphere"));
        var c = log.Collisions[0];
        Assert.Equal("Floor", c.SceneObject.Name);
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} should point up, towards the body");
        // The sphere's underside starts 0.6 m up and hits at roughly 3.4 m/s, so the record must
        // hold the speed of the impact and not the speed after the contact has been resolved.
        Assert.True(c.RelativeVelocity.Y < -1f);
    }

    [Fact]
    public void Forces_and_gravity_follow_their_switches()
    {
        using var f = new PhysicsFixture();
        var rb = Body(f, Shape.Sphere, new Vector3(0f, 10f, 0f));
        rb.UseGravity = false;
        f.Steps(10);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);

        // 100 N on 50 kg for 0.5 s: 1 m/s.
        for (var i = 0; i < 25; i++)
        {
            // The force is added anew before each step. Were one call to last longer than a step,
            // the sum would go well past the expected 1 m/s.
            rb.AddForce(new Vector3(100f, 0f, 0f));
            f.Steps(1);
        }
        Assert.Equal(1f, rb.Velocity.X, 1);
        // VelocityChange leaves mass out and acts at once: -1 takes the speed from 1 to 0 with no
        // step in between. As a plain force, -1 N would hardly show on 50 kg.
        rb.AddForce(new Vector3(-1f, 0f, 0f), ForceMode.VelocityChange);
        Assert.Equal(0f, rb.Velocity.X, 1);
    }
}

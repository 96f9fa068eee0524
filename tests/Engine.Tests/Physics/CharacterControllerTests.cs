/*
 * Checks how a character controller moves against boxes: sliding, climbing steps, falling, passing
 * through ignored colliders and reporting its velocity. The tests place boxes whose faces lie at
 * round coordinates, run a physics step, then call Move directly or through the Walker component.
 * End positions follow from the number of moves, the capsule's radius of 0.5 and the face it
 * meets. Most are compared to one decimal, which absorbs the small gap kept in front of a wall.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class CharacterControllerTests
{
    // A floor whose top is at y 0 and a player whose feet are at its origin.
    private static CharacterController Player(PhysicsFixture f, Vector3 at)
    {
        // The box is 1 high and centred at y -0.5, which puts its top at 0. The capsule is 2 high
        // and centred 1 above the origin, so a position of y 0 means standing on the floor.
        f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var o = f.Object("Player", at);
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.5f;
        cc.Height = 2f;
        cc.Center = new Vector3(0f, 1f, 0f);
        return cc;
    }

    /// <summary>
    /// Adds a downward 0.2 to each move to press the player onto the ground; the tests rely on it
    /// for IsGrounded and for the height after a step.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 perFrame, int frames)
    {
        for (var i = 0; i < frames; i++) cc.Move(perFrame + new Vector3(0f, -0.2f, 0f));
    }

    /// <summary>
    /// A hundred moves of 0.05 cover 5 m when nothing blocks them. A wall face at 2 stops the
    /// centre at 2 - 0.5 = 1.5, less a gap of 0.02, while the free axis still gets its full 5.
    /// </summary>
    public static TheoryData<string, Vector3, float, float> Walls => new()
    {
        // walls, diagonal walk of 5 m on x and z -> where the player ends
        { "none", new Vector3(0.05f, 0f, 0.05f), 5f, 5f },
        { "wall at x 2", new Vector3(0.05f, 0f, 0.05f), 1.48f, 5f },
        { "corner of x 2 and z 3", new Vector3(0.05f, 0f, 0.05f), 1.48f, 2.48f },
        { "wall at x 2, walking straight into it", new Vector3(0.05f, 0f, 0f), 1.48f, 0f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Slides_along_walls_and_stops_in_corners(string walls, Vector3 step, float endX, float endZ)
    {
        using var f = new PhysicsFixture();
        var cc = Player(f, Vector3.Zero);
        // The row's name decides which walls are built, so renaming a row changes its scene. The
        // corner row contains both fragments and gets both walls.
        if (walls.Contains("x 2")) f.Box("WallX", new Vector3(2.5f, 1f, 0f), new Vector3(1f, 2f, 20f));
        if (walls.Contains("z 3")) f.Box("WallZ", new Vector3(0f, 1f, 3.5f), new Vector3(20f, 2f, 1f));
        f.Steps(1);

        Walk(cc, step, 100);

        var p = cc.Transform.Position;
        Assert.Equal(endX, p.X, 1);
        Assert.Equal(endZ, p.Z, 1);
        Assert.Equal(0f, p.Y, 1);
        Assert.True(cc.IsGrounded);
        // The flags are read after the last move, when the player is still pushing against the
        // wall.
        if (walls != "none") Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// The test leaves the step offset at the controller's default, which has to lie between 0.29
    /// and 0.35 for these rows to hold.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(1f, false)]
    public void Climbs_steps_no_higher_than_its_step_offset(float height, bool climbs)
    {
        using var f = new PhysicsFixture();
        var cc = Player(f, Vector3.Zero);
        f.Box("Step", new Vector3(3f, height / 2f, 0f), new Vector3(2f, height, 4f));
        f.Steps(1);

        // Sixty moves of 0.05 bring the player to x 3, the middle of the step, if it climbs.
        // Otherwise the step's front face at x 2 holds it at 1.48, like a wall.
        Walk(cc, new Vector3(0.05f, 0f, 0f), 60);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(3f, p.X, 1);
            Assert.Equal(height, p.Y, 1);
        }
        else
        {
            Assert.Equal(1.48f, p.X, 1);
            Assert.Equal(0f, p.Y, 1);
        }
    }

    [Fact]
    public void Velocity_is_the_last_moves_displacement_per_second_and_zero_after_a_still_frame()
    {
        using var f = new PhysicsFixture();
        var cc = Player(f, Vector3.Zero);
        var mover = cc.SceneObject.AddComponent<Walker>();
        mover.PerSecond = new Vector3(3f, 0f, 0f);
        f.Steps(2);
        Assert.Equal(3f, cc.Velocity.X, 2);
        // Walker also pushes downward in each frame, but the floor blocks that part. The velocity
        // comes from the distance really covered, so y stays 0.
        Assert.Equal(0f, cc.Velocity.Y, 2);

        // Read from a fixed step of the next frame, as the spawner does, the last move still counts.
        var probe = cc.SceneObject.AddComponent<VelocityProbe>();
        f.Steps(1);
        Assert.Equal(3f, probe.SeenInFixedStep.X, 2);

        // With a zero speed Walker skips Move altogether, so the old velocity has to be cleared by
        // the passing frame and not by another move.
        mover.PerSecond = Vector3.Zero;
        f.Steps(1);
        Assert.Equal(Vector3.Zero, cc.Velocity);
    }

    [Fact]
    public void Walks_off_a_ledge_and_lands()
    {
        using var f = new PhysicsFixture();
        var o = f.Object("Player", new Vector3(0f, 2f, 0f));
        f.Box("High", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 1f, 2f));
        f.Box("Low", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        f.Steps(1);
        cc.Move(new Vector3(0f, -0.1f, 0f));
        Assert.True(cc.IsGrounded);
        Assert.Equal(2f, o.Transform.Position.Y, 1);

        // The ledge ends at x 1, so this move leaves the player over open space and no longer
        // grounded. The 20 moves below add up to 4 m down, more than the 2 m drop, and the lower
        // floor has to stop them.
        cc.Move(new Vector3(2f, 0f, 0f));
        Assert.False(cc.IsGrounded);
        for (var i = 0; i < 20; i++) cc.Move(new Vector3(0f, -0.2f, 0f));
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void Passes_through_triggers_and_layers_it_does_not_collide_with()
    {
        using var f = new PhysicsFixture();
        var cc = Player(f, Vector3.Zero);
        f.Box("Zone", new Vector3(2.5f, 1f, 0f), new Vector3(1f, 2f, 20f), trigger: true);
        f.Box("Ghost", new Vector3(4.5f, 1f, 0f), new Vector3(1f, 2f, 20f), layer: 5);
        Engine.Physics.Physics.IgnoreLayerCollision(0, 5);
        f.Steps(1);
        // Sixty moves of 0.1 lead to x 6, past the trigger at 2 to 3 and the layer 5 box at 4 to
        // 5. Either one would stop the player short if it counted as solid.
        Walk(cc, new Vector3(0.1f, 0f, 0f), 60);
        Assert.Equal(6f, cc.Transform.Position.X, 1);
    }

    [Fact]
    public void A_thin_wall_is_not_tunnelled_by_a_long_move()
    {
        using var f = new PhysicsFixture();
        var cc = Player(f, Vector3.Zero);
        f.Box("Thin", new Vector3(2f, 1f, 0f), new Vector3(0.05f, 2f, 20f));
        f.Steps(1);
        // One move of 10 m against a wall 0.05 thick: checking only the end position would miss
        // it. The wall's near face is at 1.975, so the centre has to stop before about 1.475.
        cc.Move(new Vector3(10f, 0f, 0f));
        Assert.True(cc.Transform.Position.X < 1.5f);
    }

    private sealed class Walker : SceneComponent
    {
        public Vector3 PerSecond;
        private CharacterController? _cc;

        protected override void Update()
        {
            _cc ??= GetComponent<CharacterController>();
            if (PerSecond == Vector3.Zero) return;
            // Gravity is added as a steady downward speed, not built up over time, which is enough
            // to keep the player on the floor.
            _cc!.Move((PerSecond + Engine.Physics.Physics.Gravity) * Engine.Loop.Time.DeltaTime);
        }
    }

    private sealed class VelocityProbe : SceneComponent
    {
        public Vector3 SeenInFixedStep;

        /// <summary>
        /// Overwritten in each fixed step, so the test reads the value seen by the latest one.
        /// </summary>
        protected override void FixedUpdate() => SeenInFixedStep = GetComponent<CharacterController>()!.Velocity;
    }
}

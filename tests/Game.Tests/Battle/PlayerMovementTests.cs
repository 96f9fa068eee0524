/*
 * Checks how PlayerMovementSystem turns stick input into motion, facing, animator values and
 * tutorial progress. The constructor builds a camera and a player, runs that one system in the
 * frame list and brings the tutorial to its movement step. Each test then sets the input, advances
 * the host by whole frames and reads the results from the transforms, the animator and the
 * player's PlayerController component. The expected numbers follow from the 6 units a second and
 * the 1/60 s frame declared at the top.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class PlayerMovementTests : IDisposable
{
    private const float InitialSpeed = 6f;
    /// <summary>
    /// Has to equal the time the host advances per frame, since the expected distances are computed
    /// from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly BattleFixture _f = new();
    private readonly SceneObject _camera;
    private readonly SceneObject _player;
    private readonly Animator _animator;

    public PlayerMovementTests()
    {
        _camera = _f.Object("Camera", o => o.AddComponent<_CameraComponent>());
        // A local carries the animator out of the build callback, because a readonly field can't
        // be assigned inside a lambda.
        Animator animator = null!;
        _player = _f.Object("Player", o =>
        {
            o.AddComponent<_Player>();
            var controller = o.AddComponent<CharacterController>();
            animator = o.AddComponent<Animator>();
            animator.Controller = new AnimatorController("Player",
                [new AnimatorParameter("InputX", AnimatorParameterType.Float, 0f), new AnimatorParameter("InputY", AnimatorParameterType.Float, 0f)],
                [new AnimatorState("Run", 1f, true, [])], [], 0);
            BattleFixture.Holder<_PlayerController, PlayerController>(o, new PlayerController { initialSpeed = InitialSpeed, characterController = controller });
            BattleFixture.Holder<_AnimatorRef, AnimatorRef>(o, new AnimatorRef { animator = animator });
        });
        _animator = animator;
        _f.Run(frame: new BxECSSystem[] { new PlayerMovementSystem() });
        // The first battle's tutorial waits at the movement step.
        _f.Tutorial.CompleteTutorialStep(TutorialStep.LoadShootingScene);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops the height, so the fall under gravity doesn't count in the distance run.
    /// </summary>
    private Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private float InputY => _animator.GetFloat(AnimatorHashStrings.InputY);

    [Theory]
    // Any deflection runs at full speed, turned by the camera's yaw.
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0.2f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0.3f, 1f, 0f, 0f)]
    [InlineData(90f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(180f, 1f, 1f, -0.70710677f, 0f, -0.70710677f)]
    public void The_player_runs_at_full_speed_in_the_camera_relative_direction(float yaw, float x, float y, float dx, float dy, float dz)
    {
        _camera.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        _f.Input.Input = new Vector2(x, y);

        _f.Host.RunFrames(10);

        // Ten frames of 1/60 s at 6 units a second cover 1 unit; with yaw 90 and input (0, 0.3)
        // the player ends near X = 1, Z = 0.
        var expected = new Vector3(dx, dy, dz) * InitialSpeed;
        // The component's direction is a velocity in units a second, not a unit vector. It is
        // compared with its Y as well, so the fall must not show up in it.
        var direction = _f.Pool<PlayerController>().Get(_f.EntityOf(_player)).direction;
        Assert.True(Vector3.Distance(expected, direction) < 1e-3f, $"velocity {direction}");
        Assert.True(Vector3.Distance(expected * 10 * Frame, Flat(_player.Transform.Position)) < 1e-3f, $"moved to {_player.Transform.Position}");
        Assert.True(_player.Transform.Position.Y < 0f, "gravity pulls while moving");
        Assert.Equal(TutorialStep.CollectGems, _f.Tutorial.GetCurrentTutorialStep());
    }

    [Fact]
    public void The_speed_passive_adds_its_value_at_its_in_run_level()
    {
        // The run's skills are cleared before the passive takes a free slot, so its level is the
        // one this run gives it. The Z velocity is then 6 + 1 = 7.
        _f.Realtime.Reset();
        _f.Realtime.SetSkillInFreeSlot(PassiveSkillType.Speed);
        _f.Input.Input = new Vector2(0f, 1f);

        _f.Host.Step();

        Assert.Equal(InitialSpeed + 1f, _f.Pool<PlayerController>().Get(_f.EntityOf(_player)).direction.Z, 3);
    }

    [Fact]
    public void At_rest_nothing_moves_no_gravity_applies_the_step_stays_and_the_animation_decays()
    {
        _f.Input.Input = new Vector2(0f, 1f);
        _f.Host.Step();
        var running = InputY;
        // One frame of 6 units a second read through the 7.5 scale and a blend of 10 x 1/60.
        Assert.Equal(6f / 7.5f / 6f, running, 3);
        // Read after the running frame, which may already have advanced the tutorial, so the later
        // comparison covers only the frames at rest.
        var tutorialStep = _f.Tutorial.GetCurrentTutorialStep();

        _f.Input.Input = Vector2.Zero;
        var position = _player.Transform.Position;
        var facing = _player.Transform.Rotation;
        _f.Host.RunFrames(2);

        Assert.Equal(position, _player.Transform.Position);
        Assert.Equal(facing, _player.Transform.Rotation);
        // Each frame at rest keeps 5/6 of the value: 0.1333 falls to about 0.0926 after two.
        Assert.Equal(running * (5f / 6f) * (5f / 6f), InputY, 4);
        Assert.Equal(tutorialStep, _f.Tutorial.GetCurrentTutorialStep());
    }

    [Fact]
    public void A_stick_at_rest_does_not_complete_the_movement_step()
    {
        _f.Host.RunFrames(3);
        Assert.Equal(TutorialStep.Movement, _f.Tutorial.GetCurrentTutorialStep());
    }

    [Fact]
    public void At_time_scale_0_the_system_skips_its_whole_run()
    {
        // One running frame first gives position, facing, animation and velocity values that a
        // partial run would visibly change.
        _f.Input.Input = new Vector2(1f, 0f);
        _f.Host.Step();
        var position = _player.Transform.Position;
        var facing = _player.Transform.Rotation;
        var inputX = _animator.GetFloat(AnimatorHashStrings.InputX);
        var direction = _f.Pool<PlayerController>().Get(_f.EntityOf(_player)).direction;

        Time.TimeScale = 0f;
        // The input now points elsewhere, so even a system that only updated the velocity or
        // facing would fail the comparisons.
        _f.Input.Input = new Vector2(0f, -1f);
        _f.Host.RunFrames(5);

        Assert.Equal(position, _player.Transform.Position);
        Assert.Equal(facing, _player.Transform.Rotation);
        Assert.Equal(inputX, _animator.GetFloat(AnimatorHashStrings.InputX));
        Assert.Equal(direction, _f.Pool<PlayerController>().Get(_f.EntityOf(_player)).direction);

        // The smallest scale above 0 runs again.
        Time.TimeScale = 0.01f;
        // At this scale a frame moves the player only about 0.001 units, hence the exact
        // inequality instead of a distance threshold.
        _f.Host.Step();
        Assert.NotEqual(position, _player.Transform.Position);
    }

    [Fact]
    public void The_player_turns_toward_its_run_unless_it_holds_an_aim_target()
    {
        _f.Input.Input = new Vector2(1f, 0f);
        _f.Host.Step();
        // A quarter of the way (15 x 1/60) from facing +Z toward running +X.
        Assert.Equal(22.5f, VectorMath.Angle(Vector3.UnitZ, _player.Transform.Forward), 1);

        // Added while 67.5 degrees of the turn remain, so any further turning would change the
        // facing.
        _f.Pool<HasAimTarget>().Add(_f.EntityOf(_player));
        var facing = _player.Transform.Rotation;
        var position = _player.Transform.Position;
        _f.Host.RunFrames(3);

        Assert.Equal(facing, _player.Transform.Rotation);
        // Three frames at 0.1 units each give about 0.3, comfortably above the 0.2 threshold.
        Assert.True(_player.Transform.Position.X > position.X + 0.2f, "still runs");
    }

    [Theory]
    [InlineData("frozen")]
    [InlineData("removed")]
    [InlineData("dead")]
    public void A_frozen_removed_or_dead_player_does_not_move(string state)
    {
        var entity = _f.EntityOf(_player);
        // The state is set before the first frame, so the player must still be exactly at its
        // starting point afterwards.
        if (state == "frozen") _f.Pool<CanNotMove>().Add(entity).time = 5f;
        if (state == "removed") _f.Pool<Destroy>().Add(entity).delay = 5f;
        if (state == "dead") _f.Pool<Died>().Add(entity);
        _f.Input.Input = new Vector2(1f, 0f);

        _f.Host.RunFrames(3);

        // The comparison includes Y: gravity must not pull the player in these states either.
        Assert.Equal(Vector3.Zero, _player.Transform.Position);
    }
}

/*
 * Checks the battle camera through whole engine frames: how it keeps its first forward, follows
 * its target and respects ground bounds, and how billboards copy its rotation. A test builds scene
 * objects with authored holders, gives the systems to the fixture's frame list, steps the host and
 * then reads transforms or component pools. xUnit creates a new instance of the class for each
 * test, so the fixture and its world are not shared between tests. The screen size, which selects
 * the pull-back distance, is static state and has to be written before the step that should use
 * it. BoundedBattleCamera runs its own frames, so its callers only measure the settled view.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class CameraTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SceneObject Camera(Vector3 forward, bool authoredInit = false, Vector3 authoredForward = default)
    {
        // The callback runs before the object is injected, so the position, forward and holder
        // values set in it are what the entity starts with.
        return _f.Object("Camera", o =>
        {
            o.Transform.Position = new Vector3(0f, 10f, -10f);
            o.Transform.Forward = forward;
            var camera = o.AddComponent<Camera>();
            BattleFixture.Holder<_CameraComponent, CameraComponent>(o, new CameraComponent
            {
                camera = camera,
                offset = new Vector3(0f, 1f, 0f),
                verticalOrientationDistance = 20f,
                horizontalOrientationDistance = 10f,
                // Large enough that one frame reaches the goal.
                followSpeed = 1000f,
                defaultRotation = authoredForward,
            });
            // With this marker authored, the entity already has Init when CameraInitSystem first
            // runs, and the authored defaultRotation stands.
            if (authoredInit) o.AddComponent<_Init>();
        });
    }

    private SceneObject Target(Vector3 position) => _f.Object("Player", o =>
    {
        o.Transform.Position = position;
        o.AddComponent<_CameraTargetMarker>();
    });

    [Fact]
    public void A_camera_stores_its_first_forward_once_and_an_authored_init_keeps_the_authored_forward()
    {
        var seen = Camera(Vector3.Normalize(new Vector3(0f, -1f, 1f)));
        var authored = Camera(Vector3.UnitZ, authoredInit: true, authoredForward: new Vector3(1f, 0f, 0f));
        // Only the init system runs, so nothing moves the cameras and a changed forward can come
        // from the test alone.
        _f.Run(frame: new Brivex.ECS.Runtime.BxECSSystem[] { new CameraInitSystem() });

        _f.Host.Step();
        // Turning the camera between the two frames exposes a second store: if the forward were
        // taken again, the stored value would become +x.
        seen.Transform.Forward = Vector3.UnitX;
        _f.Host.Step();

        var stored = _f.Pool<CameraComponent>().Get(_f.EntityOf(seen)).defaultRotation;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, -1f, 1f)), stored) < 1e-4f, $"stored {stored}");
        Assert.True(_f.Pool<Init>().Has(_f.EntityOf(seen)));
        // The authored camera looks along +z but was given +x, so reading +x back shows that its
        // own view direction was not stored over it.
        Assert.Equal(new Vector3(1f, 0f, 0f), _f.Pool<CameraComponent>().Get(_f.EntityOf(authored)).defaultRotation);
    }

    [Fact]
    public void The_camera_pulls_back_along_its_first_forward_by_the_distance_of_the_screen_orientation()
    {
        var forward = Vector3.Normalize(new Vector3(0f, -1f, 1f));
        var camera = Camera(forward);
        var target = Target(new Vector3(3f, 0f, 4f));
        // The target's quarter turn must not matter: the pull-back follows the camera's stored
        // forward, not the target's heading.
        target.Transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        // The init system is listed before the follow system so that the forward is stored by the
        // time the first follow needs it, within the same frame.
        _f.Run(frame: new BxECSSystem[] { new CameraInitSystem(), new CameraFollowSystem() });

        // Portrait (the headless default): the vertical distance.
        RenderSettings.ScreenSize = new Vector2(540, 960);
        _f.Host.Step();
        // The goal is target plus offset, minus forward times distance: (3, 1, 4) - (0, -0.707,
        // 0.707) x 20 = about (3, 15.14, -10.14).
        var expected = new Vector3(3f, 1f, 4f) - forward * 20f;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"portrait {camera.Transform.Position}");

        // Turned to landscape: the next frame uses the horizontal distance; the camera's rotation is untouched.
        RenderSettings.ScreenSize = new Vector2(960, 540);
        _f.Host.Step();
        expected = new Vector3(3f, 1f, 4f) - forward * 10f;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"landscape {camera.Transform.Position}");
        Assert.True(Vector3.Distance(forward, camera.Transform.Forward) < 1e-4f);

        // A square screen is not vertical.
        RenderSettings.ScreenSize = new Vector2(700, 700);
        _f.Host.Step();
        // The expected position is still the landscape one, so equal width and height must select
        // the horizontal distance of 10.
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"square {camera.Transform.Position}");
    }

    [Fact]
    public void The_camera_eases_toward_its_goal_at_its_follow_speed()
    {
        var camera = Camera(Vector3.UnitZ);
        // Get returns a reference into the pool, so this changes the live component and replaces
        // the helper's speed of 1000 before any frame runs.
        _f.Pool<CameraComponent>().Get(_f.EntityOf(camera)).followSpeed = 6f;
        Target(new Vector3(0f, 0f, 0f));
        _f.Run(frame: new BxECSSystem[] { new CameraInitSystem(), new CameraFollowSystem() });
        _f.Host.Step();
        var start = new Vector3(0f, 10f, -10f);
        // The target at the origin plus the offset of 1 up, less 20 along +z, the portrait
        // distance. A tenth of the way there from the start is (0, 9.1, -11).
        var goal = new Vector3(0f, 1f, -20f);

        // Factor 6 x 1/60 = 0.1 of the way per frame; the first frame only stores the forward.
        Assert.True(Vector3.Distance(Vector3.Lerp(start, goal, 0.1f), camera.Transform.Position) < 1e-3f, $"{camera.Transform.Position}");
    }

    [Fact]
    public void A_camera_whose_camera_object_is_gone_stops_the_follow_for_the_frame()
    {
        var camera = Camera(Vector3.UnitZ);
        var target = Target(new Vector3(5f, 0f, 5f));
        _f.Run(frame: new BxECSSystem[] { new CameraInitSystem(), new CameraFollowSystem() });
        // Destroyed at the end of the first frame, which still follows.
        SceneObject.Destroy(camera.GetComponent<Camera>()!);
        _f.Host.Step();
        // Taken after the frame that still followed, so this is the last position the follow
        // system gave the camera.
        var left = camera.Transform.Position;

        // Moves the goal well away. At a follow speed of 1000 a working follow would show at once,
        // so an unchanged position means it really stopped.
        target.Transform.Position = new Vector3(-5f, 0f, 9f);
        _f.Host.RunFrames(3);

        Assert.Equal(left, camera.Transform.Position);
        Assert.DoesNotContain(_f.Logged, e => e.Level == Engine.Loop.LogLevel.Exception);
    }

    [Fact]
    public void Billboards_take_the_camera_rotation()
    {
        var camera = Camera(Vector3.Normalize(new Vector3(1f, -1f, 1f)));
        var bubble = _f.Object("Bubble", o => o.AddComponent<_Bubble>());
        // No init or follow system is needed here: the bubble is compared with the camera's
        // present rotation, not with a stored forward.
        _f.Run(frame: new BxECSSystem[] { new BubbleRotateSystem() });

        _f.Host.Step();

        Assert.True(VectorMath.Angle(camera.Transform.Rotation, bubble.Transform.Rotation) < 0.01f);
    }

    // The battle's camera: pitched 52 degrees down, 55 degrees of view, 26 units back from a point 1.5 above the
    // target, on a portrait screen, kept on the square from -33 to 33.
    private (SceneObject camera, SceneObject target) BoundedBattleCamera(Vector3 targetAt, float half = 33f)
    {
        RenderSettings.ScreenSize = new Vector2(540, 960);
        var pitch = 52f * MathF.PI / 180f;
        var camera = _f.Object("Camera", o =>
        {
            // Close to the settled place for a target at the origin: 1.5 + 26 x sin 52 = 21.99 up
            // and 26 x cos 52 = 16.01 back.
            o.Transform.Position = new Vector3(0f, 22f, -16f);
            o.Transform.Forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
            var view = o.AddComponent<Camera>();
            view.FieldOfView = 55f;
            BattleFixture.Holder<_CameraComponent, CameraComponent>(o, new CameraComponent
            {
                camera = view,
                offset = new Vector3(0f, 1.5f, 0f),
                verticalOrientationDistance = 26f,
                horizontalOrientationDistance = 20f,
                followSpeed = 1000f,
            });
            // The one-argument Vector2 fills both components, which makes the bounds a square
            // centred on the origin, limiting x and z on the ground alike.
            BattleFixture.Holder<_CameraBounds, CameraBounds>(o, new CameraBounds { min = new Vector2(-half), max = new Vector2(half) });
        });
        var target = Target(targetAt);
        _f.Run(frame: new BxECSSystem[] { new CameraInitSystem(), new CameraFollowSystem() });
        _f.Host.RunFrames(3);
        return (camera, target);
    }

    // Where the ray through a point of the view meets the ground (y = 0).
    private static Vector3 Ground(SceneObject camera, float vx, float vy)
    {
        var ray = camera.GetComponent<Camera>()!.ViewportPointToRay(new Vector2(vx, vy));
        // Solves origin.Y + t x direction.Y = 0 for t. The ray must point down from above the
        // ground: a level one divides by zero, and a rising one gives a point behind the camera.
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    [Fact]
    public void In_the_middle_of_its_bounds_the_camera_follows_as_without_them()
    {
        var (camera, _) = BoundedBattleCamera(new Vector3(2f, 0f, -3f));
        // Repeats the pitch of BoundedBattleCamera, as does the 26 below; a change there has to be
        // made here too.
        var pitch = 52f * MathF.PI / 180f;
        var expected = new Vector3(2f, 1.5f, -3f) - new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch)) * 26f;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"{camera.Transform.Position}");
    }

    [Theory]
    [InlineData(29f, 0f)]   // near the east wall: the right edge of the view stops on the bound
    [InlineData(-29f, 0f)]  // near the west wall: the left edge
    [InlineData(0f, -27f)]  // near the south wall: the bottom edge
    public void By_a_wall_the_view_ends_at_the_bound_and_the_target_stays_well_in_view(float x, float z)
    {
        var (camera, target) = BoundedBattleCamera(new Vector3(x, 0f, z));

        // Each case is off centre on one axis, so just one of these three checks applies to it.
        // The pitched view covers a strip of ground that widens with distance, so the side edges
        // are measured at mid-height, where they meet the bound.
        if (x > 0f) Assert.Equal(33f, Ground(camera, 1f, 0.5f).X, 2);
        if (x < 0f) Assert.Equal(-33f, Ground(camera, 0f, 0.5f).X, 2);
        if (z < 0f) Assert.Equal(-33f, Ground(camera, 0.5f, 0f).Z, 2);
        var seen = camera.GetComponent<Camera>()!.WorldToViewportPoint(target.Transform.Position);
        Assert.InRange(seen.X, 0.1f, 0.9f);
        Assert.InRange(seen.Y, 0.1f, 0.9f);
    }

    [Fact]
    public void By_the_far_wall_the_target_wins_over_the_bound_and_stays_below_the_top_of_the_view()
    {
        var (camera, target) = BoundedBattleCamera(new Vector3(0f, 0f, 31f));

        // Measures a point 1.8 above the target's position, so that its upper part has to be in
        // view and not just its feet.
        var seen = camera.GetComponent<Camera>()!.WorldToViewportPoint(target.Transform.Position + new Vector3(0f, 1.8f, 0f));
        // The target stands 2 units from the bound and may rise above the middle of the view, but
        // must leave a tenth free at the top. Without bounds the middle would meet the ground near
        // z = 32.2, so the limit of 26 below proves the camera was held back.
        Assert.InRange(seen.Y, 0.5f, 0.9f);
        // It still keeps back as far as the target allows: the middle of the view is south of the target.
        Assert.True(Ground(camera, 0.5f, 0.5f).Z < 31f - 5f, $"the middle of the view is at {Ground(camera, 0.5f, 0.5f)}");
    }

    [Fact]
    public void Bounds_narrower_than_the_view_keep_it_centred_on_them()
    {
        // The bounds run from -3 to 3 while the target stands at x = 2, so a plain follow would
        // centre the view on 2 instead of 0.
        var (camera, _) = BoundedBattleCamera(new Vector3(2f, 0f, 0f), half: 3f);

        // The mean of the left and right ground points at mid-height is the x of the view's
        // centre.
        Assert.Equal(0f, (Ground(camera, 0f, 0.5f).X + Ground(camera, 1f, 0.5f).X) / 2f, 2);
    }
}


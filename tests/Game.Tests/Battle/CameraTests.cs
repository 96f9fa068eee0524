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

    public CameraTests() => RenderSettings.Reset();

    public void Dispose()
    {
        RenderSettings.Reset();
        _f.Dispose();
    }

    private SceneObject Camera(Vector3 forward, bool authoredInit = false, Vector3 authoredForward = default)
    {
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
        _f.Run(frame: new Brivex.ECS.Runtime.BxECSSystem[] { new CameraInitSystem() });

        _f.Host.Step();
        seen.Transform.Forward = Vector3.UnitX;
        _f.Host.Step();

        var stored = _f.Pool<CameraComponent>().Get(_f.EntityOf(seen)).defaultRotation;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, -1f, 1f)), stored) < 1e-4f, $"stored {stored}");
        Assert.True(_f.Pool<Init>().Has(_f.EntityOf(seen)));
        Assert.Equal(new Vector3(1f, 0f, 0f), _f.Pool<CameraComponent>().Get(_f.EntityOf(authored)).defaultRotation);
    }

    [Fact]
    public void The_camera_pulls_back_along_its_first_forward_by_the_distance_of_the_screen_orientation()
    {
        var forward = Vector3.Normalize(new Vector3(0f, -1f, 1f));
        var camera = Camera(forward);
        var target = Target(new Vector3(3f, 0f, 4f));
        target.Transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        _f.Run(frame: new BxECSSystem[] { new CameraInitSystem(), new CameraFollowSystem() });

        // Portrait (the headless default): the vertical distance.
        RenderSettings.ScreenSize = new Vector2(540, 960);
        _f.Host.Step();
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
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"square {camera.Transform.Position}");
    }

    [Fact]
    public void The_camera_eases_toward_its_goal_at_its_follow_speed()
    {
        var camera = Camera(Vector3.UnitZ);
        _f.Pool<CameraComponent>().Get(_f.EntityOf(camera)).followSpeed = 6f;
        Target(new Vector3(0f, 0f, 0f));
        _f.Run(frame: new BxECSSystem[] { new CameraInitSystem(), new CameraFollowSystem() });
        _f.Host.Step();
        var start = new Vector3(0f, 10f, -10f);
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
        var left = camera.Transform.Position;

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
        _f.Run(frame: new BxECSSystem[] { new BubbleRotateSystem() });

        _f.Host.Step();

        Assert.True(VectorMath.Angle(camera.Transform.Rotation, bubble.Transform.Rotation) < 0.01f);
    }
}

/*
 * Checks the camera's conversions between world, viewport and screen points, its rays and
 * matrices, and which camera counts as the main one. Viewport points run from 0 to 1 across the
 * picture, screen points scale that by RenderSettings.ScreenSize, and both carry the depth along
 * the view in Z. Most tests place a camera with MakeCamera and compare results through
 * AssertClose. The screen size is static state, so the constructor resets it and a test that needs
 * another size sets it before converting points.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;

    public CameraTests()
    {
        // xUnit builds a new instance for each test, so a screen size left by one test is gone
        // before the next. Tests that set no size rely on the 540 x 960 in force after this call,
        // whose centre is (270, 480).
        RenderSettings.Reset();
        _scene = _host.Scenes.CreateScene("Test");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// At the default 90 degrees half the picture's height equals the depth, since tan 45 is 1,
    /// which keeps expected values easy to work out by hand.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 90f, string name = "Camera")
    {
        var o = new SceneObject(name, _scene);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    // Camera at the origin looking along +Z, 90 degrees vertical view, a 100 x 50 screen (aspect 2):
    // at depth 5 the picture spans x -10..10 and y -5..5.
    [Theory]
    [InlineData(0f, 0f, 5f, 0.5f, 0.5f, 5f)]
    [InlineData(1f, 0f, 5f, 0.55f, 0.5f, 5f)]     // +X is right of centre
    [InlineData(-10f, 0f, 5f, 0f, 0.5f, 5f)]      // left edge
    [InlineData(10f, 5f, 5f, 1f, 1f, 5f)]         // top right corner
    [InlineData(0f, -2.5f, 5f, 0.5f, 0.25f, 5f)]  // y up: below centre is a smaller y
    [InlineData(0f, 0f, 20f, 0.5f, 0.5f, 20f)]
    [InlineData(2f, 1f, -5f, 0.4f, 0.4f, -5f)]    // behind: negative depth, mirrored through the centre
    public void World_to_viewport_and_screen_points(float x, float y, float z, float vx, float vy, float depth)
    {
        RenderSettings.ScreenSize = new Vector2(100, 50);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var viewport = cam.WorldToViewportPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(new Vector3(x, y, z));

        AssertClose(new Vector3(vx, vy, depth), viewport);
        // Only X and Y scale with the screen; the depth passes through unchanged. The point (1, 0,
        // 5) gives viewport 0.55 and so screen X 55.
        AssertClose(new Vector3(vx * 100f, vy * 50f, depth), screen);
    }

    [Fact]
    public void Right_of_a_turned_camera_follows_its_rotation()
    {
        // Turned to look along +X, the camera's right is -Z.
        var cam = MakeCamera(Vector3.Zero, VectorMath.Euler(0f, 90f, 0f));
        var ahead = cam.WorldToViewportPoint(new Vector3(5f, 0f, 0f));
        var towardMinusZ = cam.WorldToViewportPoint(new Vector3(5f, 0f, -1f));
        var towardPlusZ = cam.WorldToViewportPoint(new Vector3(5f, 0f, 1f));

        AssertClose(new Vector3(0.5f, 0.5f, 5f), ahead);
        // Both points lie at depth 5, one unit to either side of the axis, so only the sign of the
        // camera's right direction decides which half they land in.
        Assert.True(towardMinusZ.X > 0.5f);
        Assert.True(towardPlusZ.X < 0.5f);
    }

    [Fact]
    public void A_camera_looking_at_a_point_sees_it_in_the_middle_at_its_distance()
    {
        var o = new SceneObject("Camera", _scene);
        o.Transform.Position = new Vector3(3f, 6f, -7f);
        o.Transform.LookAt(new Vector3(-1f, 0.5f, 2f));
        var cam = o.AddComponent<Camera>();

        var p = cam.WorldToScreenPoint(new Vector3(-1f, 0.5f, 2f));

        // The target lies on the view axis, so its depth along the view equals its straight-line
        // distance, about 11.3 here. Off the axis the two would differ.
        AssertClose(new Vector3(270f, 480f, Vector3.Distance(o.Transform.Position, new Vector3(-1f, 0.5f, 2f))), p);
    }

    [Theory]
    [InlineData(0.1f, 0.9f, 3f)]
    [InlineData(0.5f, 0.5f, 0.3f)]
    [InlineData(0.99f, 0.02f, 250f)]
    [InlineData(-0.5f, 1.5f, 12f)]  // off screen still maps back
    public void Viewport_to_world_undoes_world_to_viewport(float vx, float vy, float depth)
    {
        RenderSettings.ScreenSize = new Vector2(720, 1280);
        // Turning about three axes with an offset position and a tall screen means a swapped axis,
        // a missing translation or an inverted aspect cannot cancel out.
        var cam = MakeCamera(new Vector3(1f, 2f, 3f), VectorMath.Euler(35f, -50f, 10f), fov: 60f);

        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));

        AssertClose(new Vector3(vx, vy, depth), cam.WorldToViewportPoint(world), 1e-3f);
        var screen = cam.WorldToScreenPoint(world);
        // The screen pair is checked on the same world point, so both inverse conversions must
        // agree with each other as well as with their forward ones.
        AssertClose(world, cam.ScreenToWorldPoint(screen), 1e-3f);
    }

    [Fact]
    public void A_ray_through_a_screen_point_passes_through_what_is_drawn_there()
    {
        var cam = MakeCamera(new Vector3(0f, 8f, -6f), VectorMath.Euler(50f, 10f, 0f), fov: 55f);
        var target = new Vector3(1.5f, 0.5f, 2f);

        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));

        // The dot product gives how far along the ray the point nearest the target lies, given a
        // direction of length one. That nearest point equals the target only if the ray passes
        // through it.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        AssertClose(target, ray.GetPoint(along), 1e-3f);
        // It starts on the near plane.
        Assert.Equal(cam.NearClip, cam.ToView(ray.Origin).Z, 3);
        // A ray through the centre of the 540 x 960 screen has to run straight along the camera's
        // forward direction.
        AssertClose(cam.Transform.Forward, cam.ScreenPointToRay(new Vector2(270f, 480f)).Direction, 1e-4f);
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_point_maths_and_maps_the_clip_planes_to_minus_one_and_one()
    {
        RenderSettings.ScreenSize = new Vector2(960, 540);
        var cam = MakeCamera(new Vector3(-2f, 3f, 1f), VectorMath.Euler(20f, 140f, 0f), fov: 70f);
        cam.NearClip = 0.5f;
        cam.FarClip = 80f;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second. Swapping them gives a different transform.
        var worldToClip = cam.WorldToCameraMatrix * cam.ProjectionMatrix;

        foreach (var p in new[] { new Vector3(0f, 0f, 0f), new Vector3(-5f, 1f, -4f), new Vector3(3f, -2f, -9f) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), worldToClip);
            var expected = cam.WorldToViewportPoint(p);
            // W of the clip position holds the view depth. Dividing by it gives -1..1 across the
            // picture, and halving and adding 0.5 turns that into the viewport's 0..1.
            Assert.Equal(expected.Z, clip.W, 3);
            Assert.Equal(expected.X, clip.X / clip.W * 0.5f + 0.5f, 3);
            Assert.Equal(expected.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
        }

        float NdcZ(float depth)
        {
            // The point sits off centre on purpose: the normalised depth must depend on the
            // distance along the view, not on where in the picture the point is.
            var c = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, depth)), 1f), worldToClip);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, NdcZ(0.5f), 3);
        Assert.Equal(1f, NdcZ(80f), 3);
    }

    [Theory]
    [InlineData(0f, 0.3f, 1000f)]
    [InlineData(60f, 0f, 0f)]
    [InlineData(200f, 5f, 1f)]
    [InlineData(60f, -1f, -1f)]
    public void Nonsense_settings_still_give_finite_answers(float fov, float near, float far)
    {
        // The rows cover a zero and an over-wide angle, near equal to far at zero, near beyond
        // far, and negative planes. Taken literally, these lead to division by zero or a tangent
        // of the wrong sign.
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, fov);
        cam.NearClip = near;
        cam.FarClip = far;

        var points = new[]
        {
            cam.WorldToScreenPoint(new Vector3(1f, 1f, 4f)),
            cam.WorldToScreenPoint(Vector3.Zero), // on the camera itself
            cam.ScreenPointToRay(new Vector2(10f, 10f)).Direction,
        };
        var m = cam.ProjectionMatrix;

        Assert.All(points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        // A determinant of zero would mean the projection cannot be inverted, so being finite is
        // not enough.
        Assert.True(float.IsFinite(m.GetDeterminant()) && m.GetDeterminant() != 0f);
    }

    [Fact]
    public void Main_is_the_enabled_main_camera_else_the_first_enabled_one()
    {
        Assert.Null(Camera.Main);

        var first = MakeCamera(Vector3.Zero, Quaternion.Identity, name: "First");
        var second = MakeCamera(Vector3.One, Quaternion.Identity, name: "Second");
        Assert.Same(first, Camera.Main);

        // The tag outranks creation order: the second camera takes over although the first is
        // still enabled. Disabling the component or deactivating its object each hands the role
        // back.
        second.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.Main);

        second.Enabled = false;
        Assert.Same(first, Camera.Main);

        second.Enabled = true;
        second.SceneObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        second.SceneObject.SetActive(true);
        Assert.Same(second, Camera.Main);

        SceneObject.Destroy(second.SceneObject);
        // A frame runs before Main is read, so the check does not need Destroy to act at once.
        _host.Step();
        Assert.Same(first, Camera.Main);

        SceneObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Aspect_follows_the_screen_size_the_host_reports()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var p = new Vector3(1f, 1f, 5f);
        RenderSettings.ScreenSize = new Vector2(540, 960);
        var portrait = cam.WorldToViewportPoint(p);
        RenderSettings.ScreenSize = new Vector2(1920, 1080);
        var landscape = cam.WorldToViewportPoint(p);

        // The field of view is vertical, so the screen's shape moves only X. Half the width at
        // depth 5 is 5 times the aspect, which puts the point at 0.5 + 0.1 / 0.5625, about 0.678,
        // in portrait.
        Assert.Equal(portrait.Y, landscape.Y, 4);
        Assert.True(portrait.X > landscape.X);
        Assert.Equal(0.5f + 0.1f / (540f / 960f), portrait.X, 4);

        RenderSettings.ScreenSize = Vector2.Zero; // a minimised window
        Assert.True(float.IsFinite(cam.WorldToScreenPoint(p).X));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        var d = Vector3.Distance(expected, actual);
        // The tolerance grows with the length of the expected vector but never drops below its
        // plain value. Around (270, 480) the default allows about 0.055.
        Assert.True(d <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }
}

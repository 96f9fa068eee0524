/*
 * Checks the mapping from engine world space to raylib's space using matrices alone, with no
 * window opened. xUnit builds a new instance for each test case, so the constructor gives each one
 * its own headless host and camera, and Dispose ends that host. The camera tests send a world
 * point through ToRaylib, ModelView and Projection and look at where it lands. The mesh test does
 * the same for MeshTransform, with the object's own transform as the reference.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop.Tests;

public sealed class RaylibSpaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public RaylibSpaceTests()
    {
        RenderSettings.ScreenSize = new Vector2(540, 960);
        var o = new SceneObject("Camera", _host.Scenes.CreateScene("Test"));
        o.Transform.Position = new Vector3(1f, 4f, -6f);
        // With the camera off the origin and turned about three axes, a swapped axis or a lost
        // sign changes the projected point.
        o.Transform.Rotation = VectorMath.Euler(25f, -15f, 5f);
        _camera = o.AddComponent<Camera>();
        _camera.FieldOfView = 55f;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(-3f, 2f, 6f)]
    [InlineData(0.5f, -1f, 20f)]
    public void What_raylib_is_given_lands_where_the_camera_maths_says(float x, float y, float z)
    {
        var world = new Vector3(x, y, z);
        // System.Numerics multiplies row vectors, so the left matrix, ModelView, is applied first.
        var clip = Vector4.Transform(new Vector4(RaylibSpace.ToRaylib(world), 1f),
            RaylibSpace.ModelView(_camera) * RaylibSpace.Projection(_camera));

        var expected = _camera.WorldToViewportPoint(world);
        // Dividing by W gives -1 to 1 across the screen, and halving and adding 0.5 turns that
        // into the viewport's 0 to 1: -1 becomes 0, 0 becomes 0.5.
        Assert.Equal(expected.X, clip.X / clip.W * 0.5f + 0.5f, 3);
        Assert.Equal(expected.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
        // The viewport point's Z is compared with W, the distance in front of the camera, and not
        // with clip depth.
        Assert.Equal(expected.Z, clip.W, 3);
    }

    [Fact]
    public void An_object_at_plus_x_before_a_camera_looking_along_plus_z_is_drawn_right_of_centre()
    {
        _camera.Transform.Position = Vector3.Zero;
        _camera.Transform.Rotation = Quaternion.Identity;

        var clip = Vector4.Transform(new Vector4(RaylibSpace.ToRaylib(new Vector3(1f, 0f, 5f)), 1f),
            RaylibSpace.ModelView(_camera) * RaylibSpace.Projection(_camera));

        Assert.True(clip.X / clip.W > 0.05f);
    }

    [Fact]
    public void Meshes_keep_their_winding_and_land_on_their_world_transform()
    {
        var o = new SceneObject("Shape", _host.Scenes.ActiveScene);
        o.Transform.Position = new Vector3(2f, 1f, 3f);
        o.Transform.Rotation = VectorMath.Euler(10f, 70f, -30f);
        o.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
        var offset = Matrix4x4.CreateTranslation(0f, -1f, 0f);

        // Raylib's column-vector maths reads the matrix transposed back.
        var meshToRaylibWorld = Matrix4x4.Transpose(RaylibSpace.MeshTransform(offset, o.Transform.LocalToWorldMatrix));

        // A negative determinant would mean a mirror, which reverses the triangles' winding and so
        // swaps front and back faces.
        Assert.True(meshToRaylibWorld.GetDeterminant() > 0f);
        Assert.True(RaylibSpace.ModelView(_camera).GetDeterminant() > 0f);
        // A raylib mesh vertex (x, y, z) is the shape's local point (-x, y, z), which the transform places in the world.
        var meshVertex = new Vector3(0.3f, 0.8f, -0.2f);
        var expectedWorld = o.Transform.TransformPoint(new Vector3(-0.3f, 0.8f - 1f, -0.2f));
        var placed = Vector3.Transform(meshVertex, meshToRaylibWorld);
        Assert.True(Vector3.Distance(RaylibSpace.ToRaylib(expectedWorld), placed) < 1e-4f, $"{placed}");
    }
}

/*
 * Fills a scene with a camera, a floor, coloured primitive shapes, a text label and axis lines.
 * Build does this once for the scene it is given, using Mat for a material and Shape for an object
 * that draws with it. What moves or redraws afterwards comes from two components that work in
 * Update: Spinner turns the cube, and AxisLines submits its debug lines again.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop;

/// <summary>A small scene built in code that shows the drawing works, until the boot scene comes from content.
/// Its red cube stands at +X and its blue sphere at -X, so a picture shows which way the axes run.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Cube and sphere mirror each other across X = 0 at the same height and depth, so only the
    /// sign of X tells them apart. A swap of sides in a picture therefore means a flipped X axis.
    /// </summary>
    public static readonly Vector3 CubePosition = new(1.6f, 0.5f, 1f);
    public static readonly Vector3 SpherePosition = new(-1.6f, 0.5f, 1f);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 6.5f, -6.5f);
        // LookAt comes after the position is set, since the direction depends on where the camera
        // stands: (0, -6.1, 8.7) from here, about 35 degrees downwards.
        camera.Transform.LookAt(new Vector3(0f, 0.4f, 2.2f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearColor = new Color(0.62f, 0.76f, 0.88f);

        Shape(scene, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(3f, 1f, 3f), Mat("Grass", new Color(0.47f, 0.62f, 0.44f)));
        var cube = Shape(scene, "Cube", PrimitiveShape.Cube, CubePosition, Vector3.One, Mat("Red", new Color(0.86f, 0.22f, 0.2f)));
        cube.AddComponent<Spinner>();
        Shape(scene, "Sphere", PrimitiveShape.Sphere, SpherePosition, Vector3.One, Mat("Blue", new Color(0.22f, 0.42f, 0.9f)));
        Shape(scene, "Cylinder", PrimitiveShape.Cylinder, new Vector3(0f, 0.75f, 3.2f), new Vector3(0.8f, 0.75f, 0.8f), Mat("Yellow", new Color(0.95f, 0.78f, 0.2f)));
        Shape(scene, "Capsule", PrimitiveShape.Capsule, new Vector3(-1.9f, 0.8f, 4.4f), new Vector3(0.8f, 0.8f, 0.8f), Mat("Green", new Color(0.3f, 0.75f, 0.45f)));
        Shape(scene, "Cone", PrimitiveShape.Cone, new Vector3(1.9f, 0.6f, 4.4f), new Vector3(1.1f, 1.2f, 1.1f), Mat("Orange", new Color(0.96f, 0.55f, 0.2f)));

        var hello = new SceneObject("Hello", scene);
        hello.Transform.Position = new Vector3(0f, 2.3f, 3.2f);
        var text = hello.AddComponent<TextRenderer3D>();
        text.Text = "Hello";
        text.Size = 0.6f;
        text.Color = new Color(0.12f, 0.16f, 0.26f);

        var axes = new SceneObject("Axes", scene);
        // Raised 0.01 above the floor's Y = 0, so the X and Z lines do not lie in the floor's own
        // plane.
        axes.Transform.Position = new Vector3(-0.6f, 0.01f, -1.4f);
        axes.AddComponent<AxisLines>();
    }

    private static Material Mat(string name, Color color) => new() { AssetName = name, Color = color };

    private static SceneObject Shape(Scene scene, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
        return o;
    }
}

/// <summary>Turns its object steadily.</summary>
public sealed class Spinner : SceneComponent
{
    /// <summary>Degrees per second around each local axis.</summary>
    public Vector3 Speed = new(0f, 50f, 0f);

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at 60 frames per
    /// second the default 50 degrees per second gives about 0.83 degrees a frame.
    /// </summary>
    protected override void Update() => Transform.Rotate(Speed * Time.DeltaTime);
}

/// <summary>Draws the world axes from its object each frame: X red, Y green, Z blue.</summary>
public sealed class AxisLines : SceneComponent
{
    public float Length = 1f;

    protected override void Update()
    {
        // Only the position is read from the object, so the lines follow it when it moves but
        // ignore its rotation and scale.
        var p = Transform.Position;
        DebugDraw.Line(p, p + VectorMath.Right * Length, new Color(0.9f, 0.15f, 0.15f));
        DebugDraw.Line(p, p + VectorMath.Up * Length, new Color(0.15f, 0.8f, 0.2f));
        DebugDraw.Line(p, p + VectorMath.Forward * Length, new Color(0.15f, 0.3f, 0.95f));
    }
}

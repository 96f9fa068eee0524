/*
 * Checks that scenery standing between the camera and the player turns translucent and gets its
 * own colour back afterwards. The constructor lays out the scene, points the view at the player
 * and runs one frame, so a test starts with the tree already faded. The segment test needs none of
 * that scene and calls the static SegmentHitsBox directly.
 */
using System.Numerics;
using _Client_.Scripts.Views;
using Engine.Loop;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Views;

/// <summary>A camera high behind the player looking north, a tree between them, a crate aside.</summary>
public sealed class ScenerySeeThroughViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;
    private readonly SceneObject _player;
    private readonly ShapeRenderer _crown;
    private readonly ShapeRenderer _trunk;
    private readonly ShapeRenderer _crate;

    public ScenerySeeThroughViewTests()
    {
        _scene = _host.Scenes.CreateScene("Battle");
        _player = new SceneObject("Player", _scene);
        _player.Transform.Position = new Vector3(0f, 0f, 3f);

        var tree = new SceneObject("Tree", _scene);
        tree.AddComponent<NavObstacle>();
        _trunk = Shape(tree, "Trunk", PrimitiveShape.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(0.8f, 1.5f, 0.8f));
        _crown = Shape(tree, "Crown", PrimitiveShape.Sphere, new Vector3(0f, 4.2f, 0f), new Vector3(3.6f));
        _crown.Color = new Color(0.2f, 0.8f, 0.2f);
        var crate = new SceneObject("Crate", _scene);
        crate.Transform.Position = new Vector3(8f, 0f, 0f);
        crate.AddComponent<NavObstacle>();
        _crate = Shape(crate, "Box", PrimitiveShape.Cube, new Vector3(0f, 0.5f, 0f), Vector3.One);

        var camera = new SceneObject("Main Camera", _scene);
        camera.Transform.Position = new Vector3(0f, 22f, -16f);
        camera.Transform.Forward = Vector3.Normalize(new Vector3(0f, -1.28f, 1f));
        camera.AddComponent<Camera>();
        var view = camera.AddComponent<ScenerySeeThroughView>();
        // The target field is private, so it is set by reflection, before the first frame. The
        // name is a plain string: if the field is renamed, GetField returns null and the
        // constructor throws.
        typeof(ScenerySeeThroughView).GetField("target", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(view, _player.Transform);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static ShapeRenderer Shape(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, parent.Scene);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        return renderer;
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_player_turns_see_through_and_solid_again_once_the_player_leaves()
    {
        // Just north of the tree: the crown hides the player's body from the camera.
        Assert.Equal(new Color(0.2f, 0.8f, 0.2f, 0.3f), _crown.Color);
        // The crate carries the same NavObstacle as the tree, so what keeps it solid is its place,
        // 8 units to the side.
        Assert.Equal(1f, _crate.Color.A);

        // At crown height, 4.2, the line from the camera has covered 81% of its way to the
        // player's feet. It passed x = 0 before and now passes x = -4.9, clear of the tree.
        _player.Transform.Position = new Vector3(-6f, 0f, 3f);
        _host.Step();

        Assert.Equal(new Color(0.2f, 0.8f, 0.2f), _crown.Color);
        Assert.Equal(Color.White, _trunk.Color);
    }

    /// <summary>
    /// The third segment stops at y = 2, above the box. The fourth runs at y = 0.5, level with the
    /// top face, so touching counts as a hit; it also has no extent in y or z, which a division by
    /// the segment's direction would have to allow for.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, 0f, 0f, true)]      // straight down through the box
    [InlineData(2f, 10f, 0f, 2f, -10f, 0f, false)]   // beside it
    [InlineData(0f, 10f, -10f, 0f, 2f, 0.6f, false)] // ends before it
    [InlineData(-5f, 0.5f, 0f, 5f, 0.5f, 0f, true)]  // along an axis, through it
    public void A_segment_meets_a_box_only_where_it_passes_through_it(float ax, float ay, float az, float bx, float by, float bz, bool hits) =>
        Assert.Equal(hits, ScenerySeeThroughView.SegmentHitsBox(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.Zero, new Vector3(0.5f)));
}

/*
 * Checks the RenderWorld module, which lists what a renderer has to draw: shapes, texts and debug
 * lines. Components come and go from its lists as they are enabled, activated, loaded or
 * destroyed, and the tests compare the lists after each change. The material tests look at how a
 * renderer shares a material or gets its own copy, and at the colour that results. Each test has
 * its own HeadlessHost and scene, and steps the host where a change needs a frame to take effect.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;

    public RenderWorldTests() => _scene = _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private RenderWorld World => _host.Runtime.GetModule<RenderWorld>();

    /// <summary>
    /// The parent is attached before the renderer is added, so the component starts out with its
    /// final place in the hierarchy.
    /// </summary>
    private ShapeRenderer Shape(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, _scene);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o.AddComponent<ShapeRenderer>();
    }

    [Fact]
    public void Renderers_are_listed_while_enabled_and_active_only()
    {
        var parent = new SceneObject("Parent", _scene);
        var a = Shape("A");
        var b = Shape("B", parent.Transform);
        var c = Shape("C");
        var text = new SceneObject("Label", _scene).AddComponent<TextRenderer3D>();
        // Sorted by name because the order of the list is not part of what is promised; the same
        // goes for the comparisons below.
        Assert.Equal(new[] { a, b, c }, World.Shapes.OrderBy(s => s.Name));
        Assert.Equal(new[] { text }, World.Texts);

        b.Enabled = false;
        Assert.Equal(new[] { a, c }, World.Shapes.OrderBy(s => s.Name));
        b.Enabled = true;
        // B is enabled again first, so its absence now comes from the inactive parent alone. Its
        // own Enabled flag stays true, and it returns with the parent.
        parent.SetActive(false);
        Assert.Equal(new[] { a, c }, World.Shapes.OrderBy(s => s.Name));
        parent.SetActive(true);
        Assert.Contains(b, World.Shapes);

        SceneObject.Destroy(a.SceneObject);
        SceneObject.Destroy(text.SceneObject);
        _host.Step();
        Assert.Equal(new[] { b, c }, World.Shapes.OrderBy(s => s.Name));
        Assert.Empty(World.Texts);
    }

    [Fact]
    public void Removing_from_the_middle_keeps_every_other_renderer_listed_once()
    {
        var shapes = Enumerable.Range(0, 8).Select(i => Shape($"S{i}")).ToList();
        // Takes out middle, first and last entries in mixed order, then puts some back. After 3,
        // 0, 7 and 4 go, 1, 2, 5 and 6 remain; 0 returns, and 4 returns and leaves again, which
        // makes five. A list that tracks positions must update them on each removal, or a later
        // one would take out the wrong renderer.
        foreach (var i in new[] { 3, 0, 7, 4 }) shapes[i].Enabled = false;
        shapes[0].Enabled = true;
        shapes[4].Enabled = true;
        shapes[4].Enabled = false;

        var expected = new[] { 0, 1, 2, 5, 6 }.Select(i => shapes[i]).OrderBy(s => s.Name);
        Assert.Equal(expected, World.Shapes.OrderBy(s => s.Name));
        Assert.Equal(World.Shapes.Count, World.Shapes.Distinct().Count());
    }

    [Fact]
    public void A_scene_loaded_later_registers_its_renderers_and_unloading_removes_them()
    {
        _host.Scenes.RegisterBuilder("Level", s =>
        {
            var o = new SceneObject("Crate", s);
            o.AddComponent<ShapeRenderer>().Shape = PrimitiveShape.Cube;
            new SceneObject("Eye", s).AddComponent<Camera>();
        });
        var load = _host.Scenes.LoadSceneAsync("Level");
        // LoadSceneAsync only starts the load: the builder's renderers must not be listed before
        // the host has run.
        Assert.Empty(World.Shapes);
        _host.RunUntil(() => load.IsDone);
        Assert.Single(World.Shapes);
        // The camera carries no main tag, so it is found as the first enabled one.
        Assert.Equal("Eye", Camera.Main!.Name);

        var unload = _host.Scenes.UnloadSceneAsync(load.Scene);
        _host.RunUntil(() => unload.IsDone);
        Assert.Empty(World.Shapes);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Reading_material_gives_a_renderer_its_own_copy_and_shared_changes_reach_every_user()
    {
        var red = new Material { AssetName = "Red", Color = new Color(1f, 0f, 0f) };
        var a = Shape("A");
        var b = Shape("B");
        a.SharedMaterial = red;
        b.SharedMaterial = red;

        // The first read makes the copy and puts it in place of the shared material on this
        // renderer. Later reads return the same copy, and SharedMaterial now names it too.
        var own = a.Material;
        own.Color = new Color(0f, 1f, 0f);

        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Red (Instance)", own.AssetName);
        Assert.Equal(new Color(1f, 0f, 0f), red.Color);
        Assert.Equal(new Color(1f, 0f, 0f), b.EffectiveColor);
        Assert.Equal(new Color(0f, 1f, 0f), a.EffectiveColor);

        // The link is cut for A alone: B still follows changes to the shared asset, while A keeps
        // its green.
        red.Color = new Color(0f, 0f, 1f);
        Assert.Equal(new Color(0f, 0f, 1f), b.EffectiveColor);
        Assert.Equal(new Color(0f, 1f, 0f), a.EffectiveColor);
    }

    [Fact]
    public void A_material_can_be_swapped_at_run_time()
    {
        var plain = new Material { AssetName = "Plain", Color = new Color(0.5f, 0.5f, 0.5f) };
        var glow = new Material { AssetName = "Glow", Color = new Color(1f, 1f, 0f, 0.5f), Emission = new Color(0.2f, 0.2f, 0f) };
        var r = Shape("A");
        r.Color = new Color(1f, 0.5f, 1f);
        Assert.Equal(new Color(1f, 0.5f, 1f), r.EffectiveColor); // no material: the tint alone

        r.SharedMaterial = plain;
        // The effective colour is material times tint, channel by channel: 0.5 x 1, 0.5 x 0.5 and
        // 0.5 x 1 give (0.5, 0.25, 0.5).
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f), r.EffectiveColor);
        Assert.False(r.IsTransparent);

        r.Material = glow;
        Assert.Same(glow, r.SharedMaterial);
        Assert.Same(glow, r.Material); // assigned, so it is the renderer's own: no copy is made
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), r.EffectiveColor);
        // Emission is not tinted; with the tint, green would be 0.1 instead of 0.2. Transparency
        // follows from the alpha of 0.5.
        Assert.Equal(new Color(0.2f, 0.2f, 0f), r.EffectiveEmission);
        Assert.True(r.IsTransparent);

        // Someone swaps the shared material: the next read copies the new one.
        r.SharedMaterial = plain;
        Assert.NotSame(plain, r.Material);
        Assert.Equal(plain.Color, r.Material.Color);
    }

    [Fact]
    public void A_copied_object_draws_too_and_shares_the_material_asset()
    {
        var mat = new Material { AssetName = "Stone" };
        var original = Shape("Rock");
        original.SharedMaterial = mat;
        original.Shape = PrimitiveShape.Sphere;

        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<ShapeRenderer>()!;

        Assert.Equal(2, World.Shapes.Count);
        Assert.Same(mat, copy.SharedMaterial);
        Assert.Equal(PrimitiveShape.Sphere, copy.Shape);
        // Reading Material on the copy splits it off from the shared asset first, so painting it
        // black leaves the original white.
        copy.Material.Color = Color.Black;
        Assert.Equal(Color.White, original.EffectiveColor);
    }

    [Fact]
    public void Debug_lines_show_for_their_duration_then_go()
    {
        var seenInRender = new List<int>();
        // Counts the lines inside the render phase, where a renderer would read them. A count
        // taken after the step could already miss the lines that lasted for that frame alone.
        using var watch = _host.Runtime.OnPhase(LoopPhase.Render, 0, () => seenInRender.Add(World.Lines.Count));
        var drawer = new SceneObject("Drawer", _scene).AddComponent<LineEveryFrame>();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red, duration: 0.5f);

        _host.Step();
        Assert.Equal(2, seenInRender[^1]); // the half-second line and this frame's line

        drawer.Enabled = false;
        _host.Step();
        Assert.Equal(1, seenInRender[^1]); // last frame's line is gone

        _host.RunFrames(28);
        // This is the 30th frame since the line was drawn, and it is still visible; two frames
        // later it must be gone. That brackets 0.5 s at 60 frames a second, with a little room for
        // rounding.
        Assert.Equal(1, seenInRender[^1]);
        _host.RunFrames(2);
        Assert.Equal(0, seenInRender[^1]);
        Assert.Empty(World.Lines);
    }

    /// <summary>
    /// Draws with no duration given, so the line lasts one frame and has to be drawn again in each
    /// Update. Disabling the component ends it.
    /// </summary>
    private sealed class LineEveryFrame : SceneComponent
    {
        protected override void Update() => DebugDraw.Ray(Vector3.Zero, Vector3.UnitX, Color.Green);
    }
}

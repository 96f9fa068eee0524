/*
 * Checks what the canvas renderer sends to its drawer: order, colour, clipping, projection and
 * shaders. Rig() puts a RecordingDrawer in place of the host's ICanvasDrawer, a test builds its
 * tree, and Host.Step() runs a frame that fills drawer.Calls. Assertions then read the calls by
 * kind or in sequence. Calls pile up from frame to frame, so a test that steps more than once
 * clears the list first or counts the total.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class RendererTests
{
    /// <summary>
    /// The caller owns the rig and must dispose it. A tuple cannot be taken apart in a using
    /// declaration, so each test follows with a separate "using var _ = rig".
    /// </summary>
    private static (UiRig rig, RecordingDrawer drawer) Rig()
    {
        var rig = new UiRig(800, 600);
        var drawer = new RecordingDrawer();
        // Set before the first step, so the first frame drawn is already recorded.
        rig.Host.Runtime.SetModule<ICanvasDrawer>(drawer);
        return (rig, drawer);
    }

    private static Image Colored(Transform parent, string name, Color color, Vector2 position, Vector2 size)
    {
        var image = UiRig.Image(name, parent, position, size);
        image.Color = color;
        return image;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_groups_multiply_alpha_down_the_tree()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        // The canvas that must be drawn last is made first, so the order of the rects has to come
        // from SortingOrder.
        var top = rig.Canvas("Top", sortingOrder: 2);
        var bottom = rig.Canvas("Bottom", sortingOrder: 1);
        var outer = UiRig.Rect("Outer", top.Transform, Vector2.Zero, new(400, 400));
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiRig.Rect("Inner", outer, Vector2.Zero, new(300, 300));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Colored(inner, "Faded", new Color(1, 0, 0, 0.8f), Vector2.Zero, new(10, 10));
        Colored(bottom.Transform, "Below", Color.Blue, Vector2.Zero, new(10, 10));
        var hidden = Colored(top.Transform, "Hidden", Color.Green, Vector2.Zero, new(10, 10));
        // A graphic whose groups multiply to zero is not sent to the drawer at all, which is why
        // two rects are expected and not three.
        hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;

        rig.Host.Step();
        var rects = drawer.Of("rect").ToList();
        Assert.Equal(2, rects.Count);
        Assert.Equal(Color.Blue, rects[0].Color);
        // Alpha is 0.5 from the outer group, times 0.5 from the inner, times the image's own 0.8,
        // which makes 0.2.
        Assert.Equal(new Color(1, 0, 0, 0.2f), rects[1].Color);
    }

    [Fact]
    public void A_rect_mask_clips_its_subtree_and_masks_inside_masks_intersect()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        var canvas = rig.Canvas();
        var outer = UiRig.Rect("Outer", canvas.Transform, Vector2.Zero, new(200, 200));
        outer.SceneObject.AddComponent<RectMask>();
        // Outer covers x 300 to 500 and y 200 to 400; Inner is centred on (500, 300) and covers x
        // 400 to 600 and y 250 to 350.
        var inner = UiRig.Rect("Inner", outer, new(100, 0), new(200, 100));
        inner.SceneObject.AddComponent<RectMask>();
        Colored(inner, "Deep", Color.Red, Vector2.Zero, new(500, 500));
        Colored(canvas.Transform, "Free", Color.Blue, Vector2.Zero, new(10, 10));

        rig.Host.Step();
        var sequence = drawer.Calls.Select(c => c.Kind).ToList();
        // One clip is pushed, already narrowed to both masks, and it is popped before the sibling
        // outside them is drawn.
        Assert.Equal(new[] { "clip", "rect", "unclip", "rect" }, sequence);
        // The overlap of the two masks: x 400 to 500 and y 250 to 350.
        Assert.Equal(new Rect(400, 250, 100, 100), drawer.Calls[0].Rect);
    }

    [Fact]
    public void A_disabled_canvas_hides_its_subtree()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        var canvas = rig.Canvas();
        var nested = UiRig.Rect("Nested", canvas.Transform, Vector2.Zero, new(100, 100)).SceneObject.AddComponent<Canvas>();
        Colored(nested.Transform, "In", Color.Red, Vector2.Zero, new(10, 10));
        // The root canvas stays enabled, so the empty call list comes from the nested one alone.
        nested.Enabled = false;
        rig.Host.Step();
        Assert.Empty(drawer.Calls);
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_projected_and_turned_ones_as_quads()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        var o = new SceneObject("World", rig.Scene, rectTransform: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(200, 100);
        rt.LocalScale = new Vector3(0.01f);
        rt.Position = new Vector3(0, 0, 10);
        var label = o.AddComponent<Text>();
        label.Content = "12";
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;
        rig.Host.Step();
        // With no WorldCamera and no main projector the canvas cannot be projected, so nothing is
        // drawn and nothing throws.
        Assert.Empty(drawer.Calls);

        UiScreen.MainProjector = new PinholeProjector(500f, new Vector2(400, 300));
        rig.Host.Step();
        var text = drawer.Of("text").Single();
        // 40 units at scale 0.01 are 0.4 world units; at depth 10 with focal length 500, one unit
        // is 50 pixels, so the text is drawn at 20.
        Assert.Equal(40 * 0.01f * 500f / 10f, text.Size, 3);

        drawer.Calls.Clear();
        // The text is switched off so that the image's call is the single one in the frame.
        label.Enabled = false;
        o.AddComponent<Image>();
        // Turned about Y, the left and right edges lie at different depths, so the projected shape
        // is no longer an upright rect and must go out as four points.
        rt.LocalEulerAngles = new Vector3(0, 40, 0);
        rig.Host.Step();
        Assert.Equal("quad", drawer.Calls.Single().Kind);

        // Behind the projector, which looks along +Z from the origin, the canvas must not be drawn
        // at all.
        rt.Position = new Vector3(0, 0, -10);
        drawer.Calls.Clear();
        rig.Host.Step();
        Assert.Empty(drawer.Calls);
    }

    [Fact]
    public void A_corner_gradient_blends_its_corner_colours_and_named_shaders_are_used()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        var canvas = rig.Canvas();
        var gradient = UiRig.Rect("Bg", canvas.Transform, Vector2.Zero, new(100, 100)).SceneObject.AddComponent<CornerGradient>();
        gradient.SetVertical(Color.White, Color.Black);
        rig.Host.Step();
        var quad = drawer.Of("quad").Single();
        // The drawer lists the corner colours in the order it was given them: the second colour of
        // SetVertical is on the first two corners, the first colour on the last two.
        Assert.Equal("#000000FF #000000FF #FFFFFFFF #FFFFFFFF", quad.Text);

        // A shader is found by the name it passes to its base constructor, so that name must match
        // the ShaderName set below.
        UiShaders.Register(new RedShader());
        gradient.ShaderName = "Test/Red";
        drawer.Calls.Clear();
        rig.Host.Step();
        Assert.All(drawer.Of("quad"), q => Assert.Equal("#FF0000FF #FF0000FF #FF0000FF #FF0000FF", q.Text));

        // A name that is not registered falls back to the gradient's own corner colours instead of
        // dropping the graphic.
        gradient.ShaderName = "Test/Missing";
        drawer.Calls.Clear();
        rig.Host.Step();
        Assert.Equal("#000000FF #000000FF #FFFFFFFF #FFFFFFFF", drawer.Of("quad").Single().Text);
    }

    [Fact]
    public void A_graphic_that_throws_is_logged_once_and_the_rest_still_draw()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        var canvas = rig.Canvas();
        // Bad is the earlier sibling, so it throws before Good is reached in the same frame.
        UiRig.Rect("Bad", canvas.Transform, Vector2.Zero, new(10, 10)).SceneObject.AddComponent<Broken>();
        Colored(canvas.Transform, "Good", Color.Red, Vector2.Zero, new(10, 10));
        var logged = new List<Log.Entry>();
        // The sink listens just for these three frames; leaving the using block removes it.
        using (Log.AddSink(logged.Add)) rig.Host.RunFrames(3);
        Assert.Single(logged, e => e.Level == LogLevel.Exception);
        // One rect for each of the three frames: the failure neither stops its own frame nor the
        // later ones.
        Assert.Equal(3, drawer.Of("rect").Count());
    }

    [Fact]
    public void The_debug_option_outlines_every_rect()
    {
        var (rig, drawer) = Rig();
        using var _ = rig;
        var canvas = rig.Canvas();
        var parent = UiRig.Rect("Group", canvas.Transform, Vector2.Zero, new(100, 100));
        UiRig.Image("Leaf", parent, Vector2.Zero, new(10, 10));
        // A static switch, which UiRig turns off again when it is disposed.
        UiDebug.OutlineRects = true;
        rig.Host.Step();
        // One outline each for the canvas, Group and Leaf, so objects with no graphic are outlined
        // too.
        Assert.Equal(3, drawer.Of("stroke").Count());
        // Leaf is 10 x 10 around (400, 300). As an image it is a raycast target by default and
        // gets the colour for targets.
        Assert.Contains(drawer.Of("stroke"), s => s.Rect == new Rect(395, 295, 10, 10) && s.Color == UiDebug.RaycastTargetColor);
    }

    /// <summary>
    /// Ignores the vertex and returns one colour, so its use shows in each corner whatever the
    /// gradient holds.
    /// </summary>
    private sealed class RedShader() : UiShader("Test/Red")
    {
        protected override Color Shade(in UiVertex vertex, MeshGraphic graphic) => Color.Red;
    }

    private sealed class Broken : Graphic
    {
        protected internal override void OnDraw(UiDrawContext context, Rect rect) => throw new InvalidOperationException("broken");
    }
}

/*
 * Checks how RectTransform turns anchors, pivot, size delta and anchored position into rects, and
 * how it keeps them in step when something else moves the object. Tests place rects with
 * UiRig.Rect, change the screen size, parent or position, then compare the result in screen pixels
 * through UiSpace.GetScreenRect or in world corners. On an overlay canvas the world position is in
 * screen pixels with the origin at the lower left, which lets the expected values be worked out by
 * hand.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    [Fact]
    public void Anchors_and_pivot_place_rects_on_three_screen_sizes()
    {
        using var rig = new UiRig(540, 960);
        var canvas = rig.Canvas().Transform;
        // Stretched along the top edge: the width is w - 40, and the pivot on the top edge sits 20
        // below the screen top. At 540 x 960 that gives x 20, y 840, 500 x 100.
        var topBar = UiRig.Rect("TopBar", canvas, new(0, 1), new(1, 1), new(0.5f, 1), new(-40, 100), new(0, -20));
        // Anchor and pivot are both the lower right corner, so the right edge is at w - 30 and the
        // left edge at w - 230.
        var cornerButton = UiRig.Rect("Corner", canvas, new(1, 0), new(1, 0), new(1, 0), new(200, 80), new(-30, 40));
        var fromCentre = UiRig.Rect("FromCentre", canvas, new(0.5f), new(0.5f), new(0, 0), new(100, 50), new(10, 10));
        var inset = UiRig.Rect("Inset", canvas, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        // The offsets run from the lower left and upper right anchors to the matching corners, so
        // the rect loses 10 + 30 in width and 20 + 40 in height.
        inset.OffsetMin = new(10, 20);
        inset.OffsetMax = new(-30, -40);
        // The anchors span the middle half of the width, and the pivot on the bottom edge puts the
        // band's bottom, not its centre, at half height.
        var middleBand = UiRig.Rect("Band", canvas, new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0), new(0, 60), Vector2.Zero);

        // The same rects are read at each size without being set again or a frame being stepped.
        // The last size turns the screen to landscape.
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1920, 1080) })
        {
            Engine.UI.Screen.SetSize(w, h);
            Approx.Equal(new Rect(20, h - 120, w - 40, 100), UiSpace.GetScreenRect(topBar));
            Approx.Equal(new Rect(w - 230, 40, 200, 80), UiSpace.GetScreenRect(cornerButton));
            Approx.Equal(new Rect(w / 2f + 10, h / 2f + 10, 100, 50), UiSpace.GetScreenRect(fromCentre));
            Approx.Equal(new Rect(10, 20, w - 40, h - 60), UiSpace.GetScreenRect(inset));
            Approx.Equal(new Rect(w / 4f, h / 2f, w / 2f, 60), UiSpace.GetScreenRect(middleBand));
            // Size is the anchor span plus SizeDelta: w - 40 across, and 0 + 100 down where the
            // anchors meet.
            Assert.Equal(new Vector2(w - 40, 100), topBar.Size);
        }
    }

    [Fact]
    public void Scaled_canvas_lays_out_in_canvas_units_and_corners_are_in_pixels()
    {
        using var rig = new UiRig(1000, 2000);
        var canvas = rig.Canvas(scale: 2f);
        // The canvas rect is the screen divided by the scale factor: 1000 / 2 by 2000 / 2.
        Assert.Equal(new Vector2(500, 1000), canvas.RectTransform.Size);
        var child = UiRig.Rect("Child", canvas.Transform, new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20));
        // Corners run lower left, upper left, upper right, lower right. Position (10, 20) and size
        // 100 x 50 both double, giving (20, 40) to (220, 140).
        var corners = child.GetWorldCorners();
        Assert.Equal(new Vector3(20, 40, 0), corners[0]);
        Assert.Equal(new Vector3(20, 140, 0), corners[1]);
        Assert.Equal(new Vector3(220, 140, 0), corners[2]);
        Assert.Equal(new Vector3(220, 40, 0), corners[3]);
    }

    [Fact]
    public void Moving_through_the_plain_transform_is_taken_into_the_anchored_position()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas().Transform;
        var rt = UiRig.Rect("Moved", canvas, new(0, 0), new(0, 0), new(0.5f), new(100, 100), new(50, 50));

        // What a tween of the local position does.
        rt.LocalPosition += new Vector3(30, -10, 0);
        // The move is added to the start: 50 + 30 and 50 - 10.
        Assert.Equal(new Vector2(80, 40), rt.AnchoredPosition);

        // A world position (screen pixels on an overlay canvas) as a notification arrow would set it.
        rt.Position = new Vector3(400, 300, 0);
        // The anchor is the canvas's lower left corner at scale 1, so the anchored position and
        // the pixel position are the same numbers.
        Assert.Equal(new Vector2(400, 300), rt.AnchoredPosition);

        // The anchored position then holds through a resize, as anchors promise.
        Engine.UI.Screen.SetSize(1000, 700);
        Assert.Equal(new Vector2(400, 300), rt.AnchoredPosition);
        Assert.Equal(new Vector3(400, 300, 0), rt.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_or_the_anchored_position_as_asked()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas().Transform;
        var left = UiRig.Rect("Left", canvas, new(0, 0), new(0, 0), new(0, 0), new(200, 200), new(0, 0));
        var right = UiRig.Rect("Right", canvas, new(1, 1), new(1, 1), new(1, 1), new(200, 200), new(0, 0));
        // The centre of Left is (100, 100), so the item starts at (105, 105).
        var item = UiRig.Rect("Item", left, new(0.5f), new(0.5f), new(0.5f), new(20, 20), new(5, 5));

        item.SetParent(right, worldPositionStays: true);
        Assert.Equal(new Vector3(105, 105, 0), item.Position);
        // The centre of Right is (700, 500). Keeping the world position means the anchored
        // position takes up the difference, (-595, -395).
        Assert.Equal(new Vector2(105 - 700, 105 - 500), item.AnchoredPosition);

        item.AnchoredPosition = new Vector2(5, 5);
        // Here the anchored (5, 5) is kept instead, so the item leaves (705, 505) and lands at
        // (105, 105) in Left.
        item.SetParent(left, worldPositionStays: false);
        Assert.Equal(new Vector2(5, 5), item.AnchoredPosition);
        Assert.Equal(new Vector3(105, 105, 0), item.Position);
    }

    [Fact]
    public void A_copy_under_another_parent_keeps_its_anchored_layout()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas().Transform;
        var small = UiRig.Rect("Small", canvas, new(0, 0), new(0, 0), new(0, 0), new(100, 100), Vector2.Zero);
        var big = UiRig.Rect("Big", canvas, new(0, 0), new(0, 0), new(0, 0), new(400, 300), new(300, 200));
        var badge = UiRig.Rect("Badge", small, new(1, 1), new(1, 1), new(1, 1), new(30, 30), new(-5, -5));
        badge.SceneObject.AddComponent<Image>();

        var copy = SceneObject.Instantiate(badge.SceneObject, big);
        var copyRect = (RectTransform)copy.Transform;
        Assert.Equal(new Vector2(-5, -5), copyRect.AnchoredPosition);
        // Big's upper right corner is (700, 500). The copy's own corner is 5 inside it and its
        // size is 30, so it starts at (665, 465).
        Approx.Equal(new Rect(300 + 400 - 35, 200 + 300 - 35, 30, 30), UiSpace.GetScreenRect(copyRect));
    }

    [Fact]
    public void Edge_insets_and_sizes_follow_the_parent_edges()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas().Transform;
        var rt = UiRig.Rect("Row", canvas, new(0.5f), new(0.5f), new(0.5f), new(10, 10), Vector2.Zero);
        // Each call sets one axis and must leave the other alone. Here the top edge lands at 600 -
        // 50 = 550 and the bottom at 550 - 80 = 470.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 50, 80);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 20, 300);
        Approx.Equal(new Rect(20, 600 - 130, 300, 80), UiSpace.GetScreenRect(rt));

        rt.SetShape(new(0, 0), new(1, 0), new(0.5f), new(0, 40), Vector2.Zero);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Assert.Equal(new Vector2(500, 40), rt.Size);
        // The anchors already span the parent's 800, so a width of 500 is stored as 500 - 800.
        Assert.Equal(-300, rt.SizeDelta.X);
    }

    [Fact]
    public void Objects_made_as_rect_objects_or_given_ui_parts_get_a_rect_transform()
    {
        using var rig = new UiRig();
        var made = new SceneObject("Made", rig.Scene, rectTransform: true);
        Assert.IsType<RectTransform>(made.Transform);

        var plain = new SceneObject("Plain", rig.Scene);
        plain.Transform.LocalPosition = new Vector3(3, 4, 5);
        plain.AddComponent<Image>();
        // The transform is read after the Image is added, since that is when the object must have
        // a RectTransform. X and Y carry over as the anchored position and Z stays in the local
        // one.
        var rt = Assert.IsType<RectTransform>(plain.Transform);
        Assert.Equal(new Vector2(3, 4), rt.AnchoredPosition);
        Assert.Equal(5, rt.LocalPosition.Z);
    }
}

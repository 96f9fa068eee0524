/*
 * Checks which graphic UiSystem.Raycast returns for a screen point, and in what order RaycastAll
 * lists the rest. Each test builds a small tree of canvases and images with an 800 x 600 UiRig,
 * changes one property at a time and casts again at the same spot. No frame is stepped between a
 * change and the next cast, so the casts must read the live state of the tree. Images are stacked
 * on the screen centre, so a graphic that drops out shows up as a hit on the one beneath it.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// The middle of the 800 x 600 screen used by the tests here; an image placed at offset zero in
    /// a root canvas covers it.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>Two full-screen-centred images on two canvases: "low" at order 0, "high" at order 5 (made first).</summary>
    private static (Canvas low, Image lowImage, Canvas high, Image highImage) TwoCanvases(UiRig rig)
    {
        // The canvas meant to win is made first, so a result that merely followed creation order
        // would pick the wrong image.
        var high = rig.Canvas("High", sortingOrder: 5);
        var highImage = UiRig.Image("HighImage", high.Transform, Vector2.Zero, new(200, 200));
        var low = rig.Canvas("Low", sortingOrder: 0);
        var lowImage = UiRig.Image("LowImage", low.Transform, Vector2.Zero, new(200, 200));
        return (low, lowImage, high, highImage);
    }

    [Fact]
    public void The_higher_sorting_order_is_hit_first_and_within_a_canvas_the_later_sibling()
    {
        using var rig = new UiRig(800, 600);
        var (low, lowImage, high, highImage) = TwoCanvases(rig);
        Assert.Same(highImage, rig.Ui.Raycast(Centre).Graphic);

        // 10 now beats the other canvas's 5, so the winner swaps without either canvas being
        // rebuilt.
        low.SortingOrder = 10;
        Assert.Same(lowImage, rig.Ui.Raycast(Centre).Graphic);

        // Cover spans 375 to 425 by 275 to 325, so it lies over the centre, and as the later
        // sibling it is in front of LowImage.
        var cover = UiRig.Image("Cover", low.Transform, Vector2.Zero, new(50, 50));
        Assert.Same(cover, rig.Ui.Raycast(Centre).Graphic);
        // Moving it to the first place puts LowImage after it, and so in front.
        cover.Transform.SetAsFirstSibling();
        Assert.Same(lowImage, rig.Ui.Raycast(Centre).Graphic);

        var hits = new List<RaycastResult>();
        rig.Ui.RaycastAll(Centre, hits);
        // Front to back: canvas order 10 comes before 5, and inside the first canvas the later
        // sibling comes first.
        Assert.Equal(new Graphic?[] { lowImage, cover, highImage }, hits.Select(h => h.Graphic));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_unless_a_group_below_ignores_it()
    {
        using var rig = new UiRig(800, 600);
        var (_, lowImage, high, highImage) = TwoCanvases(rig);
        // The group sits on the canvas object itself, so it governs the image below it, and the
        // cast falls through to the canvas at order 0.
        var group = high.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Same(lowImage, rig.Ui.Raycast(Centre).Graphic);

        // This second group keeps its default blocking value. Once it ignores its parents, the
        // outer group's false no longer reaches the image.
        var inner = highImage.SceneObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        Assert.Same(highImage, rig.Ui.Raycast(Centre).Graphic);

        // Invisible still blocks: alpha does not decide hits.
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        // The inner group must listen to its parent again, or the outer group's zero alpha would
        // not be tested at all.
        inner.IgnoreParentGroups = false;
        Assert.Same(highImage, rig.Ui.Raycast(Centre).Graphic);
    }

    [Fact]
    public void A_disabled_or_missing_ray_caster_takes_its_canvas_out_of_hits()
    {
        using var rig = new UiRig(800, 600);
        var (low, lowImage, high, _) = TwoCanvases(rig);
        high.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Same(lowImage, rig.Ui.Raycast(Centre).Graphic);

        // Destroyed at once, not at the end of a frame, because the next cast follows with no step
        // between. With the other ray caster still off, nothing is left to hit.
        SceneObject.DestroyImmediate(low.SceneObject);
        Assert.False(rig.Ui.Raycast(Centre).IsValid);

        high.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = true;
        Assert.True(rig.Ui.Raycast(Centre).IsValid);
    }

    [Fact]
    public void Non_targets_inactive_objects_and_masked_parts_are_not_hit()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas();
        var back = UiRig.Image("Back", canvas.Transform, Vector2.Zero, new(600, 400));
        var label = UiRig.Image("Label", canvas.Transform, Vector2.Zero, new(100, 100));
        // Label is in front of Back at the centre, but a graphic that is not a target is passed
        // over rather than stopping the cast.
        label.RaycastTarget = false;
        Assert.Same(back, rig.Ui.Raycast(Centre).Graphic);

        var popup = UiRig.Image("Popup", canvas.Transform, Vector2.Zero, new(100, 100));
        popup.SceneObject.SetActive(false);
        Assert.Same(back, rig.Ui.Raycast(Centre).Graphic);

        // A masked viewport: its child reaches past the mask, and only the visible part is hit.
        var viewport = UiRig.Rect("Viewport", canvas.Transform, new(0, 0), new(100, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        // Content is centred on (400, 400) and spans y 250 to 550, while the viewport's mask spans
        // y 250 to 350. Both cover the screen centre.
        var content = UiRig.Image("Content", viewport, new(0, 100), new(100, 300));
        Assert.Same(content, rig.Ui.Raycast(Centre).Graphic);
        // The point (400, 400) is inside Content but above the mask's top at 350, so the hit goes
        // to Back, which spans y 100 to 500.
        Assert.Same(back, rig.Ui.Raycast(Centre + new Vector2(0, 100)).Graphic);
    }

    [Fact]
    public void A_nested_canvas_sorts_inside_its_parent_unless_it_overrides()
    {
        using var rig = new UiRig(800, 600);
        var root = rig.Canvas("Root");
        var popupObject = UiRig.Rect("PopupCanvas", root.Transform, Vector2.Zero, new(300, 300)).SceneObject;
        // No ray caster is added here yet, so the nested canvas is hit by way of the root's.
        var popupCanvas = popupObject.AddComponent<Canvas>();
        var popupImage = UiRig.Image("PopupImage", popupObject.Transform, Vector2.Zero, new(200, 200));
        // A later sibling of the popup object, so it covers the popup for as long as the nested
        // canvas sorts in its parent's place.
        var later = UiRig.Image("Later", root.Transform, Vector2.Zero, new(200, 200));
        Assert.Same(later, rig.Ui.Raycast(Centre).Graphic);

        // The order counts on its own once overriding is on: 1 is above the root's 0, so the popup
        // comes in front of Later.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 1;
        Assert.Same(popupImage, rig.Ui.Raycast(Centre).Graphic);

        // A nested canvas with its own, disabled, ray caster is not hit, whatever the root allows.
        popupObject.AddComponent<GraphicRaycaster>().Enabled = false;
        Assert.Same(later, rig.Ui.Raycast(Centre).Graphic);
    }

    [Fact]
    public void World_space_canvases_are_hit_through_their_camera_and_sit_under_overlays()
    {
        using var rig = new UiRig(800, 600);
        var camera = new PinholeProjector(500f, new Vector2(400, 300));
        var worldObject = new SceneObject("WorldCanvas", rig.Scene, rectTransform: true);
        var world = worldObject.AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = camera;
        worldObject.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)worldObject.Transform;
        rt.SizeDelta = new Vector2(200, 100);
        // One canvas unit is 0.01 world units, so the 200 x 100 rect is 2 x 1 in the world and the
        // 100 x 50 label is 1 x 0.5.
        rt.LocalScale = new Vector3(0.01f);
        rt.Position = new Vector3(0, 0, 10);
        var label = UiRig.Image("Label", rt, Vector2.Zero, new(100, 50));

        var hit = rig.Ui.Raycast(Centre);
        Assert.Same(label, hit.Graphic);
        // The projector stands at the origin, so the ray through the centre runs along +Z and
        // meets the canvas plane at z = 10.
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Same(camera, hit.Camera);
        // Half a unit at 10 units away with a focal length of 500 is 25 pixels: the label spans 0.5 units.
        Assert.False(rig.Ui.Raycast(Centre + new Vector2(30, 0)).IsValid);

        // Even at order -100 the overlay wins over the world canvas, so sorting order does not
        // compare across the two modes.
        var overlay = rig.Canvas("Overlay", sortingOrder: -100);
        var cover = UiRig.Image("Cover", overlay.Transform, Vector2.Zero, new(50, 50));
        Assert.Same(cover, rig.Ui.Raycast(Centre).Graphic);

        // UiRig left UiScreen.MainProjector null, so the world canvas now has no camera at all.
        // The overlay image is hidden too, or it would still give a valid hit.
        world.WorldCamera = null;
        cover.SceneObject.SetActive(false);
        Assert.False(rig.Ui.Raycast(Centre).IsValid);
    }
}

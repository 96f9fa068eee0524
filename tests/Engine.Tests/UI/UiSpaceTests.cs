/*
 * Checks the conversions between screen points, world points and points local to a rect. Most of
 * the weight is on round trips: a screen point is taken into the rect and back and must return to
 * within a small tolerance. Overlay canvases work in pixels, while world canvases need a projector
 * to cast a ray and to project back.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiSpaceTests
{
    [Fact]
    public void Screen_to_local_and_back_round_trips_on_a_scaled_rotated_overlay()
    {
        using var rig = new UiRig(1000, 800);
        var canvas = rig.Canvas(scale: 1.5f);
        // An off-centre pivot, a rotation and an uneven scale together expose a step that is
        // skipped or undone in the wrong order.
        var panel = UiRig.Rect("Panel", canvas.Transform, new(0.5f), new(0.5f), new(0.2f, 0.7f), new(300, 200), new(40, -30));
        panel.LocalEulerAngles = new Vector3(0, 0, 30);
        panel.LocalScale = new Vector3(0.8f, 1.2f, 1f);

        foreach (var screen in new[] { new Vector2(500, 400), new Vector2(123, 456), new Vector2(999, 1) })
        {
            Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(panel, screen, null, out var local));
            Approx.Equal(screen, UiSpace.LocalPointToScreenPoint(panel, local), 1e-2f);
        }
        // Local zero is the pivot, not the rect's centre, so it must come back as zero.
        Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(panel, UiSpace.LocalPointToScreenPoint(panel, Vector2.Zero), null, out var pivot));
        Approx.Equal(Vector2.Zero, pivot, 1e-3f);
    }

    [Fact]
    public void Screen_to_local_and_back_round_trips_on_a_world_canvas_through_its_camera()
    {
        using var rig = new UiRig(800, 600);
        var camera = new PinholeProjector(600f, new Vector2(400, 300)) { Position = new Vector3(1, 2, -3) };
        var o = new SceneObject("World", rig.Scene, rectTransform: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(400, 200);
        rt.LocalScale = new Vector3(0.01f);
        rt.Position = new Vector3(0.5f, 1.5f, 8f);
        // The turn makes depth vary across the rect, so the way back has to divide by the right
        // depth for each point.
        rt.LocalEulerAngles = new Vector3(0, 35, 0);

        foreach (var screen in new[] { new Vector2(400, 300), new Vector2(300, 350), new Vector2(520, 210) })
        {
            // No camera is passed, so the canvas's own WorldCamera has to be used.
            Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(rt, screen, null, out var local));
            Approx.Equal(screen, UiSpace.LocalPointToScreenPoint(rt, local), 1e-2f);
        }

        // Without any camera a world canvas cannot convert.
        canvas.WorldCamera = null;
        Assert.False(UiSpace.ScreenPointToLocalPointInRectangle(rt, new Vector2(400, 300), null, out _));
        // The main projector stands in when neither the call nor the canvas names a camera.
        // Disposing the rig clears it.
        UiScreen.MainProjector = camera;
        Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(rt, new Vector2(400, 300), null, out _));
    }

    [Fact]
    public void World_points_project_through_the_camera_or_read_as_pixels_without_one()
    {
        var camera = new PinholeProjector(100f, new Vector2(50, 50));
        // 50 + 100 x 1 / 10 = 60 and 50 + 100 x 2 / 10 = 70.
        Assert.Equal(new Vector2(60, 70), UiSpace.WorldToScreenPoint(camera, new Vector3(1, 2, 10)));
        Assert.Equal(new Vector2(1, 2), UiSpace.WorldToScreenPoint(null, new Vector3(1, 2, 10)));
    }

    [Fact]
    public void A_camera_given_for_a_screen_space_canvas_is_not_used()
    {
        using var rig = new UiRig(800, 600);
        var rect = UiRig.Rect("R", rig.Canvas().Transform, Vector2.Zero, new(100, 100));
        var camera = new PinholeProjector(100f, Vector2.Zero);
        Assert.True(UiSpace.RectangleContainsScreenPoint(rect, new Vector2(420, 320), camera));
        // The rect covers x 350 to 450, so 460 is 10 pixels outside it even though a camera is
        // passed.
        Assert.False(UiSpace.RectangleContainsScreenPoint(rect, new Vector2(460, 320), camera));
    }
}

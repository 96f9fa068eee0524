/*
 * Drives the pointer over one control and checks which events reach it and in what order. Setup
 * builds a screen with a control and an EventProbe on it; each test then presses, moves and
 * releases through the rig or its host and compares the probe's record. Input takes effect when
 * the host steps a frame, so the tests step before they look. The cases cover drags, clicks, hits
 * on children, throwing handlers and controls destroyed in mid-press.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The control is centred on 800 x 600, so it covers x 300 to 500 and y 250 to 350, and (400,
    /// 300) is its middle. The caller owns the rig and must dispose it.
    /// </summary>
    private static (UiRig rig, EventProbe probe, Image image) Setup()
    {
        var rig = new UiRig(800, 600);
        var canvas = rig.Canvas();
        var image = UiRig.Image("Control", canvas.Transform, Vector2.Zero, new(200, 100));
        var probe = image.SceneObject.AddComponent<EventProbe>();
        return (rig, probe, image);
    }

    [Fact]
    public void Press_drag_outside_release_sends_down_drags_and_up_to_the_pressed_control_and_no_click()
    {
        var (rig, probe, _) = Setup();
        using var _ = rig;
        rig.Gesture(new Vector2(400, 300), new Vector2(430, 300), new Vector2(700, 500), new Vector2(790, 590));

        // Three moves give three drags, and the first also gives "begin" just before its own. The
        // last two moves are outside the control, yet it still receives them, and "up" comes
        // before "end".
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "end" }, probe.Presses);
        Assert.Equal(new Vector2(790, 590), probe.DragPositions[^1]);
        // Hover is tracked apart from the press: leaving the rectangle sends one "exit" even
        // though the drag goes on.
        Assert.Equal(new[] { "enter", "exit" }, probe.Events.Where(e => e is "enter" or "exit"));
    }

    [Fact]
    public void Press_and_release_on_the_same_object_clicks_even_after_wandering_off_and_back()
    {
        var (rig, probe, _) = Setup();
        using var _ = rig;
        rig.Host.Click(new Vector2(400, 300));
        Assert.Equal(new[] { "down", "up", "click" }, probe.Presses);

        probe.Events.Clear();
        rig.Gesture(new Vector2(400, 300), new Vector2(700, 300), new Vector2(410, 300));
        // Where the release happens decides the click, not the path taken: x 700 is outside, 410
        // is inside again. The click falls between "up" and "end".
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, probe.Presses);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_click_and_a_release_and_press_within_one_frame_click_once_and_hold()
    {
        var (rig, probe, _) = Setup();
        using var _ = rig;
        // The button shares the object with the probe, so its click count and the recorded events
        // come from the same presses.
        var button = probe.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Host.QuickClick(new Vector2(400, 300));
        Assert.Equal(new[] { "down", "up", "click" }, probe.Presses);
        Assert.Equal(1, clicks);
        // A further frame without input must not repeat the click.
        rig.Host.Step();
        Assert.Equal(1, clicks);

        // held, then let go and pressed again before the next frame: the first press clicks, the second is held
        probe.Events.Clear();
        rig.Host.PointerDown(new Vector2(400, 300));
        rig.Host.Step();
        // Release and new press fall within one frame with no step between them. The expected list
        // starts with the "down" of the earlier press, and the count reaches 2 because the quick
        // click above already gave 1.
        rig.Host.Script.QuickClick(new Vector2(400, 300), endHeld: true);
        rig.Host.Step();
        Assert.Equal(new[] { "down", "up", "click", "down" }, probe.Presses);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_that_starts_elsewhere_never_clicks_and_small_moves_are_not_drags()
    {
        var (rig, probe, _) = Setup();
        using var _ = rig;
        // The press at (50, 50) misses the control, so the release over it sends nothing at all.
        rig.Gesture(new Vector2(50, 50), new Vector2(400, 300));
        Assert.Empty(probe.Presses);

        // This move is about 5.8 pixels long and stays a click, while the 30 pixel move in the
        // first test starts a drag.
        rig.Gesture(new Vector2(400, 300), new Vector2(405, 303));
        Assert.Equal(new[] { "down", "up", "click" }, probe.Presses);
    }

    [Fact]
    public void Events_go_up_to_the_nearest_handler_from_the_graphic_hit()
    {
        var (rig, probe, image) = Setup();
        using var _ = rig;
        // The label covers the middle of the control and is what the ray hits. It handles no
        // pointer events itself, so they climb to the probe on its parent.
        var label = UiRig.Rect("Label", image.Transform, Vector2.Zero, new(100, 50)).SceneObject.AddComponent<Text>();
        label.Content = "Go";
        rig.Host.Click(new Vector2(400, 300));
        Assert.Equal(new[] { "down", "up", "click" }, probe.Presses);
        // The raycast result still names the graphic that was hit, not the object that handled the
        // event.
        Assert.Same(label, rig.Host.Runtime.GetModule<UiInput>().Pointer.PointerCurrentRaycast.Graphic);
    }

    [Fact]
    public void The_pointer_is_over_ui_only_on_a_graphic_it_can_hit()
    {
        var (rig, _, image) = Setup();
        using var _ = rig;
        rig.Host.MovePointer(new Vector2(400, 300));
        rig.Host.Step();
        Assert.True(UiInput.IsPointerOverUi());
        rig.Host.MovePointer(new Vector2(10, 10));
        rig.Host.Step();
        Assert.False(UiInput.IsPointerOverUi());
        // The pointer returns to the spot that counted as over UI before, so the flag is the only
        // difference.
        image.RaycastTarget = false;
        rig.Host.MovePointer(new Vector2(400, 300));
        rig.Host.Step();
        Assert.False(UiInput.IsPointerOverUi());
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_press_goes_on()
    {
        var (rig, probe, image) = Setup();
        using var _ = rig;
        // The throwing handler sits on the same object as the probe, so its exception must not
        // keep the probe from its own "down" or from the later "up" and "click".
        image.SceneObject.AddComponent<Throwing>();
        var logged = new List<Log.Entry>();
        // The sink is removed when the block ends, so the list holds only what was logged during
        // this click.
        using (Log.AddSink(logged.Add))
            rig.Host.Click(new Vector2(400, 300));
        Assert.Equal(new[] { "down", "up", "click" }, probe.Presses);
        Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Message.Contains("IPointerDownHandler"));
    }

    [Fact]
    public void A_control_destroyed_while_pressed_gets_nothing_more()
    {
        var (rig, probe, image) = Setup();
        using var _ = rig;
        rig.Host.PointerDown(new Vector2(400, 300));
        rig.Host.Step();
        // Destruction takes effect between two frames, while the pointer is still held. The later
        // move and release must not reach the dead probe, whose list stays readable because the
        // test holds a reference.
        SceneObject.DestroyImmediate(image.SceneObject);
        rig.Host.MovePointer(new Vector2(600, 300));
        rig.Host.Step();
        rig.Host.PointerUp();
        rig.Host.Step();
        Assert.Equal(new[] { "down" }, probe.Presses);
    }

    private sealed class Throwing : SceneComponent, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}

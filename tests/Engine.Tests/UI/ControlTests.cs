/*
 * Exercises Toggle, Slider, Button and ToggleGroup through their properties and through simulated
 * pointer input. Each test builds its own UiRig, hangs controls under a canvas, and then either
 * sets values directly or sends clicks and gestures through the rig. Listeners collect into lists
 * or counters, so the tests check how often and in what order events fire as well as the final
 * state. Screen coordinates have y growing upwards, and a control at anchored position zero sits
 * in the middle of the screen.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Middle of the 800 x 600 screen. Tests that use it must create their rig at that size, or the
    /// pointer misses the controls.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    [Fact]
    public void Setting_a_toggle_or_slider_to_its_current_value_raises_nothing()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas();
        var toggle = UiRig.Rect("Toggle", canvas.Transform, Vector2.Zero, new(50, 50)).SceneObject.AddComponent<Toggle>();
        var slider = UiRig.Rect("Slider", canvas.Transform, Vector2.Zero, new(300, 40)).SceneObject.AddComponent<Slider>();
        var toggleEvents = new List<bool>();
        var sliderEvents = new List<float>();
        toggle.OnValueChanged.AddListener(toggleEvents.Add);
        slider.OnValueChanged.AddListener(sliderEvents.Add);

        // The toggle starts off, so this first assignment changes nothing. Only the first switch
        // to true is heard: the repeat is no change, and the silent reset leaves the last
        // assignment with nothing to change either.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        Assert.Equal(new[] { true }, toggleEvents);

        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 7f;   // clamps to the maximum
        slider.Value = 1f;   // already the maximum
        // The silent write still stores the value, which is why assigning 0.25 again on the next
        // line raises no event.
        slider.SetValueWithoutNotify(0.25f);
        slider.Value = 0.25f;
        Assert.Equal(new[] { 0.5f, 1f }, sliderEvents);
    }

    /// <summary>
    /// The rows cover clamping at both ends, rounding to whole numbers (3.6 becomes 4), a range of
    /// zero width, and NaN, which ends up at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, 5f, false, 9f, 5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        using var rig = new UiRig();
        var slider = UiRig.Rect("Slider", rig.Canvas().Transform, Vector2.Zero, new(300, 40)).SceneObject.AddComponent<Slider>();
        // The maximum goes first because the default maximum is 1: in the 5 to 5 row, setting the
        // minimum first would put it above the maximum for a moment.
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        // With minimum and maximum both 5, a plain (value - min) / (max - min) would be 0/0, so
        // this guards against NaN.
        Assert.True(float.IsFinite(slider.NormalizedValue));
    }

    [Fact]
    public void Narrowing_the_range_clamps_the_value_and_tells_listeners()
    {
        using var rig = new UiRig();
        var slider = UiRig.Rect("Slider", rig.Canvas().Transform, Vector2.Zero, new(300, 40)).SceneObject.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.Value = 8f;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // The stored 8 no longer fits, so it is pulled down to 5 and listeners hear that once.
        slider.MaxValue = 5f;
        Assert.Equal(new[] { 5f }, heard);
        // The range is now 5 to 5. The normalized value of such an empty range is defined as 0,
        // although the value equals the maximum too.
        slider.MinValue = 5f;
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void The_fill_and_handle_follow_the_value_and_dragging_sets_it()
    {
        using var rig = new UiRig(800, 600);
        var sliderRect = UiRig.Rect("Slider", rig.Canvas().Transform, Vector2.Zero, new(400, 40));
        // The fill and handle below carry no graphic, so this image is what the pointer can hit.
        sliderRect.SceneObject.AddComponent<Image>();
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        var fill = UiRig.Rect("Fill", sliderRect, Vector2.Zero, Vector2.Zero);
        var handle = UiRig.Rect("Handle", sliderRect, Vector2.Zero, new(20, 0));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MaxValue = 100f;
        // The slider covers x 200 to 600. A quarter of its 400 units is 100, so the fill ends at x
        // 300 and the 20 wide handle is centred there, from 290 to 310. Both take the full height
        // of 40 from the slider.
        slider.Value = 25f;
        Approx.Equal(new Rect(200, 280, 100, 40), UiSpace.GetScreenRect(fill));
        Approx.Equal(new Rect(290, 280, 20, 40), UiSpace.GetScreenRect(handle));

        // Press on the bar jumps to the pointer, a drag follows it past the end.
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // The value is (x - 200) / 400 * 100: x 500 gives 75, x 550 gives 87.5, and x 900 is
        // clamped to 100.
        rig.Gesture(new Vector2(500, 300), new Vector2(550, 300), new Vector2(900, 300));
        Assert.Equal(new[] { 75f, 87.5f, 100f }, heard);

        // Grabbing the handle off-centre does not make the value jump.
        heard.Clear();
        // At value 100 the handle spans 590 to 610, so this press lands on it, 5 units left of its
        // centre. Treated as a press on the bar it would give 98.75 and raise an event.
        rig.Gesture(new Vector2(595, 300));
        Assert.Empty(heard);

        // Both points lie on the bar and would set 25 and then 12.5, but a slider that is not
        // interactable ignores them.
        slider.Interactable = false;
        rig.Gesture(new Vector2(300, 300), new Vector2(250, 300));
        Assert.Equal(100f, slider.Value);
    }

    [Fact]
    public void A_filled_image_in_the_slider_takes_the_value_as_its_fill()
    {
        using var rig = new UiRig();
        var sliderRect = UiRig.Rect("Slider", rig.Canvas().Transform, Vector2.Zero, new(400, 40));
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        var fillImage = UiRig.Image("Fill", sliderRect, Vector2.Zero, new(400, 40));
        // For a filled image the slider drives FillAmount with its normalized value. The range
        // here is the default one, so 0.4 passes through unchanged.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        slider.FillRect = fillImage.RectTransform;
        slider.Value = 0.4f;
        Assert.Equal(0.4f, fillImage.FillAmount, 5);
    }

    [Fact]
    public void Buttons_and_toggles_react_only_while_interactable()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas();
        var buttonRect = UiRig.Rect("Button", canvas.Transform, new(0, 100), new(200, 80));
        // The button and toggle need a graphic on their object to be hit by the pointer.
        buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var toggleRect = UiRig.Rect("Toggle", canvas.Transform, new(0, -100), new(80, 80));
        toggleRect.SceneObject.AddComponent<Image>();
        var toggle = toggleRect.SceneObject.AddComponent<Toggle>();

        rig.Host.Click(Centre + new Vector2(0, 100));
        rig.Host.Click(Centre + new Vector2(0, -100));
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);

        // The group sits on the canvas object, above both controls, so its flag blocks them
        // together while their own Interactable stays true.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rig.Host.Click(Centre + new Vector2(0, 100));
        rig.Host.Click(Centre + new Vector2(0, -100));
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);

        group.Interactable = true;
        // The group allows input again, so only the button's own flag can stop this click.
        button.Interactable = false;
        rig.Host.Click(Centre + new Vector2(0, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_checkmark_shows_while_on_and_the_press_tints_the_target()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas();
        var box = UiRig.Image("Box", canvas.Transform, Vector2.Zero, new(80, 80));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = UiRig.Image("Check", box.Transform, Vector2.Zero, new(60, 60));
        toggle.Graphic = check;
        // The toggle is off when the graphic is assigned, so the check is hidden at once through
        // its alpha, without a frame being stepped.
        Assert.Equal(0f, check.DrawColor.A);
        toggle.IsOn = true;
        Assert.Equal(1f, check.DrawColor.A);

        var drawer = new RecordingDrawer();
        rig.Host.Runtime.SetModule<ICanvasDrawer>(drawer);
        rig.Host.PointerDown(Centre);
        // The tint is read after a step because pointer changes are handled when the frame runs.
        rig.Host.Step();
        Assert.Equal(ColorBlock.Default.Pressed, box.DrawColor);
        rig.Host.PointerUp();
        rig.Host.Step();
        // The pointer is still over the box after the release, so the tint goes to highlighted and
        // not to normal.
        Assert.Equal(ColorBlock.Default.Highlighted, box.DrawColor);
        toggle.Interactable = false;
        rig.Host.Step();
        Assert.Equal(ColorBlock.Default.Disabled, box.DrawColor);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        // ToArray matters: without it each enumeration would run the lambda again and add three
        // more toggles to the group.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UiRig.Rect($"T{i}", canvas.Transform, Vector2.Zero, new(10, 10)).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var heard = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one shared variable, so a lambda capturing i itself would report 3
            // for every toggle.
            var n = i;
            toggles[i].OnValueChanged.AddListener(v => heard.Add($"{n}:{v}"));
        }

        toggles[0].IsOn = true;
        // The group switches the first toggle off before the third announces itself, hence 0:False
        // before 2:True.
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Turning off the only active toggle is refused while AllowSwitchOff is false, and the
        // refusal raises no event.
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, heard);

        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }
}

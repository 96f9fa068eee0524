/*
 * Builds the whole fixture screen at two portrait sizes and one landscape size and checks it from
 * end to end. One stepped frame draws into a RecordingDrawer, whose text calls show what was
 * drawn. Then simulated clicks go to the button, toggle and slider at positions taken from their
 * screen rectangles, so the same test works at each size.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class FixtureScreenTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_fixture_screen_draws_its_parts_on_screen_and_a_press_on_the_button_clicks_it(int width, int height)
    {
        using var rig = new UiRig(width, height);
        var drawer = new RecordingDrawer { ScreenSize = new Vector2(width, height) };
        rig.Host.Runtime.SetModule<ICanvasDrawer>(drawer);
        var logged = new List<Log.Entry>();
        UiFixtureScreen screen;
        // The sink covers both the build and the first frame, so a warning from either one fails
        // the test.
        using (Log.AddSink(logged.Add))
        {
            screen = UiFixtureScreen.Build(rig.Scene);
            rig.Host.Step();
        }
        Assert.DoesNotContain(logged, e => e.Level >= LogLevel.Warning);

        var texts = drawer.Of("text").Select(t => t.Text).ToList();
        Assert.Contains("Play", texts);
        Assert.Contains("Играть", texts);
        Assert.Contains("Sound", texts);
        var screenRect = new Rect(0, 0, width, height);
        var panel = UiSpace.GetScreenRect(screen.Panel.RectTransform);
        Assert.True(panel.X >= 0 && panel.XMax <= width && panel.Y >= 0 && panel.YMax <= height, $"panel {panel} off {screenRect}");

        rig.Host.Click(screen.ButtonScreenCenter);
        // The toggle starts on and the slider at 0.65. Seeing both unchanged shows that the click
        // reached the button alone.
        Assert.Equal(1, screen.Clicks);
        Assert.True(screen.Toggle.IsOn);
        Assert.Equal(0.65f, screen.Slider.Value, 5);

        // The toggle and slider answer the pointer too.
        rig.Host.Click(UiSpace.GetScreenRect(screen.Toggle.RectTransform).Center);
        Assert.False(screen.Toggle.IsOn);
        var track = UiSpace.GetScreenRect(screen.Slider.RectTransform);
        // A press on the track jumps to the pointer, so a point 20% along gives 0.2.
        rig.Host.Click(new Vector2(track.X + track.Width * 0.2f, track.Center.Y));
        Assert.Equal(0.2f, screen.Slider.Value, 3);
    }
}

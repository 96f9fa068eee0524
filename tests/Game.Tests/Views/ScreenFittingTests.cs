/*
 * Puts a SafeAreaView or an OrientationMatcher on a scene object in a headless host and checks the
 * anchors or the scaler value it sets. The screen size and safe area are static, so tests that
 * depend on them set them before the component is added. The first result is there as soon as the
 * component is attached, and later screen changes are picked up when the host steps. Log entries
 * are collected through a sink for tests that check messages.
 */
using System.Numerics;
using _Client_.Scripts.Views.UI;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.Views;

/// <summary>The safe-area panel and the orientation matcher on screens of chosen sizes, without a container.</summary>
public sealed class ScreenFittingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;

    public ScreenFittingTests()
    {
        _scene = _host.Scenes.CreateScene("Ui");
        _sink = Log.AddSink(_logged.Add);
    }

    /// <summary>
    /// The sink goes first, so nothing logged while the host shuts down is collected.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The view is configured before it is attached, because it applies the safe area on being
    /// added and would otherwise use its default settings.
    /// </summary>
    private RectTransform Panel(bool conformX = true, bool conformY = true, bool logging = false, SafeAreaView.SimDevice sim = SafeAreaView.SimDevice.None)
    {
        var obj = new SceneObject("Panel", _scene, rectTransform: true);
        var view = new SafeAreaView { conformX = conformX, conformY = conformY, logging = logging, Sim = sim };
        obj.AddComponent(view);
        return RectTransform.Of(obj);
    }

    /// <summary>
    /// Anchors are fractions of the screen: x runs from 50 / 1000 = 0.05 to (50 + 900) / 1000 =
    /// 0.95, y from 200 / 2000 = 0.1 to 1800 / 2000 = 0.9. An axis that does not conform keeps 0 to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.05f, 0.1f, 0.95f, 0.9f)]
    [InlineData(false, true, 0f, 0.1f, 1f, 0.9f)]
    [InlineData(true, false, 0.05f, 0f, 0.95f, 1f)]
    public void The_panel_is_anchored_to_the_safe_area_on_each_axis_that_conforms(bool conformX, bool conformY, float minX, float minY, float maxX, float maxY)
    {
        Screen.SetSize(1000, 2000);
        Screen.SetSafeArea(new Rect(50f, 200f, 900f, 1600f));

        var panel = Panel(conformX, conformY);

        Assert.Equal((minX, minY, maxX, maxY), (panel.AnchorMin.X, panel.AnchorMin.Y, panel.AnchorMax.X, panel.AnchorMax.Y));
    }

    [Fact]
    public void The_panel_follows_a_change_of_safe_area_or_screen_and_a_zero_sized_screen_leaves_the_anchors()
    {
        Screen.SetSize(1000, 2000);
        var panel = Panel(logging: true);
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));

        Screen.SetSafeArea(new Rect(0f, 100f, 1000f, 1800f));
        _host.Step();
        _host.Step();
        Assert.Equal(new Vector2(0f, 0.05f), panel.AnchorMin);
        Assert.Contains(_logged, e => e.Message == "New safe area applied to Panel: x=0, y=100, w=1000, h=1800 on full extents w=1000, h=2000");

        // Anchors are found by dividing by the screen size, so a size of zero has no usable result
        // and the last anchors, from 100 / 2000 = 0.05, must stay.
        Screen.SetSize(0, 0);
        _host.Step();
        Assert.Equal(new Vector2(0f, 0.05f), panel.AnchorMin);
    }

    [Fact]
    public void A_simulated_phone_uses_its_portrait_or_landscape_safe_area()
    {
        // Wider than high, so the landscape area of the simulated phone applies: inset on the
        // left, reaching the right edge.
        Screen.SetSize(2000, 1000);

        var panel = Panel(sim: SafeAreaView.SimDevice.Pixel3XL_LSR);

        Assert.Equal(new Vector2(0.0577702709f, 0f), panel.AnchorMin);
        Assert.Equal(1f, panel.AnchorMax.X, 4);
    }

    [Fact]
    public void Without_a_rect_transform_the_view_reports_it_and_takes_its_object_away()
    {
        // Made without a RectTransform, so there are no anchors to set. The whole object is
        // destroyed, not just the view.
        var obj = new SceneObject("Plain", _scene);
        obj.AddComponent<SafeAreaView>();
        _host.Step();

        Assert.Contains(_logged, e => e.Level == LogLevel.Error && e.Message == "Cannot apply safe area - no RectTransform found on Plain");
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(960, 540, 1f)]
    public void The_orientation_matcher_matches_the_width_in_portrait_and_the_height_in_landscape(int width, int height, float match)
    {
        RenderSettings.ScreenSize = new Vector2(width, height);
        var obj = new SceneObject("Canvas", _scene, rectTransform: true);
        var scaler = obj.AddComponent<CanvasScaler>();
        // Starts halfway, at neither expected value, so a matcher that does nothing fails both
        // rows.
        scaler.MatchWidthOrHeight = 0.5f;

        obj.AddComponent(new OrientationMatcher { canvasScaler = scaler });

        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }
}

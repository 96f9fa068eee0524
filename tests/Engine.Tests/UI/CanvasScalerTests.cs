/*
 * Checks how CanvasScaler turns a screen size and a reference resolution into one scale factor.
 * The first tests call ComputeScaleFactor on a bare scaler, with no scene behind it. The last one
 * puts a scaler beside a Canvas in a UiRig and reads the factor and size back from the canvas.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    // Reference 1080 x 1920 on a 540 x 1920 screen: width ratio 1/2, height ratio 1. The blend is in log
    // space, so half way is 2^-0.5, not the linear 0.75.
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.70710677f)]
    [InlineData(1f, 1f)]
    public void Match_blends_width_and_height_ratios_in_log_space(float match, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(540, 1920)), 5);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0.5f)]
    [InlineData(ScreenMatchMode.Shrink, 1f)]
    public void Expand_and_shrink_take_the_smaller_and_larger_ratio(ScreenMatchMode mode, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920), ScreenMatchMode = mode };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(540, 1920)), 5);
    }

    [Fact]
    public void Degenerate_sizes_give_a_factor_of_one()
    {
        // The match mode stays at its default here. A zero screen would give ratios of 0, and a
        // zero reference would divide by zero, so both must give exactly 1.
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920) };
        Assert.Equal(1f, scaler.ComputeScaleFactor(Vector2.Zero));
        scaler.ReferenceResolution = Vector2.Zero;
        Assert.Equal(1f, scaler.ComputeScaleFactor(new Vector2(540, 960)));
    }

    [Fact]
    public void The_canvas_takes_the_factor_and_follows_resizes_and_match_changes()
    {
        // Both ratios are 960/1920 = 540/1080 = 0.5, so the result does not depend on the default
        // match value.
        using var rig = new UiRig(540, 960);
        var o = new SceneObject("Canvas", rig.Scene, rectTransform: true);
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);

        // No frame is stepped before the reads below. At full height match the factor is 1080/1920
        // = 0.5625, so the canvas is 1920/0.5625 ≈ 3413.3 wide and 1920 high.
        Engine.UI.Screen.SetSize(1920, 1080);
        scaler.MatchWidthOrHeight = 1f;
        Assert.Equal(1080f / 1920f, canvas.ScaleFactor, 5);
        Assert.Equal(1920f / (1080f / 1920f), canvas.RectTransform.Size.X, 1);
        Assert.Equal(1920f, canvas.RectTransform.Size.Y, 2);
    }
}

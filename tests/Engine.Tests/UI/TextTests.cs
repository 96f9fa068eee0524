/*
 * Checks how Text breaks, fits, aligns and draws its content. Expected numbers rest on the
 * measuring font's fixed advance of 0.55 em and a line height of 1.2 em. Some tests read Lines or
 * EffectiveFontSize straight away; others step a frame and read the text calls recorded by the
 * drawer.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Builds a centred text box and swaps in the recording drawer before any frame runs. The
    /// caller disposes the rig.
    /// </summary>
    private static (UiRig rig, Text text, RecordingDrawer drawer) Drawn(string content, Vector2 size, float fontSize = 20)
    {
        var rig = new UiRig(800, 600);
        var text = UiRig.Rect("Text", rig.Canvas().Transform, Vector2.Zero, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        var drawer = new RecordingDrawer();
        rig.Host.Runtime.SetModule<ICanvasDrawer>(drawer);
        return (rig, text, drawer);
    }

    [Fact]
    public void Words_wrap_to_the_width_line_feeds_break_and_long_words_are_cut()
    {
        var (rig, text, _) = Drawn("the quick brown fox\n\njumps", new(100, 200));
        using var _ = rig;
        // 100 units hold 9 characters of 11.
        Assert.Equal(new[] { "the quick", "brown fox", "", "jumps" }, text.Lines);

        text.Content = "Продолжительность";
        // With no space to break at, the 17-letter word is cut after the ninth letter, as 9 x 11 =
        // 99 fits in 100.
        Assert.Equal(new[] { "Продолжит", "ельность" }, text.Lines);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "Продолжительность" }, text.Lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 300f, 400f - 24f)]
    [InlineData(TextAnchor.MiddleCenter, 400f - 55f / 2f, 300f)]
    [InlineData(TextAnchor.LowerRight, 500f - 55f, 200f + 24f)]
    public void Lines_are_placed_by_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        // A 200 x 200 box centred on (400, 300); "Hello" is 55 wide, lines 24 high.
        var (rig, text, drawer) = Drawn("Hello\nHi", new(200, 200));
        using var _ = rig;
        text.Alignment = alignment;
        rig.Host.Step();
        var first = drawer.Of("text").First();
        Assert.Equal("Hello", first.Text);
        Assert.Equal(firstX, first.Rect.X, 2);
        // Y is the lower edge of the line. Centred, the two lines fill 276 to 324, so the first
        // one sits at 300.
        Assert.Equal(firstY, first.Rect.Y, 2);
        Assert.Equal(20f, first.Size);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncation_drops_lines()
    {
        var (rig, text, drawer) = Drawn("Play", new(200, 100));
        using var _ = rig;
        text.BestFit = true;
        text.MinFontSize = 10;
        text.MaxFontSize = 200;
        // 4 characters of 0.55 em in 200 units: 90.9 em; one 1.2 em line in 100 units: 83.3.
        Assert.Equal(83f, text.EffectiveFontSize);

        text.BestFit = false;
        // Lines are now 48 high: two take 96 of the 100 units, and a third would need 144.
        text.FontSize = 40;
        text.Content = "a\nb\nc";
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        rig.Host.Step();
        Assert.Equal(new[] { "a", "b" }, drawer.Of("text").Select(t => t.Text));
    }

    [Fact]
    public void Text_on_a_scaled_canvas_is_drawn_at_the_pixel_size()
    {
        using var rig = new UiRig(800, 600);
        var text = UiRig.Rect("Text", rig.Canvas(scale: 2f).Transform, Vector2.Zero, new(100, 50)).SceneObject.AddComponent<Text>();
        text.Content = "Играть";
        text.FontSize = 30;
        var drawer = new RecordingDrawer();
        rig.Host.Runtime.SetModule<ICanvasDrawer>(drawer);
        rig.Host.Step();
        var drawn = drawer.Of("text").Single();
        Assert.Equal("Играть", drawn.Text);
        // 30 canvas units times the scale factor of 2.
        Assert.Equal(60f, drawn.Size);
    }
}

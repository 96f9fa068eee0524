/*
 * Checks how Image turns its sprite, fill settings and rotation into drawing calls. Except for the
 * plain clamping test, each test gets its scene from Drawn, sets the image up, steps a frame, and
 * inspects the calls kept by the RecordingDrawer. The recorded calls pile up over frames, so tests
 * that judge one frame clear them first. SignedArea and Area measure the recorded polygons.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests
{
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_filled_image_clamps_its_amount(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The 200 x 100 image is centred on an 800 x 600 screen, so it covers x 300 to 500 and y 250
    /// to 350. No frame has run yet, so callers can still change the image before the first
    /// drawing. The caller owns the rig and must dispose it.
    /// </summary>
    private static (UiRig rig, Image image, RecordingDrawer drawer) Drawn(string sprite)
    {
        var rig = new UiRig(800, 600);
        var image = UiRig.Image("Image", rig.Canvas().Transform, Vector2.Zero, new(200, 100));
        image.Sprite = sprite;
        var drawer = new RecordingDrawer();
        rig.Host.Runtime.SetModule<ICanvasDrawer>(drawer);
        return (rig, image, drawer);
    }

    [Fact]
    public void A_horizontal_fill_clips_the_sprite_from_its_origin()
    {
        var (rig, image, drawer) = Drawn("rounded");
        using var _ = rig;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        image.FillOrigin = (int)OriginHorizontal.Right;
        rig.Host.Step();
        // A quarter of 200 is 50, kept at the right edge: x 450 to 500. The sprite itself is still
        // drawn at full size, so its corners are cut by the clip and not squeezed.
        Assert.Equal(new Rect(450, 250, 50, 100), drawer.Of("clip").Single().Rect);
        Assert.Equal(new Rect(300, 250, 200, 100), drawer.Of("rounded").Single().Rect);
        // Zero depth means that the clip pushed for the fill was popped again; a leftover would
        // also cut whatever is drawn next.
        Assert.Equal(0, drawer.ClipDepth);
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the right, and are reported from low to high.
    /// A clockwise quarter from the top (90) is 0 to 90. A counter-clockwise half from the bottom
    /// (270) runs to 450, without wrapping at 360.
    /// </summary>
    [Theory]
    [InlineData(Origin360.Top, true, 0.25f, 0f, 90f)]
    [InlineData(Origin360.Bottom, false, 0.5f, 270f, 450f)]
    public void A_radial_fill_draws_the_slice_from_its_origin(Origin360 origin, bool clockwise, float amount, float from, float to)
    {
        var (rig, image, drawer) = Drawn("circle");
        using var _ = rig;
        image.RectTransform.SizeDelta = new Vector2(100, 100);
        image.Type = ImageType.Filled;
        image.FillOrigin = (int)origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        rig.Host.Step();
        var sector = drawer.Of("sector").Single();
        Assert.Equal(new Vector2(from, to), sector.Points![0]);
        Assert.Equal(new Rect(350, 250, 100, 100), sector.Rect);
    }

    [Fact]
    public void A_radial_fill_of_a_box_covers_the_swept_part_of_the_rectangle()
    {
        var (rig, image, drawer) = Drawn("");
        using var _ = rig;
        image.Type = ImageType.Filled;
        image.FillOrigin = (int)Origin360.Right;
        image.FillClockwise = false;
        image.FillAmount = 0.5f;
        rig.Host.Step();
        var area = drawer.Of("triangle").Sum(t => Area(t.Points!));
        Assert.Equal(200 * 100 / 2f, area, 1);
        // Half a turn counter-clockwise from the right sweeps the upper half, which is y 300 and
        // above because y grows upwards. The small slack absorbs rounding.
        Assert.All(drawer.Of("triangle"), t => Assert.True(t.Rect.Y >= 300 - 1e-3f));
    }

    [Fact]
    public void Empty_fills_draw_nothing_and_unknown_sprites_draw_a_rectangle()
    {
        var (rig, image, drawer) = Drawn("no-such-sprite");
        using var _ = rig;
        rig.Host.Step();
        Assert.Equal(new Rect(300, 250, 200, 100), drawer.Of("rect").Single().Rect);
        // Drops the calls of the first frame, so the check below sees only the empty fill.
        drawer.Calls.Clear();
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        rig.Host.Step();
        Assert.Empty(drawer.Calls);
    }

    [Fact]
    public void Every_built_in_sprite_draws_inside_its_rectangle()
    {
        var (rig, image, drawer) = Drawn("");
        using var _ = rig;
        // The names come from ImageShapes itself, so a sprite added there is checked here too.
        foreach (var name in ImageShapes.Names)
        {
            image.Sprite = name;
            drawer.Calls.Clear();
            rig.Host.Step();
            Assert.NotEmpty(drawer.Calls);
            // Shadows may reach a few units below; nothing else leaves the rectangle.
            Assert.All(drawer.Calls, c => Assert.True(c.Rect.X >= 299 && c.Rect.XMax <= 501 && c.Rect.Y >= 240 && c.Rect.YMax <= 351, $"{name}: {c}"));
        }
    }

    [Fact]
    public void Turned_sprites_are_cut_into_counter_clockwise_triangles_and_quads()
    {
        var (rig, image, drawer) = Drawn("");
        using var _ = rig;
        // At 30 degrees, shapes aligned to the axes no longer fit, so each sprite has to arrive as
        // triangles or quads.
        image.RectTransform.LocalEulerAngles = new Vector3(0, 0, 30);
        foreach (var name in ImageShapes.Names)
        {
            image.Sprite = name;
            rig.Host.Step();
        }
        var pieces = drawer.Calls.Where(c => c.Kind is "triangle" or "quad").ToList();
        Assert.NotEmpty(pieces);
        Assert.DoesNotContain(drawer.Calls, c => c.Kind is "rect" or "rounded" or "circle" or "sector");
        // Strictly positive, so a piece with no area fails as well as a clockwise one.
        Assert.All(pieces, c => Assert.True(SignedArea(c.Points!) > 0f, $"{c.Kind} is clockwise"));
    }

    /// <summary>
    /// Shoelace formula: positive for counter-clockwise points with y upwards. The square (0,0),
    /// (1,0), (1,1), (0,1) sums to 2 and gives 1; reversed, it gives -1. The modulo joins the last
    /// point to the first.
    /// </summary>
    private static float SignedArea(Vector2[] p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }

    /// <summary>
    /// Half the cross product of the two edges from the first point. It reads three points only, so
    /// it is for triangles.
    /// </summary>
    private static float Area(Vector2[] p) => MathF.Abs((p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y)) / 2f;
}

/*
 * Tests how gradient graphics bake colours into a texture, pack shape data into their vertices and
 * reach the canvas drawer. GradientDrawer records what it is given: depending on its flag it
 * accepts the shaded quad or declines it, and a declined gradient arrives as many blended quads
 * instead. GradientTests builds graphics through one helper at a fixed place, then either rebuilds
 * the mesh by hand to read vertices or installs the drawer as the host's canvas module and steps a
 * frame. The drawer has to be installed before that step, or nothing is recorded.
 */
using System.Numerics;
using System.Reflection;
using _Client_.Shaders;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.Views;

/// <summary>Keeps the blended quads it is asked to fill, and, when it shades itself, the quads handed to its shaders.</summary>
public sealed class GradientDrawer(bool shades) : ICanvasDrawer, IShadedQuadDrawer
{
    private readonly NullCanvasDrawer _null = new();

    public readonly List<(Vector2[] Points, Color[] Colors)> Quads = new();
    public readonly List<(string Shader, ShadedVertex[] Corners, UiTexture Texture)> Shaded = new();

    public Vector2 ScreenSize => new(540, 960);

    public bool DrawShadedQuad(string shader, in ShadedVertex a, in ShadedVertex b, in ShadedVertex c, in ShadedVertex d, UiTexture texture)
    {
        // Returning false makes the graphic fall back to FillQuad, which is how one class serves
        // both the shader path and the CPU path.
        if (!shades) return false;
        Shaded.Add((shader, new[] { a, b, c, d }, texture));
        return true;
    }

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd) =>
        Quads.Add((new[] { a, b, c, d }, new[] { ca, cb, cc, cd }));

    /// <summary>The colour drawn nearest a screen point.</summary>
    public Color Near(Vector2 point)
    {
        // Compares the corners of the recorded quads, not their interiors, so the answer is only
        // as fine as the grid drawn. The strict comparison keeps the earliest corner on a tie, and
        // with no quads the result is Color.Clear.
        var best = (Distance: float.MaxValue, Color: Color.Clear);
        foreach (var (points, colors) in Quads)
            for (var i = 0; i < 4; i++)
            {
                var d = Vector2.Distance(points[i], point);
                if (d < best.Distance) best = (d, colors[i]);
            }
        return best.Color;
    }

    /// <summary>
    /// Shapes, lines, text and clips are dropped because the tests look at quads alone; measuring
    /// still returns a real answer through the null drawer.
    /// </summary>
    public void FillRect(Rect rect, Color color) { }
    public void FillRoundedRect(Rect rect, float radius, Color color) { }
    public void StrokeRect(Rect rect, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float fontSize, Color color) { }
    public Vector2 MeasureText(string text, float fontSize) => _null.MeasureText(text, fontSize);
    public void PushClip(Rect rect) { }
    public void PopClip() { }
}

public sealed class GradientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;

    public GradientTests()
    {
        Screen.SetSize(540, 960);
        _scene = _host.Scenes.CreateScene("Ui");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// With black at 0 and white at 1, each colour channel equals the position along the gradient,
    /// so an expected colour can be read directly as a share of the way.
    /// </summary>
    private static readonly Gradient BlackToWhite = new()
    {
        colorKeys = new[] { new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f) },
        alphaKeys = new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) },
    };

    /// <summary>A gradient filling a 200 x 100 rectangle at (100, 300) on a plain canvas.</summary>
    private T Graphic<T>(Action<T>? setUp = null) where T : LinearGradient, new()
    {
        var canvas = new SceneObject("Canvas", _scene, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Background", _scene, rectTransform: true);
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = RectTransform.Of(obj);
        // Anchors and pivot at zero make the anchored position the lower-left corner and SizeDelta
        // the full size, so the rectangle spans x 100 to 300 and y 300 to 400 in screen pixels.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200f, 100f);
        rect.AnchoredPosition = new Vector2(100f, 300f);
        var graphic = obj.AddComponent<T>();
        graphic.Gradient = BlackToWhite;
        // The caller's changes come before Refresh, so that the texture baked there already
        // reflects them.
        setUp?.Invoke(graphic);
        graphic.Refresh();
        return graphic;
    }

    private static void Set(object target, string field, object value)
    {
        // Reflection on a derived type does not return private fields declared by its base, so
        // each level is searched in turn. A field that no level declares throws, which turns a
        // renamed field into a failed test instead of a silent no-op.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        throw new MissingFieldException(field);
    }

    private List<UiVertex> Vertices(MeshGraphic graphic)
    {
        // Rebuilding directly lets a test read vertices without stepping the host or having a
        // drawer.
        graphic.RebuildMesh(graphic.RectTransform.Rect);
        return Enumerable.Range(0, graphic.Mesh.VertexCount).Select(graphic.Mesh.GetVertex).ToList();
    }

    [Fact]
    public void Sixteen_texels_hold_the_gradient_at_each_texels_share_of_the_height_never_at_its_end()
    {
        var graphic = Graphic<LinearGradient>(g => g.GradientResolution = GradientResolution.k16);
        var texture = graphic.MainTexture!;

        Assert.Equal((1, 16), (texture.Width, texture.Height));
        Assert.Equal(Color.Black, texture[0, 0]);
        // Texel i holds the colour at i / 16: texel 8 gives 0.5 and texel 15 gives 15 / 16 =
        // 0.9375, so pure white is not reached.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), texture[0, 8]);
        Assert.Equal(new Color(0.9375f, 0.9375f, 0.9375f), texture[0, 15]);
        Assert.Equal(TextureWrap.Clamp, texture.Wrap);
    }

    [Fact]
    public void A_default_linear_gradient_bakes_256_texels_and_gives_every_vertex_angle_180_over_its_own_mapping()
    {
        // Made without the helper, so neither a gradient nor a Refresh is supplied and the asserts
        // see the component's own defaults.
        var graphic = new SceneObject("Plain", _scene, rectTransform: true).AddComponent<LinearGradient>();

        Assert.Equal(256, graphic.MainTexture!.Height);
        Assert.Equal("UI/LinearGradientShader", graphic.ShaderName);
        Assert.NotNull(graphic.Material);
        var vertices = Vertices(graphic);
        Assert.Equal(4, vertices.Count);
        Assert.All(vertices, v => Assert.Equal(new Vector4(180f, 180f, 0f, 0f), v.Uv1));
        Assert.Equal(new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f) }, vertices.Select(v => (v.Uv0.X, v.Uv0.Y)));
    }

    [Fact]
    public void Radial_diamond_and_angular_gradients_pass_centre_radii_and_angle_as_their_shaders_expect()
    {
        void Shape(LinearGradient g)
        {
            // Written straight to the private fields; the Refresh at the end of the helper follows
            // them.
            Set(g, "_center", new Vector2(0.25f, 0.75f));
            Set(g, "_angle", 30f);
        }
        var radial = Graphic<RadialGradient>(g =>
        {
            Shape(g);
            Set(g, "_radius1", 2f);
            Set(g, "_radius2", 0.5f);
        });
        var diamond = Graphic<DiamondGradient>(Shape);
        var angular = Graphic<AngularGradient>(Shape);

        // The centre's y arrives flipped: 0.75 becomes 1 - 0.75 = 0.25. The slots differ by shape:
        // radial carries radii and angle in the normal and the centre in Uv1, while angular
        // carries centre and angle in the normal and leaves Uv1 at zero.
        Assert.All(Vertices(radial), v => Assert.Equal((new Vector3(2f, 0.5f, 30f), new Vector4(0.25f, 0.25f, 0f, 0f)), (v.Normal, v.Uv1)));
        Assert.All(Vertices(diamond), v => Assert.Equal(new Vector3(1f, 1f, 30f), v.Normal));
        Assert.All(Vertices(angular), v => Assert.Equal((new Vector3(0.25f, 0.25f, 30f), Vector4.Zero), (v.Normal, v.Uv1)));
        Assert.Equal(new[] { "UI/RadialGradientShader", "UI/DiamondGradientShader", "UI/AngularGradientShader" },
            new[] { radial.ShaderName, diamond.ShaderName, angular.ShaderName });
        Assert.Equal(new[] { TextureWrap.Clamp, TextureWrap.Clamp, TextureWrap.Repeat },
            new[] { radial.MainTexture!.Wrap, diamond.MainTexture!.Wrap, angular.MainTexture!.Wrap });
    }

    [Fact]
    public void Refreshing_replaces_the_texture_and_destroying_the_graphic_destroys_it()
    {
        var graphic = Graphic<RadialGradient>();
        var first = graphic.MainTexture!;

        // The helper has already refreshed once, so this bake must produce a second texture and
        // destroy the first.
        graphic.Refresh();
        var second = graphic.MainTexture!;
        SceneObject.Destroy(graphic.SceneObject);
        _host.Step();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Drawn_on_the_cpu_a_radial_gradient_is_dark_at_its_centre_and_light_at_its_rim_and_a_linear_one_runs_top_to_bottom()
    {
        var drawer = new GradientDrawer(shades: false);
        _host.Runtime.SetModule<ICanvasDrawer>(drawer);
        var radial = Graphic<RadialGradient>(g => g.Center = new Vector2(0.5f, 0.5f));
        _host.Step();

        // Blending only between four outer corners could not show a round gradient, so the
        // fallback has to split the rectangle into at least 24 x 24 = 576 cells.
        Assert.True(drawer.Quads.Count >= 24 * 24, $"{drawer.Quads.Count} quads");
        // (200, 350) is the middle of the rectangle, 100 + 200 / 2 and 300 + 100 / 2; (300, 350)
        // is the middle of its right edge.
        Assert.True(drawer.Near(new Vector2(200f, 350f)).R < 0.1f);
        Assert.True(drawer.Near(new Vector2(300f, 350f)).R > 0.9f);

        SceneObject.Destroy(radial.SceneObject);
        _host.Step();
        // Near searches everything recorded so far, so the radial graphic must be gone and its
        // quads cleared before the linear one is drawn.
        drawer.Quads.Clear();
        Graphic<LinearGradient>();
        _host.Step();
        Assert.True(drawer.Near(new Vector2(200f, 400f)).R < 0.1f, "the top holds the gradient's start");
        Assert.True(drawer.Near(new Vector2(200f, 300f)).R > 0.9f, "the bottom holds its end");
    }

    [Fact]
    public void A_drawer_with_its_own_gradient_shaders_gets_the_quad_in_screen_pixels_with_the_per_vertex_data()
    {
        var drawer = new GradientDrawer(shades: true);
        _host.Runtime.SetModule<ICanvasDrawer>(drawer);
        var graphic = Graphic<AngularGradient>(g => g.Center = new Vector2(0.5f, 0.5f));
        _host.Step();

        var (shader, corners, texture) = Assert.Single(drawer.Shaded);
        Assert.Empty(drawer.Quads);
        Assert.Equal("UI/AngularGradientShader", shader);
        Assert.Same(graphic.MainTexture, texture);
        // Lower left, upper left, upper right, lower right: the same order as the texture
        // coordinates checked for the default gradient, so corners and coordinates stay paired.
        Assert.Equal(new[] { new Vector2(100f, 300f), new Vector2(100f, 400f), new Vector2(300f, 400f), new Vector2(300f, 300f) }, corners.Select(c => c.Position));
        Assert.All(corners, c => Assert.Equal(new Vector3(0.5f, 0.5f, 180f), c.Normal));
    }
}

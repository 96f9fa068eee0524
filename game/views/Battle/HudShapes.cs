using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Sprites the battle screens draw besides the UI layer's own: a badge per location (as the locations table
/// names their icons) and the kill counter's skull. Colours are multiplied by the image's colour.
/// </summary>
public static class HudShapes
{
    private static int _registered;

    /// <summary>Registers them once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        ImageShapes.Register("Location_1", PaintCity, 1f, RadialCut.Ellipse);
        ImageShapes.Register("Location_2", PaintQuarry, 1f, RadialCut.Ellipse);
        ImageShapes.Register("Location_3", PaintBeach, 1f, RadialCut.Ellipse);
        ImageShapes.Register("Location_4", PaintCamping, 1f, RadialCut.Ellipse);
        ImageShapes.Register("Location_5", PaintCircus, 1f, RadialCut.Ellipse);
        ImageShapes.Register("skull", PaintSkull, 1f);
    }

    private static Vector2 P(Rect r, float u, float v) => new(r.X + u * r.Width, r.Y + v * r.Height);

    private static Rect Sub(Rect r, float u0, float v0, float u1, float v1) =>
        new(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height);

    private static void Badge(UiDrawContext c, Rect r, Color tint, string rim, string face)
    {
        c.FillEllipse(r, Color.FromHex(rim) * tint);
        c.FillEllipse(Sub(r, 0.08f, 0.08f, 0.92f, 0.92f), Color.FromHex(face) * tint);
    }

    // Three towers of a skyline.
    private static void PaintCity(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        Badge(c, r, t, "#2C3E66", "#6FA8DC");
        var wall = Color.FromHex("#2C3E66") * t;
        c.FillRect(Sub(r, 0.22f, 0.22f, 0.38f, 0.62f), wall);
        c.FillRect(Sub(r, 0.42f, 0.22f, 0.58f, 0.78f), wall);
        c.FillRect(Sub(r, 0.62f, 0.22f, 0.78f, 0.52f), wall);
    }

    // Stacked marble blocks.
    private static void PaintQuarry(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        Badge(c, r, t, "#6B6B73", "#C9C3B6");
        var block = Color.FromHex("#F4F1EA") * t;
        c.FillRect(Sub(r, 0.2f, 0.22f, 0.48f, 0.45f), block);
        c.FillRect(Sub(r, 0.52f, 0.22f, 0.8f, 0.45f), block);
        c.FillRect(Sub(r, 0.36f, 0.49f, 0.64f, 0.72f), block);
    }

    // The sun over the sea.
    private static void PaintBeach(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        Badge(c, r, t, "#1F6E8C", "#FFE29A");
        c.FillEllipse(Sub(r, 0.34f, 0.44f, 0.66f, 0.76f), Color.FromHex("#FF9F1C") * t);
        c.FillSector(Sub(r, 0.08f, 0.08f, 0.92f, 0.92f), 200f, 340f, Color.FromHex("#2E9CCA") * t);
        c.FillRect(Sub(r, 0.12f, 0.36f, 0.88f, 0.42f), Color.FromHex("#2E9CCA") * t);
    }

    // A tent between trees.
    private static void PaintCamping(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        Badge(c, r, t, "#2F5D31", "#A7D49B");
        c.FillTriangle(P(r, 0.22f, 0.24f), P(r, 0.78f, 0.24f), P(r, 0.5f, 0.74f), Color.FromHex("#E07A2F") * t);
        c.FillTriangle(P(r, 0.44f, 0.24f), P(r, 0.56f, 0.24f), P(r, 0.5f, 0.42f), Color.FromHex("#5A2E12") * t);
    }

    // A striped big top with its flag.
    private static void PaintCircus(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        Badge(c, r, t, "#7A1F3D", "#F7D6E0");
        c.FillRect(Sub(r, 0.24f, 0.22f, 0.76f, 0.5f), Color.FromHex("#FFFFFF") * t);
        c.FillRect(Sub(r, 0.33f, 0.22f, 0.43f, 0.5f), Color.FromHex("#D7263D") * t);
        c.FillRect(Sub(r, 0.57f, 0.22f, 0.67f, 0.5f), Color.FromHex("#D7263D") * t);
        c.FillTriangle(P(r, 0.2f, 0.5f), P(r, 0.8f, 0.5f), P(r, 0.5f, 0.76f), Color.FromHex("#D7263D") * t);
        c.FillTriangle(P(r, 0.5f, 0.76f), P(r, 0.5f, 0.86f), P(r, 0.62f, 0.81f), Color.FromHex("#FFC83A") * t);
    }

    private static void PaintSkull(UiDrawContext c, Rect r, Color t, ShapeStyle s)
    {
        c.FillEllipse(Sub(r, 0.14f, 0.3f, 0.86f, 0.94f), t);
        c.FillRoundedRect(Sub(r, 0.3f, 0.08f, 0.7f, 0.42f), r.Width * 0.06f, t);
        var hole = Color.FromHex("#1B1B1B") with { A = t.A };
        c.FillEllipse(Sub(r, 0.27f, 0.46f, 0.46f, 0.66f), hole);
        c.FillEllipse(Sub(r, 0.54f, 0.46f, 0.73f, 0.66f), hole);
        c.FillTriangle(P(r, 0.45f, 0.34f), P(r, 0.55f, 0.34f), P(r, 0.5f, 0.43f), hole);
    }
}

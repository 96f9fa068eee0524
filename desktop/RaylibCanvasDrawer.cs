/*
 * Draws the UI's shapes, lines and text by turning each position, rectangle and colour into
 * raylib's form and drawing it straight away. BeginFrame has to come first in a frame, because the
 * y flip in ToRaylib, the text position and the clips use the screen height it stores. Clips form
 * a stack whose last entry is the active scissor rectangle. FillQuad sends its own vertices to
 * rlgl so that each corner can have its colour, and text goes through TextLayout, which hands each
 * glyph to the ScreenGlyphs sink.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Rect = Engine.Rendering.Rect;

namespace Desktop;

/// <summary>
/// The UI's 2D drawing on raylib. Callers give screen pixels with the origin at the bottom left and y up;
/// raylib counts from the top left with y down, and every call converts once here.
/// </summary>
internal sealed partial class RaylibCanvasDrawer : ICanvasDrawer
{
    private readonly FontCache _fonts;
    /// <summary>
    /// Each entry is already cut down by the one below it, so the last entry alone is the clip in
    /// force.
    /// </summary>
    private readonly List<Rect> _clips = new();
    private Vector2 _screen = RenderSettings.DefaultScreenSize;

    public RaylibCanvasDrawer(FontCache fonts) => _fonts = fonts;

    public Vector2 ScreenSize => _screen;

    /// <summary>Starts a frame of the given size; a clip left open by the last frame is dropped.</summary>
    public void BeginFrame(Vector2 screenSize)
    {
        _screen = screenSize;
        ReleaseDestroyedTextures();
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    public void FillRect(Rect rect, EColor color) => Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    public void FillRoundedRect(Rect rect, float radius, EColor color)
    {
        // The shorter side is the divisor below, so a rectangle without area takes the plain path
        // first. A 100 by 40 rectangle with radius 10 gives 2 * 10 / 40 = 0.5; a radius of 20 or
        // more is capped at 1.
        var shortSide = MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height));
        if (radius <= 0f || shortSide <= 0f)
        {
            FillRect(rect, color);
            return;
        }
        // Raylib takes the corner radius as a share of half the shorter side.
        var roundness = MathF.Min(1f, 2f * radius / shortSide);
        Raylib.DrawRectangleRounded(ToRaylib(rect), roundness, 0, ToRaylib(color));
    }

    public void StrokeRect(Rect rect, float thickness, EColor color) =>
        Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));

    public void FillCircle(Vector2 center, float radius, EColor color) =>
        Raylib.DrawCircleV(ToRaylib(center), radius, ToRaylib(color));

    public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, EColor color)
    {
        // Only equal angles count as empty: 0 to 360 is a whole turn and is drawn as a full
        // circle. For a part turn, 0 to 90 reaches raylib as -90 to 0, swapped so that the smaller
        // angle still comes first.
        if (startDegrees == endDegrees) return;
        if (MathF.Abs(endDegrees - startDegrees) >= 360f)
        {
            FillCircle(center, radius, color);
            return;
        }
        // Counter-clockwise with y up is clockwise with y down: the angles change sign.
        Raylib.DrawCircleSector(ToRaylib(center), radius, -endDegrees, -startDegrees, 0, ToRaylib(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        var (ra, rb, rc) = (ToRaylib(a), ToRaylib(b), ToRaylib(c));
        // Swapping two corners reverses the winding and leaves the shape as it was, so callers may
        // give the corners in either order.
        if (Cross(ra, rb, rc) > 0f) (rb, rc) = (rc, rb);
        Raylib.DrawTriangle(ra, rb, rc, ToRaylib(color));
    }

    /// <summary>
    /// Corners must follow each other round the edge, since the quad is split along the diagonal
    /// from a to c. Colours blend within each triangle, so that diagonal can show when the four
    /// differ.
    /// </summary>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, EColor ca, EColor cb, EColor cc, EColor cd)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EColor color) =>
        Raylib.DrawLineEx(ToRaylib(from), ToRaylib(to), thickness, ToRaylib(color));

    public void DrawText(string text, Vector2 position, float fontSize, EColor color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var size = TextLayout.Measure(_fonts, text, fontSize);
        // The position is the bottom left of the text block, while layout runs down from its top.
        // On a screen 720 high, text 20 high at y 100 starts at 720 - 100 - 20 = 600.
        var sink = new ScreenGlyphs(new Vector2(position.X, _screen.Y - position.Y - size.Y), ToRaylib(color));
        TextLayout.Layout(_fonts, text, fontSize, centreLines: false, ref sink);
    }

    public Vector2 MeasureText(string text, float fontSize) =>
        fontSize <= 0f ? Vector2.Zero : TextLayout.Measure(_fonts, text ?? "", fontSize);

    public void PushClip(Rect rect)
    {
        // A nested clip can only narrow its parent, never reach outside it.
        var clip = _clips.Count > 0 ? Intersect(_clips[^1], rect) : rect;
        _clips.Add(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        // The scissor holds one rectangle at a time, so the parent's has to be set again.
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else Raylib.EndScissorMode();
    }

    private void ApplyClip(Rect clip)
    {
        // Whole pixels that cover the clip; an empty clip lets nothing through.
        var x0 = (int)MathF.Floor(clip.X);
        var x1 = (int)MathF.Ceiling(clip.XMax);
        // The flip makes the upper edge, YMax, the smaller number. On a screen 720 high, a clip
        // from y 100.5 to 200.2 gives top 519 and bottom 620.
        var top = (int)MathF.Floor(_screen.Y - clip.YMax);
        var bottom = (int)MathF.Ceiling(_screen.Y - clip.Y);
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Keeps max from falling below min, so rectangles that don't meet give size zero, not a
        // negative one: 0..10 with 20..30 becomes 20..20.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    private void Triangle(Vector2 a, EColor ca, Vector2 b, EColor cb, Vector2 c, EColor cc)
    {
        var (ra, rb, rc) = (ToRaylib(a), ToRaylib(b), ToRaylib(c));
        // Colours swap together with their corners, or the gradient would land on the wrong ones.
        if (Cross(ra, rb, rc) > 0f)
        {
            (rb, rc) = (rc, rb);
            (cb, cc) = (cc, cb);
        }
        Vertex(ra, ca);
        Vertex(rb, cb);
        Vertex(rc, cc);
    }

    /// <summary>
    /// Takes a point already in raylib's coordinates. The colour goes first because rlgl gives each
    /// vertex the colour current at that moment.
    /// </summary>
    private static void Vertex(Vector2 p, EColor c)
    {
        var rc = ToRaylib(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Raylib wants triangles counter-clockwise on screen, which is a negative cross product with y down.
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private Vector2 ToRaylib(Vector2 p) => new(p.X, _screen.Y - p.Y);

    private Rectangle ToRaylib(Rect r) => new(r.X, _screen.Y - r.Y - r.Height, r.Width, r.Height);

    public static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamped before the cast, so a channel above 1 saturates at 255 where a bare cast would wrap
    /// round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Receives glyph rectangles relative to the top left of the text and shifts them onto the
    /// screen.
    /// </summary>
    private readonly struct ScreenGlyphs(Vector2 topLeft, RColor color) : IGlyphSink
    {
        public void Glyph(in FontGlyph glyph, Rectangle target)
        {
            var dst = new Rectangle(topLeft.X + target.X, topLeft.Y + target.Y, target.Width, target.Height);
            Raylib.DrawTexturePro(glyph.Atlas, glyph.Source, dst, Vector2.Zero, 0f, color);
        }
    }
}

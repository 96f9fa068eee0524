using System.Numerics;

namespace Engine.Rendering;

/// <summary>2D drawing in screen pixels (origin bottom left, y up) used by the UI layer. The desktop
/// backend implements it; headless runs use <see cref="NullCanvasDrawer"/>.</summary>
public interface ICanvasDrawer
{
    Vector2 ScreenSize { get; }
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRect(Rect rect, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>Pie slice from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>, counter-clockwise from +X.</summary>
    void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A quad with one colour per corner (for gradients), corners in order.</summary>
    void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws text with its baseline box's bottom-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Draws nothing; measures text with a fixed advance so layout still works headless.</summary>
public sealed class NullCanvasDrawer : ICanvasDrawer
{
    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public void FillRect(Rect rect, Color color) { }
    public void FillRoundedRect(Rect rect, float radius, Color color) { }
    public void StrokeRect(Rect rect, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float fontSize, Color color) { }

    public Vector2 MeasureText(string text, float fontSize)
    {
        var lines = text.Split('\n');
        var widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, l.Length);
        return new Vector2(widest * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }

    public void PushClip(Rect rect) { }
    public void PopClip() { }
}

using System.Numerics;
using Engine.Rendering;

namespace Desktop;

/// <summary>Why the game cannot go on, drawn over the whole window in words a player can read: a title, then the
/// message wrapped to the window's width, as many lines as fit.</summary>
internal static class StopScreen
{
    private static readonly Color Backdrop = Color.FromHex("#1B2233");
    private static readonly Color TitleColour = Color.FromHex("#FFB347");
    private static readonly Color TextColour = Color.FromHex("#E8ECF4");

    public static void Draw(ICanvasDrawer drawer, Vector2 screen, string title, string message)
    {
        drawer.FillRect(new Rect(0f, 0f, screen.X, screen.Y), Backdrop);
        var scale = MathF.Max(0.6f, MathF.Min(screen.X / 540f, screen.Y / 960f));
        var margin = 24f * scale;
        var titleSize = 30f * scale;
        var textSize = 17f * scale;
        var y = screen.Y - margin - titleSize;
        drawer.DrawText(title, new Vector2(margin, y), titleSize, TitleColour);
        y -= titleSize * 0.8f;
        foreach (var line in Wrap(drawer, message, textSize, screen.X - 2f * margin))
        {
            y -= textSize * 1.35f;
            if (y < margin) break;
            drawer.DrawText(line, new Vector2(margin, y), textSize, TextColour);
        }
    }

    /// <summary>The message's lines, each broken at spaces (or anywhere, for a word wider than the line) to fit.</summary>
    internal static IEnumerable<string> Wrap(ICanvasDrawer drawer, string message, float size, float width)
    {
        foreach (var paragraph in message.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (drawer.MeasureText(candidate, size).X <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) yield return line;
                line = word;
                while (line.Length > 1 && drawer.MeasureText(line, size).X > width)
                {
                    var fits = line.Length - 1;
                    while (fits > 1 && drawer.MeasureText(line[..fits], size).X > width) fits--;
                    yield return line[..fits];
                    line = line[fits..];
                }
            }
            yield return line;
        }
    }
}

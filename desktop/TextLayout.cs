using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>Receives each glyph of a laid out text with its rectangle (pixels, y down, from the text's top left).</summary>
internal interface IGlyphSink
{
    void Glyph(in FontGlyph glyph, Rectangle target);
}

/// <summary>Lays text out line by line with the glyphs of a <see cref="FontCache"/>: lines are
/// <see cref="LineHeight"/> times the size apart, with the letters centred in their line.</summary>
internal static class TextLayout
{
    public const float LineHeight = 1.2f;

    /// <summary>Width of the widest line and height of all lines, in pixels of <paramref name="fontSize"/>.</summary>
    public static Vector2 Measure(FontCache fonts, string text, float fontSize)
    {
        fonts.EnsureGlyphs(text);
        float widest = 0f;
        var lines = 1;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, LineWidth(fonts, text, start, i, fontSize));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, lines * fontSize * LineHeight);
    }

    /// <summary>Hands every glyph to <paramref name="sink"/>; lines are centred on the widest one when asked.</summary>
    public static void Layout<TSink>(FontCache fonts, string text, float fontSize, bool centreLines, ref TSink sink)
        where TSink : struct, IGlyphSink
    {
        fonts.EnsureGlyphs(text);
        var widest = centreLines ? Measure(fonts, text, fontSize).X : 0f;
        var lineTop = fontSize * (LineHeight - 1f) * 0.5f;
        var start = 0;
        for (var end = 0; end <= text.Length; end++)
        {
            if (end < text.Length && text[end] != '\n') continue;
            var x = centreLines ? (widest - LineWidth(fonts, text, start, end, fontSize)) * 0.5f : 0f;
            for (var i = start; i < end; i++)
            {
                var cp = NextCodepoint(text, ref i, end);
                if (cp == '\r') continue;
                var g = fonts.Glyph(cp);
                if (g.BaseSize <= 0f) continue;
                var scale = fontSize / g.BaseSize;
                if (cp != ' ' && g.Source.Width > 0)
                {
                    var target = new Rectangle(x + g.Offset.X * scale, lineTop + g.Offset.Y * scale, g.Source.Width * scale, g.Source.Height * scale);
                    sink.Glyph(g, target);
                }
                x += g.Advance * scale + fonts.SpacingFor(cp) * fontSize;
            }
            lineTop += fontSize * LineHeight;
            start = end + 1;
        }
    }

    private static float LineWidth(FontCache fonts, string text, int start, int end, float fontSize)
    {
        float x = 0f;
        for (var i = start; i < end; i++)
        {
            var cp = NextCodepoint(text, ref i, end);
            if (cp == '\r') continue;
            var g = fonts.Glyph(cp);
            if (g.BaseSize <= 0f) continue;
            x += g.Advance * fontSize / g.BaseSize + fonts.SpacingFor(cp) * fontSize;
        }
        return x;
    }

    private static int NextCodepoint(string text, ref int i, int end)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[++i]);
        return c;
    }
}

using System.Numerics;
using Engine.Loop;
using Raylib_cs;

namespace Desktop;

/// <summary>One glyph ready to draw: where it sits in its font's atlas and how it is placed, in pixels of
/// the font's load size.</summary>
internal readonly record struct FontGlyph(Texture2D Atlas, Rectangle Source, Vector2 Offset, float Advance, float BaseSize);

/// <summary>
/// The fonts text is drawn with: a system sans-serif face for Latin, Cyrillic and the rest, a CJK face for
/// Chinese, Japanese and Korean when one is installed, raylib's built-in font when neither is found. Fonts
/// are baked for the characters asked for; <see cref="EnsureGlyphs"/> grows the set when a text shows new ones.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int BaseSize = 48;

    private readonly FontFace? _main;
    private readonly FontFace? _cjk;
    private readonly FontFace _builtIn;
    // Codepoints already seen, so that a text of known characters costs one lookup per character.
    private readonly bool[] _seenBmp = new bool[0x10000];
    private readonly HashSet<int> _seenOther = new();

    private FontCache(FontFace? main, FontFace? cjk)
    {
        _main = main;
        _cjk = cjk;
        _builtIn = FontFace.BuiltIn();
    }

    public bool HasCjkFont => _cjk is not null;

    /// <summary>Finds the system fonts and bakes Latin, Latin-1, Latin Extended-A, Cyrillic and common punctuation.</summary>
    public static FontCache Create()
    {
        var main = FontFace.TryOpen(SystemFonts.Match("DejaVu Sans"), "DejaVu Sans", null);
        var cjk = FontFace.TryOpen(SystemFonts.FindCjk(), "CJK", main?.Metrics);
        var cache = new FontCache(main, cjk);
        var initial = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) initial.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) initial.Add(c);
        // Cyrillic without its combining marks (U+0483..U+0489), which raylib cannot bake on their own.
        for (var c = 0x400; c <= 0x4FF; c++)
            if (c is < 0x483 or > 0x489) initial.Add(c);
        initial.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        cache.Add(initial);
        return cache;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> can be drawn (as far as the fonts have it).</summary>
    public void EnsureGlyphs(string text)
    {
        List<int>? added = null;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (IsSeen(cp)) continue;
            (added ??= new List<int>()).Add(cp);
        }
        if (added is not null) Add(added);
    }

    /// <summary>The glyph for <paramref name="codepoint"/>, or the font's replacement when it has none.</summary>
    public FontGlyph Glyph(int codepoint)
    {
        var face = FaceFor(codepoint);
        if (face.TryGet(codepoint, out var g)) return g;
        if (face.TryGet('?', out g)) return g;
        return _builtIn.TryGet('?', out g) ? g : default;
    }

    /// <summary>Extra space between letters, per pixel of text size (raylib's built-in font needs some).</summary>
    public float SpacingFor(int codepoint) => FaceFor(codepoint).Spacing;

    private FontFace FaceFor(int codepoint)
    {
        if (IsCjk(codepoint) && _cjk is not null) return _cjk;
        return _main ?? _cjk ?? _builtIn;
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF   // radicals, punctuation, kana, CJK unified ideographs
            or >= 0xAC00 and <= 0xD7AF  // Hangul syllables
            or >= 0xF900 and <= 0xFAFF  // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF  // full-width forms
            or >= 0x20000 and <= 0x3FFFF;

    private bool IsSeen(int cp) => cp < 0x10000 ? _seenBmp[cp] : _seenOther.Contains(cp);

    private void Add(List<int> codepoints)
    {
        var forMain = new List<int>();
        var forCjk = new List<int>();
        foreach (var cp in codepoints)
        {
            if (cp < 0x20 || IsSeen(cp)) continue;
            if (cp < 0x10000) _seenBmp[cp] = true;
            else _seenOther.Add(cp);
            if (FaceFor(cp) == _cjk) forCjk.Add(cp);
            else forMain.Add(cp);
        }
        if (forMain.Count > 0) _main?.Grow(forMain);
        if (forCjk.Count > 0) _cjk?.Grow(forCjk);
    }

    public void Dispose()
    {
        _main?.Dispose();
        _cjk?.Dispose();
    }

    /// <summary>One font file, baked into an atlas for a growing set of codepoints.</summary>
    private sealed class FontFace : IDisposable
    {
        private readonly byte[]? _file;
        private readonly string _name;
        private readonly List<int> _codepoints = new();
        private readonly HashSet<int> _baked = new();
        private readonly Dictionary<int, FontGlyph> _glyphs = new();
        private Font _font;
        private bool _owned;

        private FontFace(byte[]? file, string name, float spacing)
        {
            _file = file;
            _name = name;
            Spacing = spacing;
            LoadSize = BaseSize;
        }

        public float Spacing { get; }

        /// <summary>Em size and ascent as shares of the line, when the file tells them.</summary>
        public (float emPerLine, float ascentPerLine)? Metrics { get; private init; }

        // Pixel size the face is baked at, and how far its glyphs move down to sit on the main face's baseline.
        private int LoadSize { get; init; }
        private float BaselineShift { get; init; }

        public static FontFace BuiltIn()
        {
            var face = new FontFace(null, "built-in", 0.1f);
            face.Index(Raylib.GetFontDefault());
            return face;
        }

        /// <summary>Opens a font file; with <paramref name="matchTo"/> its letters are sized and placed to
        /// line up with that face's (CJK fonts have a larger line for the same em).</summary>
        public static FontFace? TryOpen(FontFile? file, string what, (float emPerLine, float ascentPerLine)? matchTo)
        {
            if (file is not { } f) return null;
            try
            {
                var bytes = SfntFace.Extract(File.ReadAllBytes(f.Path), f.FaceIndex);
                var metrics = SfntFace.LineMetrics(bytes);
                var (loadSize, shift) = (BaseSize, 0f);
                if (metrics is { } own && matchTo is { } main)
                {
                    loadSize = (int)MathF.Round(BaseSize * main.emPerLine / own.emPerLine);
                    shift = BaseSize * main.ascentPerLine - loadSize * own.ascentPerLine;
                }
                var face = new FontFace(bytes, Path.GetFileName(f.Path), 0f) { Metrics = metrics, LoadSize = loadSize, BaselineShift = shift };
                // Baking a few letters proves raylib can read the file before the game relies on it.
                if (!face.Bake(['A'])) return null;
                return face;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                Log.Warning($"Cannot use the {what} font '{f.Path}': {e.Message}");
                return null;
            }
        }

        public bool TryGet(int codepoint, out FontGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

        public void Grow(List<int> codepoints)
        {
            if (_file is null) return;
            var next = new List<int>(_codepoints);
            foreach (var cp in codepoints)
                if (!_baked.Contains(cp)) next.Add(cp);
            if (next.Count > _codepoints.Count) Bake(next);
        }

        private unsafe bool Bake(IReadOnlyList<int> codepoints)
        {
            var array = codepoints.ToArray();
            var font = Raylib.LoadFontFromMemory(".ttf", _file!, LoadSize, array, array.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Warning($"Raylib could not load the font '{_name}'");
                return false;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // Text already queued may still sample the old atlas.
            Rlgl.DrawRenderBatchActive();
            if (_owned) Raylib.UnloadFont(_font);
            _font = font;
            _owned = true;
            _codepoints.Clear();
            _codepoints.AddRange(codepoints);
            _baked.Clear();
            _baked.UnionWith(codepoints);
            Index(font);
            return true;
        }

        private unsafe void Index(Font font)
        {
            _glyphs.Clear();
            var pad = font.GlyphPadding;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var info = font.Glyphs[i];
                var rec = font.Recs[i];
                // Raylib bakes a blank glyph for a character the font lacks; keep the font's '?' for those instead.
                if (rec.Width <= 0 && info.Value != ' ' && info.Value != 0xA0 && _owned) continue;
                var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
                _glyphs[info.Value] = new FontGlyph(
                    font.Texture,
                    new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                    new Vector2(info.OffsetX - pad, info.OffsetY - pad + BaselineShift),
                    advance,
                    _owned ? BaseSize : font.BaseSize);
            }
        }

        public void Dispose()
        {
            if (!_owned) return;
            _owned = false;
            Raylib.UnloadFont(_font);
            _glyphs.Clear();
        }
    }
}

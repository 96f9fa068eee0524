using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or between characters of an unbroken word) to fit the width.</summary>
    Wrap,
    /// <summary>Lines break only at line feeds and may run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the rectangle's height are not drawn.</summary>
    Truncate,
    /// <summary>Lines may run past the rectangle.</summary>
    Overflow,
}

/// <summary>
/// A string drawn in its rectangle: size in canvas units, nine-way alignment, colour, word wrapping and line
/// feeds, and an optional best fit that picks the largest size between two bounds that fits. Measured with
/// the window's font through the drawer (a fixed advance when headless); the line breaks are kept until the
/// string, size or width changes.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static readonly NullCanvasDrawer FallbackMeasurer = new();

    [Authored] private string _text = "";
    [Authored] private float _fontSize = 32f;
    [Authored] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Authored] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Authored] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    [Authored] private bool _bestFit;
    [Authored] private float _minFontSize = 10f;
    [Authored] private float _maxFontSize = 64f;
    // Distance between baselines as a multiple of the font's line height.
    [Authored] private float _lineSpacing = 1f;

    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string? _laidText;
    private float _laidSize = -1f, _laidWidth = -1f, _laidHeight = -1f, _laidScale = -1f, _laidSpacing = -1f;
    private bool _laidWrap, _laidBestFit;
    private ICanvasDrawer? _laidMeasurer;
    private float _effectiveSize;
    private float _lineHeight;

    // Preferred sizes, asked for by layouts every frame, are kept until their inputs change.
    private readonly List<string> _scratchLines = new();
    private readonly List<float> _scratchWidths = new();
    private string? _prefText;
    private float _prefSize = -1f, _prefScale = -1f, _prefWidth, _prefHeight, _prefHeightWidth = float.NaN, _prefHeightSpacing = -1f;
    private ICanvasDrawer? _prefMeasurer;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    /// <summary>The string shown; line feeds start new lines.</summary>
    public string Content
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => _horizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => _verticalOverflow = value;
    }

    public bool BestFit
    {
        get => _bestFit;
        set => _bestFit = value;
    }

    public float MinFontSize
    {
        get => _minFontSize;
        set => _minFontSize = MathF.Max(1f, value);
    }

    public float MaxFontSize
    {
        get => _maxFontSize;
        set => _maxFontSize = MathF.Max(1f, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    /// <summary>The lines as last laid out for the current rectangle.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var r = RectTransform.Rect;
            Layout(r.Width, r.Height);
            return _lines;
        }
    }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the size best fit chose.</summary>
    public float EffectiveFontSize
    {
        get
        {
            var r = RectTransform.Rect;
            Layout(r.Width, r.Height);
            return _effectiveSize;
        }
    }

    protected internal override bool MayDrawOutsideRect => true;

    protected internal override void OnDraw(UiDrawContext context, Rect rect)
    {
        if (_text.Length == 0) return;
        Layout(rect.Width, rect.Height);
        var color = DrawColor;
        var lineHeight = _lineHeight;
        var total = _lines.Count * lineHeight;
        var top = _alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Center.Y + total / 2f,
            _ => rect.Y + total,
        };
        var glyphBox = _lineSpacing > 0f ? lineHeight / _lineSpacing : lineHeight;
        for (var i = 0; i < _lines.Count; i++)
        {
            var bottom = top - (i + 1) * lineHeight;
            if (_verticalOverflow == VerticalWrapMode.Truncate && bottom < rect.Y - 0.01f) break;
            var w = _widths[i];
            var x = _alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.Center.X - w / 2f,
                _ => rect.XMax - w,
            };
            if (_lines[i].Length == 0) continue;
            context.DrawText(_lines[i], new Vector2(x, bottom + (lineHeight - glyphBox) / 2f), _effectiveSize, color);
        }
    }

    // ---- layout input ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    /// <summary>The width of the widest line with breaks only at line feeds.</summary>
    public float PreferredWidth
    {
        get
        {
            var k = PixelScale();
            var measurer = Measurer;
            if (!ReferenceEquals(_prefText, _text) || _prefSize != _fontSize || _prefScale != k || !ReferenceEquals(_prefMeasurer, measurer))
            {
                BreakLines(measurer, _text, _fontSize, float.PositiveInfinity, k, _scratchLines, _scratchWidths);
                _prefWidth = Widest(_scratchWidths);
                _prefText = _text;
                _prefSize = _fontSize;
                _prefScale = k;
                _prefMeasurer = measurer;
                _prefHeightWidth = float.NaN;
            }
            return _prefWidth;
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (_text.Length == 0) return 0f;
            _ = PreferredWidth;
            var width = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            if (width != _prefHeightWidth || _prefHeightSpacing != _lineSpacing)
            {
                var k = _prefScale;
                BreakLines(_prefMeasurer!, _text, _fontSize, width, k, _scratchLines, _scratchWidths);
                _prefHeight = _scratchLines.Count * LineHeight(_prefMeasurer!, _fontSize, k);
                _prefHeightWidth = width;
                _prefHeightSpacing = _lineSpacing;
            }
            return _prefHeight;
        }
    }

    // ---- layout ----

    private static ICanvasDrawer Measurer => EngineRuntime.CurrentOrNull?.FindModule<ICanvasDrawer>() ?? FallbackMeasurer;

    /// <summary>Pixels per canvas unit of this text's canvas: texts are measured at the size they are drawn.</summary>
    private float PixelScale()
    {
        var canvas = Canvas;
        var s = canvas?.ScaleFactor ?? 1f;
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    private void Layout(float width, float height)
    {
        var k = PixelScale();
        var measurer = Measurer;
        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        if (ReferenceEquals(_laidText, _text) && _laidSize == _fontSize && _laidWidth == width && _laidHeight == height
            && _laidScale == k && _laidWrap == wrap && _laidBestFit == _bestFit && _laidSpacing == _lineSpacing
            && ReferenceEquals(_laidMeasurer, measurer)) return;
        _laidText = _text;
        _laidSize = _fontSize;
        _laidWidth = width;
        _laidHeight = height;
        _laidScale = k;
        _laidWrap = wrap;
        _laidBestFit = _bestFit;
        _laidSpacing = _lineSpacing;
        _laidMeasurer = measurer;

        var maxWidth = wrap ? width : float.PositiveInfinity;
        var size = _fontSize;
        if (_bestFit && _text.Length > 0)
        {
            var lo = (int)MathF.Ceiling(MathF.Min(_minFontSize, _maxFontSize));
            var hi = (int)MathF.Floor(MathF.Max(_minFontSize, _maxFontSize));
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                BreakLines(measurer, _text, mid, maxWidth, k, _lines, _widths);
                var fits = _lines.Count * LineHeight(measurer, mid, k) <= height + 0.01f && (wrap || Widest(_widths) <= width + 0.01f);
                if (fits)
                {
                    size = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
        }
        _effectiveSize = size;
        _lineHeight = LineHeight(measurer, size, k);
        BreakLines(measurer, _text, size, maxWidth, k, _lines, _widths);
    }

    private float LineHeight(ICanvasDrawer measurer, float size, float k) =>
        measurer.MeasureText("A", size * k).Y / k * (_lineSpacing > 0f ? _lineSpacing : 1f);

    private static float Measure(ICanvasDrawer measurer, string s, float size, float k) =>
        s.Length == 0 ? 0f : measurer.MeasureText(s, size * k).X / k;

    private static float Widest(List<float> widths)
    {
        var w = 0f;
        foreach (var x in widths) w = MathF.Max(w, x);
        return w;
    }

    /// <summary>Splits at line feeds, then breaks each paragraph at spaces to fit <paramref name="maxWidth"/>;
    /// a word wider than the line is broken between characters (which is also how unspaced scripts wrap).</summary>
    private static void BreakLines(ICanvasDrawer measurer, string text, float size, float maxWidth, float k, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var paragraph = text[start..i].TrimEnd('\r');
            start = i + 1;
            if (float.IsPositiveInfinity(maxWidth) || paragraph.Length == 0)
            {
                lines.Add(paragraph);
                widths.Add(Measure(measurer, paragraph, size, k));
                continue;
            }
            WrapParagraph(measurer, paragraph, size, maxWidth, k, lines, widths);
        }
    }

    private static void WrapParagraph(ICanvasDrawer measurer, string paragraph, float size, float maxWidth, float k, List<string> lines, List<float> widths)
    {
        var line = "";
        var lineWidth = 0f;
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            var w = Measure(measurer, candidate, size, k);
            if (w <= maxWidth || line.Length == 0 && word.Length == 0)
            {
                line = candidate;
                lineWidth = w;
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line);
                widths.Add(lineWidth);
            }
            line = word;
            lineWidth = Measure(measurer, word, size, k);
            // A word that alone is too wide is cut between characters.
            while (lineWidth > maxWidth && line.Length > 1)
            {
                var cut = FitPrefix(measurer, line, size, maxWidth, k);
                lines.Add(line[..cut]);
                widths.Add(Measure(measurer, line[..cut], size, k));
                line = line[cut..];
                lineWidth = Measure(measurer, line, size, k);
            }
        }
        lines.Add(line);
        widths.Add(lineWidth);
    }

    /// <summary>The length of the longest prefix that fits, at least one character (not splitting a surrogate pair).</summary>
    private static int FitPrefix(ICanvasDrawer measurer, string s, float size, float maxWidth, float k)
    {
        int lo = 1, hi = s.Length - 1, best = 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Measure(measurer, s[..mid], size, k) <= maxWidth)
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        if (best < s.Length && char.IsLowSurrogate(s[best]) && best > 1) best--;
        return best;
    }
}

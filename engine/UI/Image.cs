using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left, Right }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }

/// <summary>Where a radial fill starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A sprite drawn in its rectangle and tinted by its colour. Sprites are shapes and icons the UI layer draws
/// itself, by name (see <see cref="ImageShapes"/>); an empty name is a plain rectangle. A filled image shows
/// only <see cref="FillAmount"/> of itself, cut horizontally, vertically or around its centre.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [Authored] private string _sprite = "";
    [Authored] private ImageType _type;
    [Authored] private FillMethod _fillMethod = FillMethod.Radial360;
    // An OriginHorizontal, OriginVertical or Origin360 value, by the fill method.
    [Authored] private int _fillOrigin;
    [Authored] private bool _fillClockwise = true;
    [Authored] private float _fillAmount = 1f;
    [Authored] private bool _preserveAspect;
    // Corner radius of the "rounded" family of sprites, in canvas units.
    [Authored] private float _cornerRadius = 16f;

    /// <summary>The name of the shape or icon drawn; empty for a plain rectangle.</summary>
    public string Sprite
    {
        get => _sprite;
        set => _sprite = value ?? "";
    }

    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>How much of a filled image shows, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => float.IsNaN(_fillAmount) ? 0f : Math.Clamp(_fillAmount, 0f, 1f);
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's own proportions inside the rectangle (for icons and round shapes).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = value;
    }

    protected internal override void OnDraw(UiDrawContext context, Rect rect)
    {
        var tint = DrawColor;
        var shape = ImageShapes.Resolve(_sprite);
        var r = _preserveAspect && shape.Aspect is { } aspect ? FitAspect(rect, aspect) : rect;
        var style = new ShapeStyle(_cornerRadius);
        var amount = FillAmount;
        if (_type != ImageType.Filled || amount >= 1f)
        {
            shape.Paint(context, r, tint, style);
            return;
        }
        if (amount <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var part = _fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                PaintClipped(context, shape, r, part, tint, style);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                var part = _fillOrigin == (int)OriginVertical.Top ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                PaintClipped(context, shape, r, part, tint, style);
                break;
            }
            default:
            {
                var start = (Origin360)Math.Clamp(_fillOrigin, 0, 3) switch
                {
                    Origin360.Bottom => 270f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                var sweep = amount * 360f;
                var (a0, a1) = _fillClockwise ? (start - sweep, start) : (start, start + sweep);
                ImageShapes.PaintRadial(context, shape, r, tint, a0, a1);
                break;
            }
        }
    }

    private static void PaintClipped(UiDrawContext context, ImageShape shape, Rect full, Rect part, Color tint, ShapeStyle style)
    {
        if (!context.IsAxisAligned)
        {
            // Clips are screen rectangles; a turned bar is cut as a plain quad instead.
            context.FillRect(part, tint);
            return;
        }
        context.PushClip(part);
        shape.Paint(context, full, tint, style);
        context.PopClip();
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> (width over height) centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f || r.Height == 0f) return r;
        var w = r.Width;
        var h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(r.Center.X - w / 2f, r.Center.Y - h / 2f, w, h);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;
}

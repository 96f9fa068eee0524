using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Something drawn in a rect transform's rectangle on a canvas, in hierarchy order (later siblings on top),
/// and a target the pointer can hit. Drawn every frame from its current fields, so changes show at once.
/// Awake gives the object a rect transform; subclasses that override Awake call the base first.
/// </summary>
public abstract class Graphic : SceneComponent
{
    [Authored] private Color _color = Color.White;
    [Authored] private bool _raycastTarget = true;
    // Name of the shader (material) the graphic draws with; graphics that have none draw plainly.
    [Authored] private string? _shader;

    // Set by the control that owns this graphic: its press and hover tint, and a toggle's on/off fade.
    internal Color StateTint = Color.White;
    internal float ToggleAlpha = 1f;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer can hit this graphic (and so be blocked by it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public string? ShaderName
    {
        get => _shader;
        set => _shader = value;
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour as drawn: <see cref="Color"/> with the owning control's tint and fade.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * StateTint;
            return c with { A = c.A * ToggleAlpha };
        }
    }

    protected override void Awake() => RectTransform.Of(SceneObject);

    /// <summary>Whether drawing may reach well past the rectangle (overflowing text), so it is never skipped as off screen.</summary>
    protected internal virtual bool MayDrawOutsideRect => false;

    /// <summary>Draws the graphic into <paramref name="rect"/>, its rectangle in local units.</summary>
    protected internal abstract void OnDraw(UiDrawContext context, Rect rect);

    /// <summary>Whether a hit at <paramref name="localPoint"/>, already inside <paramref name="rect"/>, counts.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint, Rect rect) => true;
}

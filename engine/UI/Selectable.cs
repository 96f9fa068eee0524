using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Tints of a control's target graphic by state; multiplied into the graphic's own colour.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

/// <summary>
/// The base of controls: reacts to the pointer only while <see cref="IsInteractable"/> (its own flag and every
/// canvas group above), and tints its target graphic for hover, press and disabled.
/// OnEnable registers it with the UI system; OnDisable forgets any press in progress.
/// </summary>
public abstract class Selectable : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Authored] private bool _interactable = true;
    [Authored] private Graphic? _targetGraphic;
    [Authored] private ColorBlock _colors = ColorBlock.Default;

    private bool _pointerDown, _pointerInside;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic tinted by state; the first graphic of the object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set => _targetGraphic = value;
    }

    public ColorBlock Colors
    {
        get => _colors;
        set => _colors = value;
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Whether the pointer is held down on this control.</summary>
    public bool IsPressed => _pointerDown && IsActiveAndEnabled;

    public bool IsHovered => _pointerInside && IsActiveAndEnabled;

    /// <summary>Its own flag and every enabled canvas group above allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected override void Awake()
    {
        RectTransform.Of(SceneObject);
        _targetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => UiSystem.Of(EngineRuntime.Current).Register(this);

    protected override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        if (_targetGraphic is not null) _targetGraphic.StateTint = Color.White;
        EngineRuntime.CurrentOrNull?.FindModule<UiSystem>()?.Unregister(this);
    }

    /// <summary>Sets the target graphic's tint from the current state; done before every drawing.</summary>
    internal void RefreshTint()
    {
        if (_targetGraphic is null) return;
        var tint = !IsInteractable() ? _colors.Disabled
            : _pointerDown ? _colors.Pressed
            : _pointerInside ? _colors.Highlighted
            : _colors.Normal;
        var m = _colors.ColorMultiplier > 0f ? _colors.ColorMultiplier : 1f;
        _targetGraphic.StateTint = new Color(Math.Min(1f, tint.R * m), Math.Min(1f, tint.G * m), Math.Min(1f, tint.B * m), Math.Min(1f, tint.A * m));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _pointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _pointerInside = false;
}

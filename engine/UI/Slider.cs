/*
 * Turns presses and drags, or numbers set from code, into one stored value, and shows it by moving
 * the anchors of a fill and a handle. Pointer input goes from OnPointerDown or OnDrag to
 * UpdateDrag, which measures a fraction along the track and hands it to NormalizedValue, Value and
 * finally Set. Set stores and redraws before it notifies, so listeners see a consistent slider. A
 * press records the grab offset that later drags subtract.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect stretched to the value (or a filled image's
/// fill amount) and a handle rect placed at it; pressing or dragging over the slider sets it. The value is
/// always clamped (and rounded with whole numbers); value-changed listeners hear only real changes. A
/// minimum equal to the maximum shows an empty bar.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Authored] private RectTransform? _fillRect;
    [Authored] private RectTransform? _handleRect;
    [Authored] private SliderDirection _direction;
    [Authored] private float _minValue;
    [Authored] private float _maxValue = 1f;
    [Authored] private bool _wholeNumbers;
    [Authored] private float _value;

    /// <summary>
    /// Where inside the handle the press landed, in the handle's local units; zero when the press
    /// missed the handle.
    /// </summary>
    private Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (_minValue == value) return;
            _minValue = value;
            // Set redraws only if clamping changed the value, so the setter redraws as well:
            // raising the maximum from 10 to 20 leaves a value of 5 alone but moves its fraction
            // from 0.5 to 0.25.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (_maxValue == value) return;
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        // Rounds on reading too, since an authored value can be fractional until OnEnable has run.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from minimum to maximum; 0 when they are equal.</summary>
    public float NormalizedValue
    {
        // Also works with the minimum above the maximum: from 10 to 0, a value of 2.5 gives (2.5 -
        // 10) / (0 - 10) = 0.75.
        get => _minValue == _maxValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>
    /// Y grows upwards, so top to bottom runs against its axis just as right to left does.
    /// </summary>
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its bounds are swapped, so they are put in order first. NaN
        // becomes the lower bound, and halves round to the even number: 2.5 gives 2, 3.5 gives 4.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings an authored value into range without notifying listeners.
        _value = ClampValue(_value);
        UpdateVisuals();
    }

    /// <summary>Stretches the fill to the value and puts the handle there.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var at = Reversed ? 1f - n : n;
        var axis = Axis;
        if (_fillRect is not null)
        {
            // A filled image gets the plain fraction, whatever the slider's direction. Other fills
            // are stretched by anchors: at 0.25 from right to left they span 0.75 to 1, with the
            // handle at 0.75.
            if (_fillRect.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } fill)
                fill.FillAmount = n;
            else
            {
                Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
                if (Reversed) Component(ref aMin, axis) = 1f - n;
                else Component(ref aMax, axis) = n;
                _fillRect.AnchorMin = aMin;
                _fillRect.AnchorMax = aMax;
            }
        }
        if (_handleRect is not null)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            Component(ref aMin, axis) = at;
            Component(ref aMax, axis) = at;
            _handleRect.AnchorMin = aMin;
            _handleRect.AnchorMax = aMax;
        }
    }

    /// <summary>
    /// Returns a reference, so assigning to the result writes into the caller's vector.
    /// </summary>
    private static ref float Component(ref Vector2 v, int axis) => ref axis == 0 ? ref v.X : ref v.Y;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared on each press; otherwise the offset of an earlier grab would shift this one.
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        // Grabbing the handle keeps it under the finger instead of jumping its centre there.
        if (_handleRect is not null && UiSpace.RectangleContainsScreenPoint(_handleRect, eventData.Position, cam)
            && UiSpace.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, cam, out var local))
            _offset = local;
        else
            UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e, IScreenProjector? cam)
    {
        // Anchors are fractions of the parent, so the track is the parent of the handle, or else
        // of the fill.
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect;
        if (area is null) return;
        var rect = area.Rect;
        var axis = Axis;
        var size = axis == 0 ? rect.Width : rect.Height;
        if (size <= 0f || !UiSpace.ScreenPointToLocalPointInRectangle(area, e.Position, cam, out var local)) return;
        // Makes the point relative to the track's lower left corner. With a width of 200, a left
        // edge at -100, a pointer at -40 and an offset of 10, this gives 50, a fraction of 0.25.
        local -= rect.Min + _offset;
        var t = Math.Clamp((axis == 0 ? local.X : local.Y) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}

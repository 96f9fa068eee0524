using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// An on/off switch: a click flips it while interactable. Its checkmark graphic shows only while it is on.
/// Value-changed listeners hear only real changes; <see cref="SetIsOnWithoutNotify"/> changes it silently.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool _isOn;
    // The checkmark, shown while on.
    [Authored] private Graphic? _graphic;
    [Authored] private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null && _graphic != value) _graphic.ToggleAlpha = 1f;
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.Add(this);
            if (_isOn && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Add(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        _group?.Remove(this);
        base.OnDisable();
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var was = _isOn;
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } && IsActiveAndEnabled)
        {
            // A group that may not be all off keeps its last toggle on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        UpdateGraphic();
        if (notify && _isOn != was) OnValueChanged.Invoke(_isOn);
    }

    private void UpdateGraphic()
    {
        if (_graphic is not null) _graphic.ToggleAlpha = _isOn ? 1f : 0f;
    }
}

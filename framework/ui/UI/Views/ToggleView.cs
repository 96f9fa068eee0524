using Brivex.Core.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>A switch that reports every change of its value to the UI service, then runs ToggleClick. Toggles are not
/// registered. Sits on a toggle. Awake -> PreInit; injection -> Init: listens to the toggle; OnDestroy: stops.</summary>
public class ToggleView : BxView
{
    [Authored] public BxToggle toggle = new("", BxConstants.NONE);

    protected Toggle? _toggle;
    private readonly Action<bool> _onValueChanged;

    public ToggleView() => _onValueChanged = OnValueChanged;

    [BxInject] protected IBxUIService? uiService { get; set; }

    [BxInject] protected IBxUIService? uiCallbacks { get; set; }

    protected override void PreInit()
    {
        base.PreInit();
        _toggle = GetComponent<Toggle>();
    }

    protected override void Init()
    {
        base.Init();
        _toggle?.OnValueChanged.AddListener(_onValueChanged);
    }

    /// <summary>After the service's toggle listeners, with the new value.</summary>
    protected virtual void ToggleClick(bool value)
    {
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(_onValueChanged);

    private void OnValueChanged(bool value)
    {
        uiCallbacks?.ToggleClickCallback(toggle, value);
        ToggleClick(value);
    }
}

using Brivex.Core.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>
/// A button that registers its rectangle under its identifier and reports every click to the UI service.
/// A click runs PreButtonClick, then the service's click listeners, then ButtonClick. Sits on a button.
/// Awake -> PreInit; injection: registration -> Init: listens to the button; OnDestroy: unregistration.
/// </summary>
public class ButtonView : BxView
{
    [Authored] public BxButton button = new("", BxConstants.NONE);

    protected Image? _image;
    protected Button? _button;
    private readonly Action _onClick;

    public ButtonView() => _onClick = OnClick;

    protected IBxUIService? uiService { get; private set; }

    protected override void PreInit()
    {
        base.PreInit();
        _image = GetComponent<Image>();
        _button = GetComponent<Button>();
    }

    [BxInject]
    public void _InitializeButtonInternal(IBxUIService uiController)
    {
        if (uiService is not null || uiController is null) return;
        uiService = uiController;
        uiService.Register(button, RectTransform.Of(SceneObject));
    }

    protected override void Init()
    {
        base.Init();
        _button?.OnClick.AddListener(_onClick);
    }

    /// <summary>Before the service's click listeners.</summary>
    protected virtual void PreButtonClick()
    {
    }

    /// <summary>After the service's click listeners.</summary>
    protected virtual void ButtonClick()
    {
    }

    protected override void OnDestroy()
    {
        if (uiService is not null) uiService.Unregister(button, RectTransform.Of(SceneObject));
        _button?.OnClick.RemoveListener(_onClick);
    }

    private void OnClick()
    {
        PreButtonClick();
        uiService?.ButtonClickCallback(button);
        ButtonClick();
    }
}

using Brivex.Core.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

/// <summary>
/// Base of every screen and pop-up view: registers its screen with the UI service and hands it the service's
/// requests for that screen only. Awake (canvas cached) -> PreInit; injection: registration and the four
/// subscriptions (before Init) -> Init -> one frame -> PostInit; OnDestroy: unregistration.
/// Sits on an object with a canvas and a canvas group.
/// </summary>
public abstract class BxScreenView : BxView
{
    [Authored] protected BxScreen _screen = new("", BxConstants.NONE);

    protected Canvas? _canvas;
    protected IBxUIService? _uiService;

    public Canvas? Canvas => _canvas;

    public BxScreen Screen => _screen;

    protected BxScreenState State => _uiService?.GetScreenState(_screen) ?? BxScreenState.Closed;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        base.Awake();
    }

    // Public, so a container that finds it again on every class level may call it more than once: only the first counts.
    [BxInject]
    public void _InitializeScreenInternal(IBxUIService uiController)
    {
        if (_uiService is not null || uiController is null) return;
        _uiService = uiController;
        _uiService.Register(_screen, SceneObject);
        _uiService.OnShowScreen += OnShowRequest;
        _uiService.OnCloseScreen += OnCloseRequest;
        _uiService.OnScreenShown += OnShownReport;
        _uiService.OnScreenClosed += OnClosedReport;
    }

    public void ShowScreen() => _uiService?.ShowScreen(_screen);

    public void CloseScreen() => _uiService?.CloseScreen(_screen);

    public void ScreenShownCallback() => _uiService?.ScreenShownCallback(_screen);

    public void ScreenClosedCallback() => _uiService?.ScreenClosedCallback(_screen);

    /// <summary>The service has set this screen Showing.</summary>
    protected abstract void OnShowScreen();

    /// <summary>This screen has been reported Shown.</summary>
    protected abstract void OnScreenShown();

    /// <summary>The service has set this screen Closing.</summary>
    protected abstract void OnCloseScreen();

    /// <summary>This screen has been reported Closed.</summary>
    protected abstract void OnScreenClosed();

    protected override void OnDestroy()
    {
        if (_uiService is null) return;
        _uiService.Unregister(_screen);
        _uiService.OnShowScreen -= OnShowRequest;
        _uiService.OnCloseScreen -= OnCloseRequest;
        _uiService.OnScreenShown -= OnShownReport;
        _uiService.OnScreenClosed -= OnClosedReport;
    }

    private void OnShowRequest(BxScreen screen)
    {
        if (screen == _screen) OnShowScreen();
    }

    private void OnCloseRequest(BxScreen screen)
    {
        if (screen == _screen) OnCloseScreen();
    }

    private void OnShownReport(BxScreen screen)
    {
        if (screen == _screen) OnScreenShown();
    }

    private void OnClosedReport(BxScreen screen)
    {
        if (screen == _screen) OnScreenClosed();
    }
}

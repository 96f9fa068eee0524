using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// A view that updates only while its target screen is shown, from the UI service's show request to its close
/// request. PostInit subscribes (derived views add their own set-up first, then call the base); OnDestroy removes
/// what it added.
/// </summary>
public abstract class ScreenBoundView : BxView
{
    [BxInject] private IBxUIService _uiService = null!;

    [Authored] public BxScreen? targetScreen;

    private bool _canUpdateView;
    private readonly Action<BxScreen> _onShow;
    private readonly Action<BxScreen> _onClose;
    private bool _subscribed;

    protected ScreenBoundView()
    {
        _onShow = ShowScreen;
        _onClose = CloseScreen;
    }

    protected bool CanUpdateView => _canUpdateView;

    protected override void PostInit()
    {
        base.PostInit();
        _uiService.OnShowScreen += _onShow;
        _uiService.OnCloseScreen += _onClose;
        _subscribed = true;
        // The flow shows the screen in the frame its scene is up, a frame before this runs: catch up with that show.
        if (targetScreen is not null && _uiService.GetScreenState(targetScreen) is BxScreenState.Showing or BxScreenState.Shown) ShowScreen(targetScreen);
    }

    public void ShowScreen(BxScreen screen)
    {
        if (screen != targetScreen) return;
        _canUpdateView = true;
        UpdateView();
    }

    public void CloseScreen(BxScreen screen)
    {
        if (screen == targetScreen) _canUpdateView = false;
    }

    /// <summary>Refreshes the view; does nothing unless its screen is shown.</summary>
    public abstract void UpdateView();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed) return;
        _uiService.OnShowScreen -= _onShow;
        _uiService.OnCloseScreen -= _onClose;
    }
}

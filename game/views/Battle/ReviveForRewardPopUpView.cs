using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The offer, after the character's death, to revive for a rewarded video: shows its pair of buttons (revive at once,
/// no-thanks after the configured delay) while its screen is open. The video and the revive are the flow's.
/// </summary>
public sealed class ReviveForRewardPopUpView : PopUpView
{
    [Authored] public ButtonContainerView? buttonContainerView;

    private IBxUIService? _subscribedTo;

    protected override void PostInit()
    {
        base.PostInit();
        if (_subscribedTo is not null || _uiService is null) return;
        _subscribedTo = _uiService;
        _subscribedTo.OnShowScreen += OnShowRequested;
        _subscribedTo.OnCloseScreen += OnCloseRequested;
    }

    // After the base has shown the screen, so the pair appears on a visible pop-up.
    private void OnShowRequested(BxScreen screen)
    {
        if (screen == _screen) buttonContainerView?.SetActive(true);
    }

    private void OnCloseRequested(BxScreen screen)
    {
        if (screen == _screen) buttonContainerView?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribedTo is null) return;
        _subscribedTo.OnShowScreen -= OnShowRequested;
        _subscribedTo.OnCloseScreen -= OnCloseRequested;
        _subscribedTo = null;
    }
}

/*
 * Polls the ad service on each Update while the target screen is shown and mirrors the answer in a
 * container object, a button and a turning icon. The UI service's show and close events only flip
 * a flag, which Update reads before it calls CheckCondition. The handlers are attached in PostInit
 * and detached in OnDestroy.
 */
using System.Numerics;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>While its screen is shown, covers a rewarded-video button with a turning spinner as long as no video is ready.</summary>
public sealed class AdLoaderElementView : BxView
{
    private const float TurnSeconds = 3f;

    [BxInject] private IBxUIService _uiService = null!;
    [BxInject] private IAdsService _adsService = null!;

    [Authored] public BxScreen targetScreen = new("", BxConstants.NONE);
    [Authored] public Button? button;
    [Authored] public SceneObject? containerObject;
    [Authored] public Transform? loadingIconTransform;

    private bool _isShown;
    private bool _subscribed;
    private readonly Action<BxScreen> _onShow;
    private readonly Action<BxScreen> _onClose;

    public AdLoaderElementView()
    {
        _onShow = ShowScreen;
        _onClose = CloseScreen;
    }

    protected override void PostInit()
    {
        base.PostInit();
        _uiService.OnShowScreen += _onShow;
        _uiService.OnCloseScreen += _onClose;
        // OnDestroy reads this flag, so a view destroyed before PostInit ran does not touch the
        // injected service.
        _subscribed = true;
    }

    public void ShowScreen(BxScreen screen)
    {
        if (screen == targetScreen) _isShown = true;
    }

    public void CloseScreen(BxScreen screen)
    {
        // Only the polling stops here; the container, the button and the icon's tween stay as the
        // last check left them.
        if (screen == targetScreen) _isShown = false;
    }

    protected override void Update()
    {
        if (_isShown) CheckCondition();
    }

    public void CheckCondition()
    {
        var loading = !_adsService.IsAdReady(AdType.Reward);
        if (containerObject is not null && containerObject.ActiveSelf != loading) containerObject.SetActive(loading);
        if (button is not null) button.Interactable = !loading;
        if (loadingIconTransform is null) return;
        if (!loading)
        {
            Tweener.Kill(loadingIconTransform);
            return;
        }
        // CheckCondition runs again on the next frame, so without this test a new endless tween
        // would start each time. One turn of -360 degrees in 3 seconds is 120 degrees a second,
        // counted in unscaled time so that a paused game still turns it.
        if (!Tweener.IsTweening(loadingIconTransform))
            loadingIconTransform.DoLocalRotate(new Vector3(0f, 0f, -360f), TurnSeconds, RotateMode.FastBeyond360)
                .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _uiService.OnShowScreen -= _onShow;
            _uiService.OnCloseScreen -= _onClose;
        }
        base.OnDestroy();
    }
}

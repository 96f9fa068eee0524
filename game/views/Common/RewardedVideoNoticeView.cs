using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Tells the player, for a few seconds, that a rewarded video they asked for is not ready, whoever asked (the flow's
/// revive or extra choice, a reward button): the advertisement service announces every refused request.
/// </summary>
public class RewardedVideoNoticeView : BxView
{
    private const float ShownFor = 2.5f;
    private const string TextKey = "Main/NoVideo";

    [BxInject] private IAdsService _adsService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] protected SceneObject? panel;
    [Authored] protected Text? noticeText;

    private float _hideAt = -1f;

    /// <summary>Whether the notice is on screen.</summary>
    public bool IsShown => panel is { ActiveSelf: true };

    protected override void Init()
    {
        base.Init();
        panel?.SetActive(false);
        _adsService.OnAdsServiceShowAds += OnShowAds;
    }

    protected override void OnDestroy() => _adsService.OnAdsServiceShowAds -= OnShowAds;

    private void OnShowAds(AdType adType, bool shown)
    {
        if (adType != AdType.Reward || shown || panel is null) return;
        if (noticeText is not null) noticeText.Content = _localizationService.GetTextByKey(TextKey);
        panel.SetActive(true);
        // Real time: the flow may have stopped the game's time when the video was asked for.
        _hideAt = Time.UnscaledTime + ShownFor;
    }

    protected override void Update()
    {
        if (_hideAt < 0f || Time.UnscaledTime < _hideAt) return;
        _hideAt = -1f;
        panel?.SetActive(false);
    }
}

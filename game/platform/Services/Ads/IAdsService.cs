using _Client_.Scripts.Enums;
using Brivex.Core.Runtime;

namespace _Client_.Scripts.Interfaces;

/// <summary>
/// The game's only way to advertisements. Outcomes arrive as events, never as exceptions: for one rewarded video,
/// ShowAds(Reward, true), Loaded, Displayed, then Complete + Hidden (reward earned), Hidden alone (closed early) or
/// FailedToDisplay. Handlers run in subscription order over the list as it stood when the raise began.
/// </summary>
public interface IAdsService : IBxService, IBxInitializable, IBxLoader
{
    event Action<AdType, bool> OnAdsServiceShowAds;
    event Action<AdType, bool> OnAdsServiceHideAds;
    event Action OnBannerAdsLoaded;
    event Action OnBannerAdsFailedToLoad;
    event Action OnBannerAdsClicked;
    event Action OnBannerAdsExpanded;
    event Action OnBannerAdsCollapsed;
    event Action OnInterstitialAdsLoaded;
    event Action OnInterstitialAdsFailedToLoad;
    event Action OnInterstitialAdsDisplayed;
    event Action OnInterstitialAdsFailedToDisplay;
    event Action OnInterstitialAdsClicked;
    event Action OnInterstitialAdsHidden;
    event Action OnRewardedAdsLoaded;
    event Action OnRewardedAdsFailedToLoad;
    event Action OnRewardedAdsDisplayed;
    event Action OnRewardedAdsFailedToDisplay;
    event Action OnRewardedAdsClicked;
    event Action OnRewardedAdsHidden;
    event Action OnRewardedAdsComplete;

    void Show(AdType adType, string? placement);
    void Hide(AdType adType);
    bool IsAdReady(AdType adType);
}

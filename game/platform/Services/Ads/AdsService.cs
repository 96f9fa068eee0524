using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;

namespace _Client_.Scripts.Services;

/// <summary>
/// The advertisement service over the publisher's SDK. Only rewarded videos are shown; interstitial and banner
/// requests show nothing and report not ready. Init waits frame by frame for the SDK to be ready, then listens to its
/// four notifications; an SDK that is still not ready after <see cref="ReadyTimeout"/> seconds is given up on, so the
/// boot goes on and rewarded videos report not ready until the SDK comes up.
/// </summary>
public class AdsService : IAdsService
{
    /// <summary>Unscaled seconds to wait for the SDK before the game goes on without it.</summary>
    public const float ReadyTimeout = 10f;

    private static readonly Action<AdType, bool> NoAdAnswer = delegate { };
    private static readonly Action Nothing1 = delegate { }, Nothing2 = delegate { }, Nothing3 = delegate { }, Nothing4 = delegate { },
        Nothing5 = delegate { }, Nothing6 = delegate { }, Nothing7 = delegate { }, Nothing8 = delegate { }, Nothing9 = delegate { },
        Nothing10 = delegate { }, Nothing11 = delegate { }, Nothing12 = delegate { }, Nothing13 = delegate { }, Nothing14 = delegate { },
        Nothing15 = delegate { }, Nothing16 = delegate { }, Nothing17 = delegate { }, Nothing18 = delegate { };
    private static readonly Action<AdType, bool> NoHideAnswer = delegate { };

    private AdvertisementSdk? _sdk;

    public event Action<AdType, bool> OnAdsServiceShowAds = NoAdAnswer;
    public event Action<AdType, bool> OnAdsServiceHideAds = NoHideAnswer;
    public event Action OnBannerAdsLoaded = Nothing1;
    public event Action OnBannerAdsFailedToLoad = Nothing2;
    public event Action OnBannerAdsClicked = Nothing3;
    public event Action OnBannerAdsExpanded = Nothing4;
    public event Action OnBannerAdsCollapsed = Nothing5;
    public event Action OnInterstitialAdsLoaded = Nothing6;
    public event Action OnInterstitialAdsFailedToLoad = Nothing7;
    public event Action OnInterstitialAdsDisplayed = Nothing8;
    public event Action OnInterstitialAdsFailedToDisplay = Nothing9;
    public event Action OnInterstitialAdsClicked = Nothing10;
    public event Action OnInterstitialAdsHidden = Nothing11;
    public event Action OnRewardedAdsLoaded = Nothing12;
    public event Action OnRewardedAdsFailedToLoad = Nothing13;
    public event Action OnRewardedAdsDisplayed = Nothing14;
    public event Action OnRewardedAdsFailedToDisplay = Nothing15;
    public event Action OnRewardedAdsClicked = Nothing16;
    public event Action OnRewardedAdsHidden = Nothing17;
    public event Action OnRewardedAdsComplete = Nothing18;

    public bool IsInitialized { get; private set; }

    public float GetLoadValue() => IsInitialized ? 1f : 0f;

    [BxInject]
    private void Init()
    {
        _sdk = EngineRuntime.Current.GetModule<AdvertisementSdk>();
        Routines.Run(WaitForSdk, this);
    }

    private async Task WaitForSdk()
    {
        var sdk = Sdk;
        var giveUpAt = Time.UnscaledTime + ReadyTimeout;
        while (!sdk.IsReady)
        {
            if (Time.UnscaledTime >= giveUpAt)
            {
                // The boot must not wait for ever on an ad network; rewarded videos stay not ready meanwhile.
                Engine.Loop.Log.Warning($"[ADS] The advertisement SDK is not ready after {ReadyTimeout:0} s; the game goes on without rewarded videos");
                break;
            }
            await Wait.NextFrame();
        }
        IsInitialized = true;
        sdk.AdFinished += OnAdShown;
        sdk.AdDisplayFailed += OnAdDisplayError;
        sdk.AdStarted += OnAddStarted;
        sdk.AdAvailable += OnAdAvailable;
    }

    public bool IsAdReady(AdType adType) => adType == AdType.Reward && _sdk is { } sdk && sdk.IsRewardedLoaded;

    public void Show(AdType adType, string? placement)
    {
        var sdk = _sdk;
        if (sdk is null || !sdk.IsReady)
        {
            OnAdsServiceShowAds(adType, false);
            return;
        }
        if (adType != AdType.Reward) return;
        if (!IsAdReady(AdType.Reward))
        {
            OnAdsServiceShowAds(AdType.Reward, false);
            return;
        }
        // Announced before the SDK is asked, so it precedes every notification of this video.
        OnAdsServiceShowAds(AdType.Reward, true);
        sdk.ShowRewarded(placement);
    }

    public void Hide(AdType adType)
    {
        var sdk = _sdk;
        if (sdk is null || !sdk.IsReady)
        {
            OnAdsServiceHideAds(adType, false);
            return;
        }
        if (adType != AdType.Banner) return;
        sdk.HideBanner(BannerPosition.BottomCenter);
        OnAdsServiceHideAds(AdType.Banner, true);
    }

    private void OnAdAvailable(AdInfo info)
    {
        switch (info.AdType)
        {
            case AdInfo.Rewarded: OnRewardedAdsLoaded(); break;
            case AdInfo.Interstitial: OnInterstitialAdsLoaded(); break;
            default: OnBannerAdsLoaded(); break;
        }
    }

    private void OnAddStarted(AdInfo info)
    {
        switch (info.AdType)
        {
            case AdInfo.Rewarded: OnRewardedAdsDisplayed(); break;
            case AdInfo.Interstitial: OnInterstitialAdsDisplayed(); break;
            default: OnBannerAdsExpanded(); break;
        }
    }

    private void OnAdDisplayError(AdInfo info, string mediationError)
    {
        switch (info.AdType)
        {
            case AdInfo.Rewarded: OnRewardedAdsFailedToDisplay(); break;
            case AdInfo.Interstitial: OnInterstitialAdsFailedToDisplay(); break;
            default: OnBannerAdsExpanded(); break;
        }
    }

    private void OnAdShown(AdInfo info)
    {
        switch (info.AdType)
        {
            case AdInfo.Rewarded:
                if (info.Result == AdvertisementSdk.Watched) OnRewardedAdsComplete();
                OnRewardedAdsHidden();
                break;
            case AdInfo.Interstitial: OnInterstitialAdsHidden(); break;
            default: OnBannerAdsExpanded(); break;
        }
    }

    private AdvertisementSdk Sdk => _sdk ?? throw new InvalidOperationException("The advertisement service is used before its Init");
}

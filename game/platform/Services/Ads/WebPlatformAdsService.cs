using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>The web-games platform's advertisements as the advertisement service sees them; installed as an engine module.</summary>
public interface IWebPlatformAdsBridge
{
    event Action<int> OnRewardGranted;
    event Action OnRewardedVideoClosed;
    event Action OnRewardedVideoError;
    event Action OnFullscreenClosed;
    event Action OnFullscreenError;

    void ShowRewardedVideo(int rewardId);
    void ShowFullscreen();

    bool IsFullscreenShowing { get; }
    bool IsRewardedVideoShowing { get; }

    /// <summary>Seconds since the last fullscreen advertisement, advanced by the platform.</summary>
    float SecondsSinceLastFullscreen { get; }

    /// <summary>The platform's minimum whole seconds between fullscreen advertisements.</summary>
    int FullscreenInterval { get; }
}

/// <summary>
/// The advertisement service of the web-games platform: rewarded and fullscreen advertisements of the platform's
/// bridge, paced only by <see cref="IsAdReady"/>. Events are relayed as the bridge reports them; no show-ads, loaded
/// or displayed event is ever raised. Not bound in the phone configuration.
/// </summary>
public class WebPlatformAdsService : IAdsService
{
    private static readonly Action NoReward = delegate { }, NoClose = delegate { };

    private IWebPlatformAdsBridge? _bridge;

    // This variant raises only five of the twenty events; the rest exist for the interface's subscribers.
#pragma warning disable CS0067
    public event Action<AdType, bool>? OnAdsServiceShowAds;
    public event Action<AdType, bool>? OnAdsServiceHideAds;
    public event Action? OnBannerAdsLoaded;
    public event Action? OnBannerAdsFailedToLoad;
    public event Action? OnBannerAdsClicked;
    public event Action? OnBannerAdsExpanded;
    public event Action? OnBannerAdsCollapsed;
    public event Action? OnInterstitialAdsLoaded;
    public event Action? OnInterstitialAdsFailedToLoad;
    public event Action? OnInterstitialAdsDisplayed;
    public event Action? OnInterstitialAdsFailedToDisplay;
    public event Action? OnInterstitialAdsClicked;
    public event Action? OnInterstitialAdsHidden;
    public event Action? OnRewardedAdsLoaded;
    public event Action? OnRewardedAdsFailedToLoad;
    public event Action? OnRewardedAdsDisplayed;
    public event Action? OnRewardedAdsFailedToDisplay;
    public event Action? OnRewardedAdsClicked;
#pragma warning restore CS0067
    public event Action OnRewardedAdsHidden = NoClose;
    public event Action OnRewardedAdsComplete = NoReward;

    public bool IsInitialized { get; private set; }

    public float GetLoadValue() => IsInitialized ? 1f : 0f;

    [BxInject]
    private void Init()
    {
        var bridge = EngineRuntime.Current.FindModule<IWebPlatformAdsBridge>()
            ?? throw new InvalidOperationException("The web advertisement service needs the web platform bridge installed as an engine module");
        _bridge = bridge;
        bridge.OnRewardGranted += AddReward;
        bridge.OnRewardedVideoClosed += () => OnRewardedAdsHidden();
        bridge.OnRewardedVideoError += () => OnRewardedAdsFailedToDisplay?.Invoke();
        bridge.OnFullscreenClosed += () => OnInterstitialAdsHidden?.Invoke();
        bridge.OnFullscreenError += () => OnInterstitialAdsFailedToDisplay?.Invoke();
        IsInitialized = true;
    }

    /// <summary>The platform granted a reward; which one does not matter to the game.</summary>
    public void AddReward(int id) => OnRewardedAdsComplete();

    public bool IsAdReady(AdType adType)
    {
        var bridge = Bridge;
        switch (adType)
        {
            case AdType.Reward:
                return !bridge.IsFullscreenShowing && !bridge.IsRewardedVideoShowing;
            case AdType.Interstitial:
                if (bridge.IsFullscreenShowing || bridge.IsRewardedVideoShowing) return false;
                return bridge.SecondsSinceLastFullscreen >= bridge.FullscreenInterval;
            default:
                return true;
        }
    }

    public void Show(AdType adType, string? placement)
    {
        if (adType == AdType.Reward) Bridge.ShowRewardedVideo(0);
        else if (adType == AdType.Interstitial) Bridge.ShowFullscreen();
    }

    public void Hide(AdType adType)
    {
    }

    private IWebPlatformAdsBridge Bridge => _bridge ?? throw new InvalidOperationException("The web advertisement service is used before its Init");
}

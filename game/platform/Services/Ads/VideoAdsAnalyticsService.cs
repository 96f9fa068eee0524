/*
 * Listens to the advertisement service's events and sends one of three analytics events for each:
 * the answer to a show request, the start or failure of an advertisement, and its end. Init
 * subscribes once the services are injected; from then on the handlers do the work. The placement
 * they report is shared state, so callers set it through SetCurrentAdData before they call Show,
 * as RewardedVideoRequest does. A flag kept beside it ties the reward of a rewarded video to the
 * close that follows.
 */
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services.Analytics;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// Turns advertisement events into the video-ad analytics events, with the placement that the caller named just
/// before asking for the advertisement. A rewarded video that earned its reward is reported once, as "watched".
/// </summary>
public class VideoAdsAnalyticsService : IBxService
{
    public const string AD_TYPE_INTERSTITIAL = "interstitial";
    public const string AD_TYPE_REWARDED = "rewarded";
    public const string SUCCESS = "success";
    public const string NOT_AVAILABLE = "not_available";
    public const string FAIL = "fail";
    public const string START = "start";
    public const string WATCHED = "watched";
    public const string CANCELED = "canceled";

    [BxInject] private IBxAnalyticsService _analyticsService = null!;
    [BxInject] private IAdsService _adsService = null!;
    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private TechService _techService = null!;

    // The advertisement graph tasks write these two directly, as SetCurrentAdData does.
    internal string? _currentPlacement;
    /// <summary>
    /// Set when the reward is earned and cleared when the next placement is named; it decides
    /// whether a later close counts as a cancel.
    /// </summary>
    internal bool _completed;

    [BxInject]
    private void Init()
    {
        // No handler is removed again, so this object stays reachable from the advertisement
        // service for as long as that service lives.
        _adsService.OnAdsServiceShowAds += OnAdsServiceShowAds;
        _adsService.OnInterstitialAdsDisplayed += OnInterstitialAdsDisplayed;
        _adsService.OnInterstitialAdsFailedToDisplay += OnInterstitialAdsFailedToDisplay;
        _adsService.OnInterstitialAdsHidden += OnInterstitialAdsHidden;
        _adsService.OnRewardedAdsDisplayed += OnRewardedAdsDisplayed;
        _adsService.OnRewardedAdsFailedToDisplay += OnRewardedAdsFailedToDisplay;
        _adsService.OnRewardedAdsHidden += OnRewardedAdsHidden;
        _adsService.OnRewardedAdsComplete += OnRewardedAdsComplete;
    }

    /// <summary>Names the place that is about to ask for an advertisement.</summary>
    public void SetCurrentAdData(string? placement)
    {
        _currentPlacement = placement;
        // Without this reset, a video closed early after an earlier rewarded one would not be
        // reported as canceled.
        _completed = false;
    }

    public string? CurrentPlacement => _currentPlacement;

    private void OnAdsServiceShowAds(AdType adType, bool shown)
    {
        var kind = adType switch
        {
            AdType.Interstitial => AD_TYPE_INTERSTITIAL,
            AdType.Reward => AD_TYPE_REWARDED,
            _ => "undefined",
        };
        // The placement is read when the answer arrives, so a placement named only after Show
        // would miss this event.
        _analyticsService.SendCustomAnalyticsEvent(new VideoAdsAvailableAnalyticsEvent(kind, _currentPlacement, shown ? SUCCESS : NOT_AVAILABLE, Connection));
    }

    private void OnInterstitialAdsDisplayed() => SendStarted(AD_TYPE_INTERSTITIAL, START);

    private void OnInterstitialAdsFailedToDisplay() => SendStarted(AD_TYPE_INTERSTITIAL, FAIL);

    private void OnInterstitialAdsHidden() => SendWatch(AD_TYPE_INTERSTITIAL, WATCHED);

    private void OnRewardedAdsDisplayed() => SendStarted(AD_TYPE_REWARDED, START);

    private void OnRewardedAdsFailedToDisplay() => SendStarted(AD_TYPE_REWARDED, FAIL);

    private void OnRewardedAdsComplete()
    {
        _completed = true;
        SendWatch(AD_TYPE_REWARDED, WATCHED);
    }

    private void OnRewardedAdsHidden()
    {
        // Complete comes before Hidden: a rewarded video sends "watched" and stops here, while one
        // closed early gets here with the flag still false and sends "canceled".
        if (_completed) return;
        SendWatch(AD_TYPE_REWARDED, CANCELED);
    }

    private void SendStarted(string adType, string result) =>
        _analyticsService.SendCustomAnalyticsEvent(new VideoAdsStartedAnalyticsEvent(adType, _currentPlacement, result, Connection));

    private void SendWatch(string adType, string result)
    {
        // The level is looked up when the advertisement ends, and the same number also yields the
        // level name.
        var levelNumber = BattleLevelNumber.Of(_locationsService);
        _analyticsService.SendCustomAnalyticsEvent(new VideoAdsWatchAnalyticsEvent(adType, _currentPlacement, result, Connection,
            levelNumber, BattleLevelNumber.Name(levelNumber), _techService.LevelCount, _techService.LevelLoop));
    }

    /// <summary>
    /// Evaluated anew for each event, so one advertisement can report 1 at its start and 0 at its
    /// end.
    /// </summary>
    private static int Connection => Application.InternetReachable ? 1 : 0;
}

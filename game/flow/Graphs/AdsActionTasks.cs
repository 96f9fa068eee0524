using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Graphs.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Graphs;

/// <summary>Asks for a banner and ends at once; this configuration shows none.</summary>
[BxGraphTask("Brivex/Ads", "Show Banner Ad")]
public class ShowBannerAdActionTask : BxActionTask
{
    private IAdsService? _adsService;

    protected override void Init(IBxContainer container) => _adsService = container.Resolve<IAdsService>();

    protected override void OnExecute()
    {
        _adsService!.Show(AdType.Banner, null);
        EndAction(true);
    }
}

/// <summary>Shows an interstitial when one is ready and ends when it has closed or failed; at once when none is.</summary>
[BxGraphTask("Brivex/Ads", "Show Interstitial Ad")]
public class ShowInterstitialActionTask : BxActionTask
{
    private IAdsService? _adsService;
    private VideoAdsAnalyticsService? _videoAdsAnalyticsService;

    public override string Info => "Show <color=green>interstitial</color>";

    protected override void Init(IBxContainer container)
    {
        _adsService = container.Resolve<IAdsService>();
        _videoAdsAnalyticsService = container.Resolve<VideoAdsAnalyticsService>();
        _adsService!.OnInterstitialAdsHidden += End;
        _adsService.OnInterstitialAdsFailedToDisplay += End;
    }

    protected override void OnExecute()
    {
        if (!_adsService!.IsAdReady(AdType.Interstitial))
        {
            EndAction(true);
            return;
        }
        _videoAdsAnalyticsService?.SetCurrentAdData("interstitial");
        _adsService.Show(AdType.Interstitial, null);
    }

    private void End() => EndAction(true);
}

/// <summary>
/// Shows a rewarded video and broadcasts how it ended: "Ads/RewardCompleted" when the reward was earned, "Ads/Closed"
/// when it was closed early or failed to show; then ends. Only the video this task asked for counts, not the ones
/// the screens' reward buttons show. With no video ready it ends at once and broadcasts nothing; the refusal is
/// announced by the advertisement service, which the rewarded-video notice shows to the player.
/// </summary>
[BxGraphTask("Brivex/Ads", "Show Reward")]
public class ShowRewardActionTask : BxActionTask
{
    private IAdsService? _adsService;
    private IBxEventsService? _eventsService;
    private VideoAdsAnalyticsService? _videoAdsAnalyticsService;
    private RewardedVideoRequest? _request;

    private readonly Action _onReward;
    private readonly Action _onEnd;

    public ShowRewardActionTask()
    {
        _onReward = OnReward;
        _onEnd = OnEnd;
    }

    public override string Info => "Show <color=green>reward</color>";

    protected override void Init(IBxContainer container)
    {
        _adsService = container.Resolve<IAdsService>();
        _eventsService = container.Resolve<IBxEventsService>();
        _videoAdsAnalyticsService = container.Resolve<VideoAdsAnalyticsService>();
    }

    protected override void OnExecute()
    {
        if (!_adsService!.IsAdReady(AdType.Reward))
        {
            Log.Warning("[ADS] No rewarded video is ready; the flow goes on without one");
            // Asked anyway, so the refusal is announced (the notice, the not-available analytics event).
            _videoAdsAnalyticsService?.SetCurrentAdData("reward");
            _adsService.Show(AdType.Reward, null);
            EndAction(true);
            return;
        }
        _request = RewardedVideoRequest.Show(_adsService, _videoAdsAnalyticsService, "reward", _onReward, _onEnd);
    }

    // A video still playing when the graph moves on is no longer this flow's business.
    protected override void OnStop()
    {
        if (!StoppedByGraph) return;
        _request?.Cancel();
        _request = null;
    }

    private void OnReward()
    {
        _request = null;
        _eventsService!.Broadcast(BxEvents.Ads__RewardCompleted);
        EndAction(true);
    }

    private void OnEnd()
    {
        _request = null;
        _eventsService!.Broadcast(BxEvents.Ads__Closed);
        EndAction(true);
    }
}

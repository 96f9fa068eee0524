using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;

namespace _Client_.Scripts.Services;

/// <summary>
/// A reward button's listening to one rewarded video: on complete it grants, on hidden or failed it ends, and either
/// way it first removes all its subscriptions. Tied to its owner's destroy token, so a button destroyed while the video
/// plays leaves no handler behind. When <see cref="Show"/> is refused (no video ready) it ends at once instead of
/// waiting for some later video, which would otherwise grant this button's reward too.
/// </summary>
public sealed class RewardedVideoRequest
{
    private readonly IAdsService _ads;
    private readonly Action _onReward;
    private readonly Action? _onEnd;
    private CancellationTokenRegistration _ownerDestroyed;
    private bool _requesting;
    private bool _refused;

    private RewardedVideoRequest(IAdsService ads, Action onReward, Action? onEnd)
    {
        _ads = ads;
        _onReward = onReward;
        _onEnd = onEnd;
    }

    /// <summary>Subscribed to the video's outcome until it arrives, the owner is destroyed or <see cref="Cancel"/>.</summary>
    public bool IsListening { get; private set; }

    /// <summary>Listens for the next rewarded video that someone else (the flow graph) shows.</summary>
    public static RewardedVideoRequest Listen(IAdsService ads, Action onReward, Action? onEnd = null, CancellationToken ownerDestroyed = default)
    {
        var request = new RewardedVideoRequest(ads, onReward, onEnd);
        request.Subscribe(ownerDestroyed);
        return request;
    }

    /// <summary>Names the placement for analytics and asks for a rewarded video; <paramref name="onEnd"/> also runs on a refusal.</summary>
    public static RewardedVideoRequest Show(IAdsService ads, VideoAdsAnalyticsService? analytics, string? placement, Action onReward,
        Action? onEnd = null, CancellationToken ownerDestroyed = default)
    {
        var request = Listen(ads, onReward, onEnd, ownerDestroyed);
        if (!request.IsListening) return request;
        analytics?.SetCurrentAdData(placement);
        ads.OnAdsServiceShowAds += request.OnShowAnswer;
        request._requesting = true;
        try
        {
            ads.Show(AdType.Reward, null);
        }
        finally
        {
            request._requesting = false;
            ads.OnAdsServiceShowAds -= request.OnShowAnswer;
        }
        if (request._refused) request.End(request._onEnd);
        return request;
    }

    /// <summary>Stops listening without granting or ending.</summary>
    public void Cancel() => Unsubscribe();

    private void Subscribe(CancellationToken ownerDestroyed)
    {
        if (ownerDestroyed.IsCancellationRequested) return;
        _ads.OnRewardedAdsComplete += OnComplete;
        _ads.OnRewardedAdsHidden += OnClosed;
        _ads.OnRewardedAdsFailedToDisplay += OnClosed;
        IsListening = true;
        if (ownerDestroyed.CanBeCanceled) _ownerDestroyed = ownerDestroyed.Register(Unsubscribe);
    }

    private void OnShowAnswer(AdType adType, bool shown)
    {
        if (_requesting && !shown) _refused = true;
    }

    private void OnComplete() => End(_onReward);

    private void OnClosed() => End(_onEnd);

    private void End(Action? then)
    {
        if (!IsListening) return;
        Unsubscribe();
        then?.Invoke();
    }

    private void Unsubscribe()
    {
        if (!IsListening) return;
        IsListening = false;
        _ads.OnRewardedAdsComplete -= OnComplete;
        _ads.OnRewardedAdsHidden -= OnClosed;
        _ads.OnRewardedAdsFailedToDisplay -= OnClosed;
        _ownerDestroyed.Dispose();
    }
}

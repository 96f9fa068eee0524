using Engine.Loop;

namespace Engine.Platform;

/// <summary>How the advertisement stand-in ends a rewarded video; hosts and tests choose it.</summary>
public enum AdOutcome
{
    /// <summary>The player decides: the video counts down on screen and can be closed at any time.</summary>
    Player,
    /// <summary>Plays to its end, earns the reward and closes by itself.</summary>
    Watched,
    /// <summary>Closed a moment after it starts, before its reward.</summary>
    Canceled,
    /// <summary>Cannot be displayed.</summary>
    Fail,
    /// <summary>No rewarded video ever loads.</summary>
    None,
    /// <summary>The SDK never becomes ready.</summary>
    Unready,
}

/// <summary>Where the SDK draws its banner.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>The SDK's record of one advertisement in a notification; <see cref="AdType"/> in the SDK's numbering.</summary>
public sealed record AdInfo(int AdType, string? Placement, bool IsOnline, string? Result)
{
    public const int Rewarded = 0;
    public const int Interstitial = 1;
    public const int Banner = 2;
}

/// <summary>The rewarded video on screen, for whoever draws it.</summary>
public sealed class RewardedVideo
{
    internal RewardedVideo(string? placement, float length) => (Placement, Length) = (placement, length);

    public string? Placement { get; }
    public float Length { get; }
    public float Elapsed { get; internal set; }
    public float Remaining => MathF.Max(0f, Length - Elapsed);

    /// <summary>The reward was earned; the video stays on screen until it is closed.</summary>
    public bool RewardEarned { get; internal set; }

    /// <summary>The first notifications have been sent: the video is playing.</summary>
    public bool Started { get; internal set; }
}

/// <summary>
/// Stand-in for the publisher's advertisement SDK: ready a moment after it is first used, a rewarded video loaded
/// most of the time (a few seconds to load after each one), four notifications per shown video (available, started,
/// then display failed or finished with "watched" or "canceled"). The desktop draws <see cref="Showing"/> as an
/// overlay; headless, the <see cref="Outcome"/> decides. Interstitials are loaded but never shown by the game;
/// there is no banner to draw. Time runs on the unscaled clock, so a paused game does not stop a video.
/// One per runtime: <c>EngineRuntime.Current.GetModule&lt;AdvertisementSdk&gt;()</c>.
/// </summary>
public sealed class AdvertisementSdk : IEngineModule, IDisposable
{
    public const string Watched = "watched";
    public const string Canceled = "canceled";

    private IDisposable? _tick;
    private float _clock;
    private float _loadedAt;
    private bool _notifyStart;

    public AdOutcome Outcome { get; set; } = AdOutcome.Watched;

    /// <summary>Seconds after first use until the SDK and its mediation part are initialised.</summary>
    public float ReadyDelay { get; set; } = 0.5f;

    /// <summary>Seconds to load the next rewarded video after one has ended.</summary>
    public float LoadTime { get; set; } = 2f;

    /// <summary>Seconds a rewarded video plays before its reward.</summary>
    public float VideoLength { get; set; } = 5f;

    /// <summary>Seconds after its start at which a scripted cancel closes the video.</summary>
    public float CancelAfter { get; set; } = 1f;

    public event Action<AdInfo> AdAvailable = delegate { };
    public event Action<AdInfo> AdStarted = delegate { };

    /// <summary>Display failed; the second argument is the mediation SDK's error text.</summary>
    public event Action<AdInfo, string> AdDisplayFailed = delegate { };

    public event Action<AdInfo> AdFinished = delegate { };

    /// <summary>The SDK, its manager and its mediation part are initialised.</summary>
    public bool IsReady => Outcome != AdOutcome.Unready && _clock >= ReadyDelay;

    public bool IsRewardedLoaded => IsReady && Outcome != AdOutcome.None && Showing is null && _clock >= _loadedAt;

    public bool IsInterstitialLoaded => IsReady;

    /// <summary>The rewarded video on screen, or null.</summary>
    public RewardedVideo? Showing { get; private set; }

    public int BannerHides { get; private set; }

    public void Attach(EngineRuntime runtime) => _tick = runtime.OnPhase(LoopPhase.AfterUpdate, 0, Tick);

    /// <summary>Asks for a rewarded video; 0 when one is going to show, else an error code (1 not ready, 2 none loaded).</summary>
    public int ShowRewarded(string? placement)
    {
        if (!IsReady) return 1;
        if (!IsRewardedLoaded) return 2;
        Showing = new RewardedVideo(placement, VideoLength);
        // Like the real SDK, the notifications come from the SDK's own update, never inside the request.
        _notifyStart = true;
        return 0;
    }

    public void HideBanner(BannerPosition position)
    {
        BannerHides++;
        Log.Info($"[ADS] No banner on this machine; hide at {position}");
    }

    /// <summary>The player closes the video on screen: before its reward that cancels it.</summary>
    public void Close()
    {
        var video = Showing;
        if (video is null) return;
        if (!video.Started)
        {
            // Closed before it could start: report it as started and canceled, in order.
            Begin(video);
        }
        End(video, video.RewardEarned ? null : Canceled);
    }

    private void Tick()
    {
        var dt = Time.UnscaledDeltaTime;
        _clock += dt;
        var video = Showing;
        if (video is null) return;
        if (_notifyStart)
        {
            Begin(video);
            if (Outcome == AdOutcome.Fail)
            {
                Showing = null;
                _loadedAt = _clock + LoadTime;
                AdDisplayFailed(Info(video, null), "Stand-in: the advertisement could not be displayed");
            }
            return;
        }
        video.Elapsed += dt;
        if (Outcome == AdOutcome.Canceled && video.Elapsed >= MathF.Min(CancelAfter, video.Length))
        {
            End(video, Canceled);
            return;
        }
        if (video.RewardEarned || video.Elapsed < video.Length) return;
        video.RewardEarned = true;
        // The reward is reported when it is earned; closing afterwards sends nothing more.
        AdFinished(Info(video, Watched));
        if (Outcome != AdOutcome.Player && ReferenceEquals(Showing, video)) End(video, null);
    }

    private void Begin(RewardedVideo video)
    {
        _notifyStart = false;
        video.Started = true;
        AdAvailable(Info(video, null));
        AdStarted(Info(video, null));
    }

    private void End(RewardedVideo video, string? result)
    {
        Showing = null;
        _loadedAt = _clock + LoadTime;
        if (result is not null) AdFinished(Info(video, result));
    }

    private static AdInfo Info(RewardedVideo video, string? result) =>
        new(AdInfo.Rewarded, video.Placement, Application.InternetReachable, result);

    public void Dispose() => _tick?.Dispose();
}

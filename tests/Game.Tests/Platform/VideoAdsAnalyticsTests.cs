/*
 * Checks which analytics events a video advertisement produces, from the offer to its end, and
 * what they carry. The constructor wires the real advertisement service and the analytics service
 * into one container; the outcome set on the SDK decides how a video ends. PlayOne plays one
 * rewarded video through, and the events gathered in _sent are compared as short texts. The
 * placement and the completed flag live on in the analytics service between videos, so the order
 * of calls matters.
 */
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;
using Game.Tests.Support;

namespace Game.Tests.Platform;

/// <summary>The video-ad analytics over the real advertisement service and SDK stand-in, on the progress services.</summary>
public sealed class VideoAdsAnalyticsTests : IDisposable
{
    private readonly ProgressFixture _game = new ProgressFixture().Boot();
    /// <summary>
    /// Stands in for the analytics backend and keeps each event with its parameters, so nothing has
    /// to be read back from a file.
    /// </summary>
    private readonly RecordingAnalytics _sent = new();
    private readonly AdsService _ads = new();
    private readonly VideoAdsAnalyticsService _video = new();

    public VideoAdsAnalyticsTests()
    {
        // The outcome belongs to the SDK module and is set before the services start, so loading
        // begins from a known state.
        Sdk.Outcome = AdOutcome.Watched;
        var container = new BxContainer();
        container.Bind<IBxAnalyticsService>(_sent.CreateService());
        container.Bind<IAdsService>(_ads);
        container.Bind(_game.LocationsService);
        container.Bind(_game.Tech);
        // Both services are injected after every binding is in place, and the advertisement
        // service goes first because the analytics service reports on it.
        container.Inject(_ads);
        container.Inject(_video);
        // Loading takes host time, so each test starts only when a rewarded video is ready.
        Assert.True(_game.Session.Host.RunUntil(() => _ads.IsAdReady(AdType.Reward), 120));
    }

    public void Dispose()
    {
        // Reachability is static and one test turns it off, so it is restored for the tests that
        // follow.
        Application.InternetReachable = true;
        _game.Dispose();
    }

    private AdvertisementSdk Sdk => _game.Session.Host.Runtime.GetModule<AdvertisementSdk>();

    /// <summary>Each sent event as "name ad_type placement result connection".</summary>
    private IEnumerable<string> Sent => _sent.Sent.Select(e => string.Join(" ", new[] { e.Name }.Concat(e.Parameters.Take(4).Select(p => p.Value?.ToString() ?? "null"))));

    private void PlayOne(AdOutcome outcome, string? placement)
    {
        Sdk.Outcome = outcome;
        // A video played earlier leaves the slot to be loaded again, so this waits until the next
        // one can be shown.
        Assert.True(_game.Session.Host.RunUntil(() => _ads.IsAdReady(AdType.Reward), 300));
        // A null skips the call, which leaves the placement and the completed flag as the last
        // video left them.
        if (placement is not null) _video.SetCurrentAdData(placement);
        _ads.Show(AdType.Reward, null);
        // Seven seconds let the video run to its end, so the closing event is already recorded on
        // return.
        _game.Session.Host.RunSeconds(7f);
    }

    /// <summary>
    /// Each video gives three events. A watched or cancelled one ends with video_ads_watch, but a
    /// failed one ends with a second video_ads_started whose result is "fail".
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Watched, "reroll", new[] { "video_ads_available rewarded reroll success 1", "video_ads_started rewarded reroll start 1", "video_ads_watch rewarded reroll watched 1" })]
    [InlineData(AdOutcome.Canceled, "roulette", new[] { "video_ads_available rewarded roulette success 1", "video_ads_started rewarded roulette start 1", "video_ads_watch rewarded roulette canceled 1" })]
    [InlineData(AdOutcome.Fail, "upgrade_for_reward", new[] { "video_ads_available rewarded upgrade_for_reward success 1", "video_ads_started rewarded upgrade_for_reward start 1", "video_ads_started rewarded upgrade_for_reward fail 1" })]
    public void One_rewarded_video_is_reported_with_its_placement_and_result(AdOutcome outcome, string placement, string[] expected)
    {
        PlayOne(outcome, placement);
        Assert.Equal(expected, Sent);
    }

    [Fact]
    public void A_watched_video_reports_the_level_it_ended_in()
    {
        PlayOne(AdOutcome.Watched, "reward");
        var watch = _sent.Sent.Single(e => e.Name == "video_ads_watch");
        // Compares all eight parameters; the short texts in Sent stop after the fourth, the
        // connection, and so leave out the level.
        Assert.Equal(new object?[] { "rewarded", "reward", "watched", 1L, 1L, "BattleLevel_1", 0L, 0L }, watch.Parameters.Select(p => p.Value));

        // Third level of the second location: 1 x 3 + 2 + 1.
        _game.LocationsService.IncCurrentLevel();
        _game.LocationsService.IncCurrentLevel();
        _game.LocationsService.IncCurrentLevel();
        _game.LocationsService.IncCurrentLevel();
        _game.LocationsService.IncCurrentLevel();
        // Drops the first video's events, since Single would throw if it found two watch events.
        _sent.Sent.Clear();
        PlayOne(AdOutcome.Watched, "reward");
        // Skips type, placement, result and connection, then takes the level number and its name:
        // five steps up from level 1 give 6.
        Assert.Equal(new object?[] { 6L, "BattleLevel_6" }, _sent.Sent.Single(e => e.Name == "video_ads_watch").Parameters.Skip(4).Take(2).Select(p => p.Value));
    }

    /// <summary>
    /// Three refused calls give three events and no start. A rewarded video and an interstitial
    /// have names of their own, while a banner is sent as "undefined".
    /// </summary>
    [Fact]
    public void Refusals_report_not_available_alone_and_an_unknown_kind_is_undefined()
    {
        _video.SetCurrentAdData("reroll");
        Sdk.Outcome = AdOutcome.None;
        _ads.Show(AdType.Reward, null);
        Sdk.Outcome = AdOutcome.Unready;
        _ads.Show(AdType.Banner, null);
        _ads.Show(AdType.Interstitial, null);
        // Leaves time for a late event, which would make the list longer than three.
        _game.Session.Host.RunSeconds(2f);
        Assert.Equal(new[]
        {
            "video_ads_available rewarded reroll not_available 1",
            "video_ads_available undefined reroll not_available 1",
            "video_ads_available interstitial reroll not_available 1",
        }, Sent);
    }

    [Fact]
    public void A_second_video_without_new_ad_data_after_an_earned_one_reports_no_cancel()
    {
        PlayOne(AdOutcome.Watched, "reroll");
        _sent.Sent.Clear();
        PlayOne(AdOutcome.Canceled, placement: null);
        // The old placement stays, and the completed flag of the earned video hides the cancel.
        Assert.Equal(new[] { "video_ads_available rewarded reroll success 1", "video_ads_started rewarded reroll start 1" }, Sent);

        _sent.Sent.Clear();
        _video._currentPlacement = "reward";
        // With the completed flag cleared and the placement set by hand, the same cancelled video
        // is now reported as cancelled.
        _video._completed = false;
        PlayOne(AdOutcome.Canceled, placement: null);
        Assert.Equal("video_ads_watch rewarded reward canceled 1", Sent.Last());
    }

    [Fact]
    public void Connection_is_read_at_each_event_and_a_missing_placement_is_sent_as_null()
    {
        Sdk.Outcome = AdOutcome.Watched;
        _ads.Show(AdType.Reward, null);
        _game.Session.Host.RunFrames(2);
        // The connection drops after the start and before the end, so the first two events carry 1
        // and the watch event carries 0.
        Application.InternetReachable = false;
        _game.Session.Host.RunSeconds(6f);
        Assert.Equal(new[]
        {
            "video_ads_available rewarded null success 1",
            "video_ads_started rewarded null start 1",
            "video_ads_watch rewarded null watched 0",
        }, Sent);
        // The parameter is still declared as a string when its value is null.
        Assert.Equal(BxAnalyticsEventParameterTypes.String, _sent.Sent[0].Parameters[1].Type);
    }
}

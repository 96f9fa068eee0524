/*
 * Exercises AdsService against the AdvertisementSdk module of a headless runtime, with ad endings
 * chosen through Sdk.Outcome. A test usually picks an outcome, calls Boot to inject the service
 * and attach the recorder, waits in RunUntilReady, then calls Show and steps the host so that the
 * video can play out. What the service raised is read back from _events as ordered strings, and
 * log output from _logged. The later tests use the same setup to pin how handlers are called and
 * how RewardedVideoRequest attaches to and lets go of the service's events.
 */
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace Game.Tests.Platform;

/// <summary>The advertisement service over the SDK stand-in in a headless runtime, every event written down in order.</summary>
public sealed class AdsServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;
    private readonly AdsService _ads = new();

    /// <summary>
    /// Field initializers have already built _host by now, so the Sdk property can reach the
    /// module. Watched is the default ending; a test that wants another one overwrites it, in most
    /// cases before Boot.
    /// </summary>
    public AdsServiceTests()
    {
        _sink = Log.AddSink(_logged.Add);
        Sdk.Outcome = AdOutcome.Watched;
    }

    /// <summary>
    /// InternetReachable is static and outlives the host, so it is put back to true here to keep
    /// one test's value from reaching the next.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
        Application.InternetReachable = true;
    }

    /// <summary>
    /// Has no behaviour of its own: it exists so that a scene object can carry a component whose
    /// DestroyToken is handed to a reward request.
    /// </summary>
    private sealed class RewardButton : SceneComponent
    {
    }

    private AdvertisementSdk Sdk => _host.Runtime.GetModule<AdvertisementSdk>();

    /// <summary>
    /// Recording starts after injection, so _events holds only what is raised from then on. Tests
    /// that attach handlers of their own pass record: false, which leaves those handlers alone on
    /// the events.
    /// </summary>
    private void Boot(bool record = true)
    {
        new BxContainer().Inject(_ads);
        if (record) Record(_ads, _events);
    }

    /// <summary>Writes every one of the twenty events down by name (with its arguments for the first two).</summary>
    internal static void Record(IAdsService ads, List<string> into)
    {
        ads.OnAdsServiceShowAds += (type, shown) => into.Add($"ShowAds({type}, {shown})");
        ads.OnAdsServiceHideAds += (type, hidden) => into.Add($"HideAds({type}, {hidden})");
        ads.OnBannerAdsLoaded += () => into.Add("BannerLoaded");
        ads.OnBannerAdsExpanded += () => into.Add("BannerExpanded");
        ads.OnInterstitialAdsLoaded += () => into.Add("InterstitialLoaded");
        ads.OnInterstitialAdsDisplayed += () => into.Add("InterstitialDisplayed");
        ads.OnInterstitialAdsFailedToDisplay += () => into.Add("InterstitialFailedToDisplay");
        ads.OnInterstitialAdsHidden += () => into.Add("InterstitialHidden");
        ads.OnRewardedAdsLoaded += () => into.Add("Loaded");
        ads.OnRewardedAdsDisplayed += () => into.Add("Displayed");
        ads.OnRewardedAdsFailedToDisplay += () => into.Add("FailedToDisplay");
        ads.OnRewardedAdsHidden += () => into.Add("Hidden");
        ads.OnRewardedAdsComplete += () => into.Add("Complete");
    }

    /// <summary>
    /// Fails with a message when no video is ready within the limit of 120, so a loading problem
    /// shows up here and not as a confusing event list further on.
    /// </summary>
    private void RunUntilReady() => Assert.True(_host.RunUntil(() => _ads.IsAdReady(AdType.Reward), 120), "no rewarded video loaded");

    /// <summary>
    /// The recorder is already attached while the video loads, yet "Loaded" is expected after
    /// "ShowAds": the event belongs to the show sequence, not to the moment the video becomes
    /// ready. A cancelled video is hidden without "Complete", and a failed one ends in
    /// "FailedToDisplay" without "Hidden".
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Watched, new[] { "ShowAds(Reward, True)", "Loaded", "Displayed", "Complete", "Hidden" })]
    [InlineData(AdOutcome.Canceled, new[] { "ShowAds(Reward, True)", "Loaded", "Displayed", "Hidden" })]
    [InlineData(AdOutcome.Fail, new[] { "ShowAds(Reward, True)", "Loaded", "Displayed", "FailedToDisplay" })]
    public void One_rewarded_video_raises_its_events_in_order_for_each_ending(AdOutcome outcome, string[] expected)
    {
        Sdk.Outcome = outcome;
        Boot();
        RunUntilReady();

        _ads.Show(AdType.Reward, null);
        _host.RunSeconds(8f);

        Assert.Equal(expected, _events);
        // The next video loads a moment after this one ended.
        Assert.True(_host.RunUntil(() => _ads.IsAdReady(AdType.Reward), 300));
    }

    [Fact]
    public void A_video_the_player_watches_to_the_end_pays_when_earned_and_closing_it_later_raises_nothing()
    {
        // With this outcome the video stays open until Close is called. "Complete" and "Hidden"
        // still arrive within the six seconds, while Sdk.Showing is not null, so the reward does
        // not wait for the closing.
        Sdk.Outcome = AdOutcome.Player;
        Boot();
        RunUntilReady();
        _ads.Show(AdType.Reward, null);
        _host.RunSeconds(6f);
        Assert.Equal(new[] { "ShowAds(Reward, True)", "Loaded", "Displayed", "Complete", "Hidden" }, _events);
        Assert.NotNull(Sdk.Showing);

        Sdk.Close();
        _host.RunFrames(2);
        // Still the five events from before, so closing added neither a second "Hidden" nor a
        // second "Complete", which would pay twice.
        Assert.Equal(5, _events.Count);
        Assert.False(_ads.IsAdReady(AdType.Reward));
    }

    [Fact]
    public void Loading_value_is_zero_until_the_sdk_is_ready_then_one()
    {
        Sdk.ReadyDelay = 0.5f;
        Boot();
        // A set keeps only the distinct values seen, so a fraction such as 0.5 on a single frame
        // would add a third member and fail the comparison. The value is read before each step, so
        // the first reading comes before the delay has begun to run.
        var values = new HashSet<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            values.Add(_ads.GetLoadValue());
            _host.Step();
        }
        Assert.Equal(new HashSet<float> { 0f, 1f }, values);
        Assert.True(_ads.IsInitialized);
    }

    [Fact]
    public void An_sdk_that_never_gets_ready_is_given_up_on_after_ten_seconds_and_videos_stay_not_ready()
    {
        Sdk.Outcome = AdOutcome.Unready;
        Boot();
        // The two runs lie on either side of the limit: 9.5 s is still waiting, 10.5 s is past it.
        _host.RunSeconds(9.5f);
        Assert.False(_ads.IsInitialized);
        Assert.Equal(0f, _ads.GetLoadValue());

        _host.RunSeconds(1f);
        // IsInitialized and a load value of 1 mean that the waiting is over, not that ads work: a
        // loading screen can go on, while IsAdReady stays false and Show answers False.
        Assert.True(_ads.IsInitialized);
        Assert.Equal(1f, _ads.GetLoadValue());
        Assert.Contains(_logged, e => e.Level == LogLevel.Warning && e.Message.Contains("not ready after 10 s"));
        Assert.False(_ads.IsAdReady(AdType.Reward));
        _ads.Show(AdType.Reward, "revive");
        Assert.Equal(new[] { "ShowAds(Reward, False)" }, _events);
    }

    [Fact]
    public void Interstitials_and_banners_show_nothing_when_ready_and_answer_false_when_not()
    {
        // While the SDK is not ready, each call is answered at once with False. The value 7 is no
        // named member here, so it is written as the number, as in "ShowAds(7, False)".
        Sdk.Outcome = AdOutcome.Unready;
        Boot();
        _ads.Show(AdType.Interstitial, null);
        _ads.Show(AdType.Banner, null);
        _ads.Show((AdType)7, null);
        _ads.Hide(AdType.Banner);
        _ads.Hide((AdType)7);
        Assert.Equal(new[] { "ShowAds(Interstitial, False)", "ShowAds(Banner, False)", "ShowAds(7, False)", "HideAds(Banner, False)", "HideAds(7, False)" }, _events);

        _events.Clear();
        // The outcome is changed after Boot and before the service gives up, so the same service
        // instance goes from not ready to ready.
        Sdk.Outcome = AdOutcome.Watched;
        RunUntilReady();
        // The SDK does hold an interstitial at this point, so the false answer on the next line is
        // the service's own decision and not a lack of content.
        Assert.True(Sdk.IsInterstitialLoaded);
        Assert.False(_ads.IsAdReady(AdType.Interstitial));
        Assert.False(_ads.IsAdReady(AdType.Banner));
        Assert.False(_ads.IsAdReady((AdType)7));
        _ads.Show(AdType.Interstitial, null);
        _ads.Show(AdType.Banner, null);
        _ads.Show((AdType)7, null);
        _ads.Hide((AdType)7);
        _ads.Hide(AdType.Interstitial);
        _host.RunFrames(2);
        // Once the SDK is ready these calls raise nothing at all, neither True nor False, so a
        // caller that waits for an answer to them gets none.
        Assert.Empty(_events);
        Assert.Null(Sdk.Showing);

        _ads.Hide(AdType.Banner);
        Assert.Equal(new[] { "HideAds(Banner, True)" }, _events);
        // Hide(Banner) was called twice in this test, but the count is 1: the call made while the
        // SDK was not ready never reached it.
        Assert.Equal(1, Sdk.BannerHides);
    }

    [Fact]
    public void A_show_without_a_loaded_video_answers_false_and_asks_the_sdk_nothing()
    {
        // This outcome lets the SDK become ready without offering a video, which separates
        // "initialized" from "ad ready".
        Sdk.Outcome = AdOutcome.None;
        Boot();
        _host.RunSeconds(2f);
        Assert.True(_ads.IsInitialized);
        _ads.Show(AdType.Reward, null);
        // Seven seconds would be enough for a video to start and end, so a show that was merely
        // postponed would leave extra events behind.
        _host.RunSeconds(7f);
        Assert.Equal(new[] { "ShowAds(Reward, False)" }, _events);
        Assert.Null(Sdk.Showing);
    }

    [Fact]
    public void Handlers_run_over_the_list_as_it_stood_when_the_raise_began()
    {
        Boot(record: false);
        RunUntilReady();
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void HiddenOnce() => calls.Add("hidden");
        // Runs inside the raise of OnRewardedAdsComplete and changes two handler lists: the one
        // being walked, which must not change for this raise, and that of the Hidden event, which
        // is raised afterwards and must see the change.
        void Early()
        {
            calls.Add("complete");
            // Subscribed during the raise: not called by it, only by later raises.
            _ads.OnRewardedAdsComplete += Late;
            // Unsubscribed from the next event before it is raised: not called for it.
            _ads.OnRewardedAdsHidden -= HiddenOnce;
        }
        _ads.OnRewardedAdsComplete += Early;
        _ads.OnRewardedAdsHidden += HiddenOnce;
        _ads.OnRewardedAdsHidden += HiddenOnce;

        _ads.Show(AdType.Reward, null);
        _host.RunSeconds(6f);
        // Subscribed twice, unsubscribed once: the second subscription still runs.
        Assert.Equal(new[] { "complete", "hidden" }, calls);

        calls.Clear();
        _ads.OnRewardedAdsComplete -= Early;
        // The second removal finds no match and has to be harmless. With Early gone the second
        // video makes no further changes, so Late, added once, and the one remaining HiddenOnce
        // run once each.
        _ads.OnRewardedAdsComplete -= Early;
        Assert.True(_host.RunUntil(() => _ads.IsAdReady(AdType.Reward), 300));
        _ads.Show(AdType.Reward, null);
        _host.RunSeconds(6f);
        Assert.Equal(new[] { "late", "hidden" }, calls);
    }

    [Fact]
    public void An_exception_of_a_subscriber_reaches_the_raiser_and_later_handlers_of_that_raise_do_not_run()
    {
        Boot(record: false);
        RunUntilReady();
        var later = 0;
        _ads.OnAdsServiceShowAds += (_, _) => throw new InvalidOperationException("view failed");
        _ads.OnAdsServiceShowAds += (_, _) => later++;
        // The show event is raised synchronously inside Show, so the subscriber's exception
        // surfaces at this call. It also cuts the raise short, which is why the second handler's
        // counter stays at 0.
        Assert.Throws<InvalidOperationException>(() => _ads.Show(AdType.Reward, null));
        Assert.Equal(0, later);
    }

    [Fact]
    public void A_reward_button_destroyed_while_its_video_plays_leaves_no_handler_behind()
    {
        Boot();
        RunUntilReady();
        var button = new SceneObject("RerollButton", _host.Scenes.CreateScene("Screen")).AddComponent<RewardButton>();
        var rewards = 0;
        // The destroy token ties the request to the button: once the button is gone the request
        // must drop its handlers, or the reward would be granted to a screen that no longer
        // exists.
        var request = RewardedVideoRequest.Show(_ads, null, "reroll", () => rewards++, ownerDestroyed: button.DestroyToken);
        Assert.True(request.IsListening);
        _host.RunFrames(30);

        SceneObject.Destroy(button.SceneObject);
        _host.RunFrames(1);
        Assert.False(request.IsListening);
        _host.RunSeconds(6f);
        Assert.Equal(0, rewards);
        // Shows that the video did run to its paying end after the button was destroyed. Without
        // this check, zero rewards could simply mean that the video never finished.
        Assert.Contains("Complete", _events);
    }

    [Fact]
    public void A_reward_request_grants_once_on_complete_and_a_refused_one_ends_at_once()
    {
        Boot();
        RunUntilReady();
        var log = new List<string>();
        var granted = RewardedVideoRequest.Show(_ads, null, "roulette", () => log.Add("reward"), () => log.Add("end"));
        _host.RunSeconds(6f);
        // Only the reward callback ran: a request that pays does not call its end callback as
        // well.
        Assert.Equal(new[] { "reward" }, log);
        Assert.False(granted.IsListening);

        // No video is loaded right after one: the refusal ends the request instead of leaving it for the next video.
        log.Clear();
        var refused = RewardedVideoRequest.Show(_ads, null, "roulette", () => log.Add("reward"), () => log.Add("end"));
        Assert.Equal(new[] { "end" }, log);
        Assert.False(refused.IsListening);
        Assert.True(_host.RunUntil(() => _ads.IsAdReady(AdType.Reward), 300));
        // Shows a video outside any request. Had the refused request kept its handlers, this
        // video's "Complete" would add "reward" to the log.
        _ads.Show(AdType.Reward, null);
        _host.RunSeconds(6f);
        Assert.Equal(new[] { "end" }, log);
    }
}

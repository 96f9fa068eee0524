/*
 * Checks the ads and localisation services of the web build against FakeWebGames, which plays the
 * platform. The constructor sets one fake as both bridge modules of the host's runtime; Ads and
 * Localization then create a service over it. From there a test changes the fake's state or raises
 * its events and looks at what the service reports, relays, requests or saves. The texts load only
 * while the host runs frames with IsSdkReady set, so localisation tests run frames before they
 * read texts.
 */
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Loop;
using Game.Tests.Support;

namespace Game.Tests.Platform;

/// <summary>A web-games platform that the test drives: its state, its requests and its notifications.</summary>
public sealed class FakeWebGames : IWebPlatformAdsBridge, IWebPlatformLanguageBridge
{
    /// <summary>
    /// The empty handlers let a test raise an event to which no service has subscribed, without a
    /// null check.
    /// </summary>
    public event Action<int> OnRewardGranted = delegate { };
    public event Action OnRewardedVideoClosed = delegate { };
    public event Action OnRewardedVideoError = delegate { };
    public event Action OnFullscreenClosed = delegate { };
    public event Action OnFullscreenError = delegate { };
    public event Action<string> OnLanguageChanged = delegate { };

    public List<string> Requests { get; } = new();
    public bool IsFullscreenShowing { get; set; }
    public bool IsRewardedVideoShowing { get; set; }
    public float SecondsSinceLastFullscreen { get; set; }
    public int FullscreenInterval { get; set; } = 60;
    public bool IsSdkReady { get; set; }
    public string Language { get; set; } = "en";

    /// <summary>
    /// Only writes the request down: it raises no event and leaves IsRewardedVideoShowing alone, so
    /// the test decides what follows a show.
    /// </summary>
    public void ShowRewardedVideo(int rewardId) => Requests.Add($"rewarded {rewardId}");
    public void ShowFullscreen() => Requests.Add("fullscreen");

    public void GrantReward(int id) => OnRewardGranted(id);
    public void CloseRewarded() => OnRewardedVideoClosed();
    public void FailRewarded() => OnRewardedVideoError();
    public void CloseFullscreen() => OnFullscreenClosed();
    public void FailFullscreen() => OnFullscreenError();
    public void ChangeLanguage(string code) => OnLanguageChanged(code);
}

public sealed class WebPlatformVariantsTests : IDisposable
{
    private readonly SessionFixture _session = new();
    private readonly FakeWebGames _platform = new();

    public WebPlatformVariantsTests()
    {
        // Set before a test creates a service, because the bridge is never bound in a container:
        // Ads injects from an empty one, so the runtime's modules are where the service can find
        // it.
        _session.Host.Runtime.SetModule<IWebPlatformAdsBridge>(_platform);
        _session.Host.Runtime.SetModule<IWebPlatformLanguageBridge>(_platform);
    }

    public void Dispose() => _session.Dispose();

    private WebPlatformAdsService Ads()
    {
        var ads = new WebPlatformAdsService();
        new BxContainer().Inject(ads);
        return ads;
    }

    [Fact]
    public void Rewarded_videos_relay_the_platforms_reward_close_and_error_and_raise_nothing_on_show()
    {
        var ads = Ads();
        Assert.True(ads.IsInitialized);
        Assert.Equal(1f, ads.GetLoadValue());
        var events = new List<string>();
        AdsServiceTests.Record(ads, events);

        // The placement name is not passed on and the reward id sent is 0. The banner calls lead
        // to no request.
        ads.Show(AdType.Reward, "reroll");
        ads.Show(AdType.Banner, null);
        ads.Hide(AdType.Banner);
        Assert.Empty(events);
        Assert.Equal(new[] { "rewarded 0" }, _platform.Requests);

        // Events are not matched with shows: reward 17 completes although 0 was requested, and a
        // second close gives a second Hidden. No fullscreen was asked for, yet its close and error
        // are relayed too.
        _platform.GrantReward(17);
        _platform.CloseRewarded();
        _platform.CloseRewarded();
        _platform.FailRewarded();
        _platform.CloseFullscreen();
        _platform.FailFullscreen();
        Assert.Equal(new[] { "Complete", "Hidden", "Hidden", "FailedToDisplay", "InterstitialHidden", "InterstitialFailedToDisplay" }, events);
    }

    [Fact]
    public void Readiness_follows_what_the_platform_is_showing_and_the_fullscreen_interval()
    {
        var ads = Ads();
        // The bound is inclusive: with an interval of 60, 59.9 is too early and exactly 60 is
        // ready.
        _platform.SecondsSinceLastFullscreen = 59.9f;
        Assert.False(ads.IsAdReady(AdType.Interstitial));
        _platform.SecondsSinceLastFullscreen = 60f;
        Assert.True(ads.IsAdReady(AdType.Interstitial));
        Assert.True(ads.IsAdReady(AdType.Reward));
        Assert.True(ads.IsAdReady(AdType.Banner));

        // The elapsed time stays at 60, so the showing flags alone decide here, and either one
        // blocks both kinds.
        _platform.IsFullscreenShowing = true;
        Assert.False(ads.IsAdReady(AdType.Reward));
        Assert.False(ads.IsAdReady(AdType.Interstitial));
        _platform.IsFullscreenShowing = false;
        _platform.IsRewardedVideoShowing = true;
        Assert.False(ads.IsAdReady(AdType.Interstitial));
        Assert.False(ads.IsAdReady(AdType.Reward));

        // The service paces nothing itself: a request while one shows is handed on.
        ads.Show(AdType.Interstitial, null);
        Assert.Equal(new[] { "fullscreen" }, _platform.Requests);
    }

    /// <summary>
    /// Runs no frame itself: the caller sets the platform's language first and runs frames
    /// afterwards to get the texts. The handler is added before those frames, so a switch raised by
    /// the load would show up in the list.
    /// </summary>
    private (WebPlatformLocalizationService Service, RecordingSaveService Save, List<BxLanguage> Switched) Localization(string? saved = null)
    {
        var save = new RecordingSaveService();
        if (saved is not null) save.Save("CurrentLanguage", saved);
        save.Saves.Clear();
        var service = new WebPlatformLocalizationService();
        SessionFixture.Compose(c =>
        {
            c.Bind(LocalizationServiceTests.LoadAsset());
            c.Bind<ISaveService>(save);
            c.Bind(service);
        });
        var switched = new List<BxLanguage>();
        service.OnSwitchLanguage += switched.Add;
        return (service, save, switched);
    }

    [Fact]
    public void Texts_come_once_the_platform_is_ready_in_its_language_with_line_markers_kept()
    {
        _platform.Language = "ru";
        var (service, _, switched) = Localization();
        // Frames alone do not bring the texts; the language is already known, but the map stays
        // empty until IsSdkReady is set.
        _session.Host.RunFrames(3);
        Assert.False(service.IsInitialized);
        Assert.Equal(BxLanguage.Russian, service.GetCurrentLanguage());
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("Main/Level"));

        _platform.IsSdkReady = true;
        _session.Host.RunFrames(2);
        Assert.True(service.IsInitialized);
        Assert.Equal("Уровень", service.GetTextByKey("Main/Level"));
        // The {DROP} marker stays in the text here, where LocalizationService turns it into a line
        // break.
        Assert.Equal("Привет{DROP}всем", service.GetTextByKey(new BxLocalizationKey("k-hello", "Main/Hello")));
        Assert.Empty(switched);
    }

    /// <summary>
    /// Neither case nor region is normalised: "ru" gives Russian, while "RU" and "ru-RU" match no
    /// code and give English, as "xx" does.
    /// </summary>
    [Theory]
    [InlineData("fr", BxLanguage.French)]
    [InlineData("ru", BxLanguage.Russian)]
    [InlineData("tr", BxLanguage.Turkish)]
    [InlineData("RU", BxLanguage.English)]
    [InlineData("ru-RU", BxLanguage.English)]
    [InlineData("", BxLanguage.English)]
    [InlineData("xx", BxLanguage.English)]
    public void Platform_codes_are_compared_exactly(string code, BxLanguage expected) =>
        Assert.Equal(expected, WebPlatformLocalizationService.LanguageOfCode(code));

    [Fact]
    public void A_start_language_without_texts_stays_and_finds_no_text_until_the_platform_switches()
    {
        // The asset has no Japanese text. At start such a language is kept and finds nothing,
        // while the same code arriving later as a change ends in Russian.
        _platform.Language = "ja";
        _platform.IsSdkReady = true;
        var (service, save, switched) = Localization();
        _session.Host.RunFrames(2);
        Assert.Equal(BxLanguage.Japanese, service.GetCurrentLanguage());
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("Main/Level"));

        // French has only its first text: without fallback the other keys are simply absent.
        _platform.ChangeLanguage("fr");
        Assert.Equal("Niveau", service.GetTextByKey("Main/Level"));
        Assert.Equal("UNKNOWN KEY", service.GetTextByKey("Main/Hello"));

        // A language without texts becomes Russian, and that is saved too.
        _platform.ChangeLanguage("ja");
        Assert.Equal(BxLanguage.Russian, service.GetCurrentLanguage());
        Assert.Equal(new[] { BxLanguage.French, BxLanguage.Russian }, switched);
        // The language that took effect is saved, so the second entry is Russian and not Japanese.
        Assert.Equal(new object?[] { "French", "Russian" }, save.SavesOf("CurrentLanguage"));
    }

    [Fact]
    public void A_saved_language_wins_over_the_platforms()
    {
        _platform.Language = "en";
        _platform.IsSdkReady = true;
        var (service, _, _) = Localization(saved: "Russian");
        _session.Host.RunFrames(2);
        Assert.Equal("Уровень", service.GetTextByKey("Main/Level"));
        // Steps in the order of the asset: English, Russian, French. French stays current despite
        // its missing texts, since this service does not fall back to English.
        service.NextLanguage();
        Assert.Equal(BxLanguage.French, service.GetCurrentLanguage());
    }
}

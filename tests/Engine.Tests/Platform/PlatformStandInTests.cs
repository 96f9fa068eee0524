/*
 * Checks three platform services: turning locale codes into languages, opening web links, and a
 * rewarded video's life cycle. The language and link tests call static methods directly and
 * replace the outside world with a dictionary or a list. The advertisement test runs a
 * HeadlessHost for stretches of time, because the module's state and events move on as the host
 * runs.
 */
using Engine.Loop;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PlatformStandInTests
{
    /// <summary>
    /// The codes cover underscore and hyphen, an encoding after a dot and a modifier after @.
    /// Chinese needs more than its first two letters: TW gives Traditional, Hans gives Simplified
    /// and a bare zh stays general. C, POSIX, empty and unlisted codes give Unknown and do not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("en_GB", SystemLanguage.English)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("uk_UA.utf8", SystemLanguage.Ukrainian)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void A_locale_code_gives_its_language(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    [Fact]
    public void The_environment_is_read_in_the_posix_order()
    {
        // LC_ALL ranks first, then LC_MESSAGES, then LANG. An empty LC_ALL counts as unset, so
        // French wins here until LC_ALL gets a value.
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8", ["LC_MESSAGES"] = "fr_FR", ["LC_ALL"] = "" };
        Assert.Equal(SystemLanguage.French, SystemLanguages.FromEnvironment(n => env.GetValueOrDefault(n)));
        env["LC_ALL"] = "ru_RU";
        Assert.Equal(SystemLanguage.Russian, SystemLanguages.FromEnvironment(n => env.GetValueOrDefault(n)));
        Assert.Equal(SystemLanguage.Unknown, SystemLanguages.FromEnvironment(_ => null));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a?b=c  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=game", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_handed_to_the_browser(string? url, bool opened)
    {
        var handed = new List<Uri>();
        // Opener is static and shared with whatever else runs in the process, so the old one is
        // put back in finally even when an assertion fails.
        var previous = ExternalLinks.Opener;
        ExternalLinks.Opener = handed.Add;
        try
        {
            Assert.Equal(opened, ExternalLinks.Open(url));
            // The return value alone is not enough: a refused address must not reach the opener,
            // and an accepted one must reach it exactly once.
            Assert.Equal(opened ? 1 : 0, handed.Count);
        }
        finally
        {
            ExternalLinks.Opener = previous;
        }
    }

    [Fact]
    public void The_advertisement_sdk_gets_ready_loads_a_video_and_loads_the_next_after_each_one()
    {
        using var host = new HeadlessHost();
        var sdk = host.Runtime.GetModule<AdvertisementSdk>();
        var notes = new List<string>();
        sdk.AdAvailable += i => notes.Add("available");
        sdk.AdStarted += i => notes.Add("started");
        sdk.AdFinished += i => notes.Add("finished " + i.Result + " " + i.Placement);
        Assert.False(sdk.IsReady);
        // ShowRewarded answers with a code: 1 before the module is ready, 0 when the request is
        // taken, and 2 for another request while the first is still under way.
        Assert.Equal(1, sdk.ShowRewarded("early"));

        host.RunSeconds(0.6f);
        Assert.True(sdk.IsReady && sdk.IsRewardedLoaded);
        Assert.Equal(0, sdk.ShowRewarded("revive"));
        Assert.Empty(notes); // never inside the request
        Assert.Equal(2, sdk.ShowRewarded("twice"));
        host.RunSeconds(5.1f);
        // The order matters, and so does what is missing: the refused "early" and "twice" requests
        // leave no trace, so a refusal is not queued for later.
        Assert.Equal(new[] { "available", "started", "finished watched revive" }, notes);
        // A video is used up by showing it. The next one loads by itself, without a call from
        // here, and is there after a further 2.1 s.
        Assert.False(sdk.IsRewardedLoaded);
        host.RunSeconds(2.1f);
        Assert.True(sdk.IsRewardedLoaded);
    }
}

using System.Diagnostics;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;

namespace Desktop;

/// <summary>The phone platform's stand-ins as the desktop sets them up: the system language, how rewarded videos end,
/// the browser for web links, and a fixture scene that asks for a rewarded video.</summary>
internal static class DesktopPlatform
{
    /// <summary>A screen with one button that asks the advertisement service for a rewarded video (--scene AdFixture).</summary>
    public const string AdFixtureSceneName = "AdFixture";

    public static void Install(EngineRuntime runtime, DesktopOptions options, bool window)
    {
        Application.SystemLanguage = options.Language ?? SystemLanguages.FromEnvironment();
        runtime.GetModule<AdvertisementSdk>().Outcome = options.Ads ?? (window ? AdOutcome.Player : AdOutcome.Watched);
        if (window) ExternalLinks.Opener = OpenInBrowser;
        runtime.Scenes.RegisterBuilder(AdFixtureSceneName, BuildAdFixture);
    }

    public static bool TryParseAds(string value, out AdOutcome outcome, out string? error)
    {
        error = null;
        outcome = AdOutcome.Watched;
        foreach (var candidate in Enum.GetValues<AdOutcome>())
        {
            if (!string.Equals(candidate.ToString(), value, StringComparison.OrdinalIgnoreCase)) continue;
            outcome = candidate;
            return true;
        }
        error = $"--ads wants player, watched, canceled, fail, none or unready, not '{value}'";
        return false;
    }

    public static bool TryParseLanguage(string value, out SystemLanguage language, out string? error)
    {
        error = null;
        language = SystemLanguages.FromLocale(value);
        if (language != SystemLanguage.Unknown) return true;
        error = $"--language wants a language code such as en, ru, de or pt_BR, not '{value}'";
        return false;
    }

    private static void OpenInBrowser(Uri address)
    {
        try
        {
            // The address is handed over as one argument, never through a shell.
            Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[LINK] Could not open a browser for {address.AbsoluteUri}: {e.Message}");
        }
    }

    private static void BuildAdFixture(Scene scene)
    {
        // Paced as the game's root paces the game: a display without vertical sync would otherwise run it as fast as
        // the machine allows, and a second of video would last an unknown number of frames.
        Application.TargetFrameRate = 60;
        var container = new BxContainer();
        var ads = new AdsService();
        container.Bind<IAdsService>(ads);
        container.Inject();

        var screen = UiFixtureScreen.Build(scene);
        screen.Heading.Content = "Награда";
        screen.ButtonLabel.Content = "Watch a video";
        screen.Toggle.SceneObject.SetActive(false);
        screen.Slider.SceneObject.SetActive(false);
        screen.Button.OnClick.AddListener(() =>
        {
            if (!ads.IsAdReady(AdType.Reward)) Console.WriteLine("Ad fixture: no rewarded video is ready");
            RewardedVideoRequest.Show(ads, null, "fixture",
                onReward: () => Console.WriteLine("Ad fixture: reward earned"),
                onEnd: () => Console.WriteLine("Ad fixture: no reward"),
                ownerDestroyed: screen.Canvas.DestroyToken);
        });
    }
}

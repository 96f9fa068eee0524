/*
 * Boots the game's own scene without a display and checks that the platform services work together
 * with the shipped assets. Each test launches a GameBoot, lets some game time pass, resolves
 * services from the static context container and looks at what they leave behind: audio sources in
 * the persistent scene, the haptics device, the log and the analytics file. The container is read
 * only after Launch, since booting is what fills it.
 */
using _Client_.Scripts;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Game.Tests.Support;

namespace Game.Tests.Platform;

/// <summary>The real context scene, booted headless over a fresh data folder, with the platform services in it.</summary>
public sealed class PlatformBootTests : IDisposable
{
    private readonly GameBoot _boot = new("game-platform");

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void AfterBootTheSwitchesAreLoadedAndSoundAndHapticsPlayFromTheGamesAssets()
    {
        var host = _boot.Launch();
        host.RunFrames(3);
        var container = BxContextRoot.Container!;
        var settings = container.Resolve<SettingsService>()!;
        var audio = container.Resolve<AudioService>()!;
        var vibrations = container.Resolve<VibrationsService>()!;
        // The data folder is new, so no switch has been saved and all three read on.
        Assert.True(settings.IsMusic && settings.IsSound && settings.IsVibration);

        audio.PlaySFX(BxTags.Audio__Pistol);
        audio.PlayMusic(BxTags.Music__Battle_01);
        vibrations.Play(VibrationPlacement.PickupGem);

        var persistent = host.Scenes.Persistent;
        // The sound effect plays on the first child under the audio root, while music has an
        // object of its own.
        var source = persistent.Find("[AUDIO_SOURCE_ROOT]")!.Transform.GetChild(0).SceneObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(persistent.Find("[MUSIC_AUDIO_SOURCE]")!.GetComponent<AudioSource>()!.IsPlaying);
        // Selection is the pattern the shipped table gives to PickupGem, so the request went
        // through the real database to the device.
        Assert.Equal(HapticPreset.Selection, host.Runtime.GetModule<HapticsDevice>().LastPreset);
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);

        // Music must stop within the call itself; no frame is run before the check.
        settings.SetMusicState(false);
        Assert.False(persistent.Find("[MUSIC_AUDIO_SOURCE]")!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void AfterBootTheAdvertisementsTextsReviewAndAnalyticsFileAreConnected()
    {
        var host = _boot.Launch();
        // The advertisements load over game time, so a second has to pass before they can report
        // ready.
        host.RunSeconds(1f);
        var container = BxContextRoot.Container!;

        var ads = container.Resolve<_Client_.Scripts.Interfaces.IAdsService>()!;
        Assert.True(ads.IsInitialized);
        Assert.Equal(1f, ads.GetLoadValue());
        Assert.True(ads.IsAdReady(AdType.Reward));
        var texts = container.Resolve<Brivex.Localization.Runtime.IBxLocalizationService>()!;
        Assert.Equal("Level", texts.GetTextByKey("Main/Level"));
        Assert.False(container.Resolve<IIAReviewService>()!.IsRateUsCompleted());

        // The mobile provider is registered: an event reaches the analytics file of the data folder.
        container.Resolve<Brivex.Analytics.Runtime.IBxAnalyticsService>()!
            .SendCustomAnalyticsEvent(new _Client_.Scripts.Services.Analytics.TutorialAnalyticsEvent("01_Move"));
        // The battle may already have sent its first level-up's events; this one is the last line.
        var line = File.ReadAllLines(Path.Combine(_boot.DataFolder, "analytics.jsonl"))[^1];
        // Only the end of the line is compared, which leaves out whatever the file writes before
        // the event name.
        Assert.EndsWith("\"event\":\"tutorial\",\"parameters\":{\"step_name\":\"01_Move\"}}", line);
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}

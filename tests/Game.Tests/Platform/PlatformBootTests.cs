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
        Assert.True(settings.IsMusic && settings.IsSound && settings.IsVibration);

        audio.PlaySFX(BxTags.Audio__Pistol);
        audio.PlayMusic(BxTags.Music__Battle_01);
        vibrations.Play(VibrationPlacement.PickupGem);

        var persistent = host.Scenes.Persistent;
        var source = persistent.Find(AudioService.AudioSourceRootName)!.Transform.GetChild(0).SceneObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(persistent.Find(AudioService.MusicAudioSourceName)!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(HapticPreset.Selection, host.Runtime.GetModule<HapticsDevice>().LastPreset);
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);

        settings.SetMusicState(false);
        Assert.False(persistent.Find(AudioService.MusicAudioSourceName)!.GetComponent<AudioSource>()!.IsPlaying);
    }
}

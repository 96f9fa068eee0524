using _Client_.Scripts;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Engine.Audio;
using Engine.Loop;
using Engine.Platform;

namespace Game.Tests.Platform;

/// <summary>The real context scene, booted headless over a fresh data folder, with the platform services in it.</summary>
public sealed class PlatformBootTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "game-platform-" + Guid.NewGuid().ToString("N"));
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;
    private readonly HeadlessHost _host = new();

    public PlatformBootTests()
    {
        Directory.CreateDirectory(_dataFolder);
        Application.DataPath = _dataFolder;
        _sink = Log.AddSink(_logged.Add);
    }

    public void Dispose()
    {
        _host.Dispose();
        _sink.Dispose();
        Application.DataPath = "";
        Application.TargetFrameRate = -1;
        SocialPlatform.Current = new SocialPlatform();
        BxDebug.SetDebug(true);
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    [Fact]
    public void AfterBootTheSwitchesAreLoadedAndSoundAndHapticsPlayFromTheGamesAssets()
    {
        var root = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(_host.Runtime, GameContent.Load(root), root);
        _host.LoadScene("Context");
        _host.RunFrames(3);
        var container = BxContextRoot.Container!;
        var settings = container.Resolve<SettingsService>()!;
        var audio = container.Resolve<AudioService>()!;
        var vibrations = container.Resolve<VibrationsService>()!;
        Assert.True(settings.IsMusic && settings.IsSound && settings.IsVibration);

        audio.PlaySFX(BxTags.Audio__Pistol);
        audio.PlayMusic(BxTags.Music__Battle_01);
        vibrations.Play(VibrationPlacement.PickupGem);

        var persistent = _host.Scenes.Persistent;
        var source = persistent.Find("[AUDIO_SOURCE_ROOT]")!.Transform.GetChild(0).SceneObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(persistent.Find("[MUSIC_AUDIO_SOURCE]")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(HapticPreset.Selection, _host.Runtime.GetModule<HapticsDevice>().LastPreset);
        Assert.DoesNotContain(_logged, e => e.Level is LogLevel.Error or LogLevel.Exception);

        settings.SetMusicState(false);
        Assert.False(persistent.Find("[MUSIC_AUDIO_SOURCE]")!.GetComponent<AudioSource>()!.IsPlaying);
    }
}

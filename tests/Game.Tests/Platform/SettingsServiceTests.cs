/*
 * Checks how the music, sound and vibration switches are loaded, changed, saved and announced.
 * Launch subscribes to the three events and composes the service, but loading happens only once
 * the host runs frames and the save service is ready. Tests therefore step the host before they
 * rely on loaded values, and many then clear _raised to see only later events.
 */
using _Client_.Scripts.Services;
using Game.Tests.Support;

namespace Game.Tests.Platform;

public sealed class SettingsServiceTests : IDisposable
{
    private readonly SessionFixture _session = new();
    /// <summary>
    /// Every announcement as "name value" in the order raised, so one comparison checks the values,
    /// the order and the count.
    /// </summary>
    private readonly List<string> _raised = new();

    public void Dispose() => _session.Dispose();

    private SettingsService Launch(ISaveService? save = null)
    {
        var settings = new SettingsService();
        // Subscribed before the store is ready, as the audio service does in its own Init.
        settings.OnMusicChanged += on => _raised.Add($"music {on}");
        settings.OnSoundChanged += on => _raised.Add($"sound {on}");
        settings.OnVibrationChanged += on => _raised.Add($"vibration {on}");
        SessionFixture.Compose(c =>
        {
            c.Bind(save ?? new SaveService());
            c.Bind(settings);
        });
        return settings;
    }

    [Fact]
    public void AFirstLaunchEndsWithEverySwitchOnAndAnnouncesAllThreeOnce()
    {
        var settings = Launch();
        Assert.Empty(_raised);

        // One frame is enough to load; the extra ones would show a second announcement if loading
        // ran again.
        _session.Host.RunFrames(3);

        Assert.Equal(["music True", "sound True", "vibration True"], _raised);
        Assert.True(settings.IsMusic && settings.IsSound && settings.IsVibration);
    }

    [Theory]
    [InlineData("IsMusicOn", "music False")]
    [InlineData("IsSoundOn", "sound False")]
    [InlineData("IsVibrationOn", "vibration False")]
    public void ASwitchSavedOffIsLoadedOffAndAnnouncedSo(string key, string expected)
    {
        _session.Store.SetBool(key, false);
        // Written straight to the store before the service exists, as if an earlier launch had
        // left it there.
        _session.Store.Flush();

        Launch();
        _session.Host.Step();

        Assert.Contains(expected, _raised);
        // The two switches without a saved value must still load as on.
        Assert.Equal(2, _raised.Count(r => r.EndsWith("True")));
    }

    [Fact]
    public void LoadingWaitsForTheStoreAndOverwritesChangesMadeMeanwhile()
    {
        _session.Store.SetBool("IsMusicOn", false);
        var store = new LateSaveService();
        var settings = Launch(store);
        // Before loading the switches read on, and a change is not announced by loading yet.
        Assert.True(settings.IsMusic);
        // This sets what loading will replace: the store holds false for music, so the value turns
        // false once the store is ready.
        settings.IsMusic = true;
        _session.Host.RunFrames(5);
        Assert.Empty(_raised);

        store.Ready = true;
        _session.Host.Step();

        Assert.False(settings.IsMusic);
        Assert.Equal(["music False", "sound True", "vibration True"], _raised);
    }

    [Fact]
    public void EverySetSavesAndAnnouncesEvenWithoutAChange()
    {
        var settings = Launch();
        _session.Host.Step();
        _raised.Clear();

        // Music is already on, yet the call must still raise its event and write its key.
        settings.SetMusicState(true);
        settings.SetSoundState(false);
        settings.SetVibrationsState(false);

        Assert.Equal(["music True", "sound False", "vibration False"], _raised);
        // Each default is the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.True(_session.Store.GetBool("IsMusicOn", false));
        Assert.False(_session.Store.GetBool("IsSoundOn", true));
        // The set methods flush at once, so a choice survives even if the game closes right after.
        Assert.False(_session.Store.HasUnflushedWrites);

        _session.Relaunch();
        var next = Launch();
        _session.Host.Step();
        Assert.False(next.IsSound);
        Assert.False(next.IsVibration);
    }

    [Fact]
    public void ThePropertySettersNeitherSaveNorAnnounce()
    {
        var settings = Launch();
        _session.Host.Step();
        _raised.Clear();

        settings.IsSound = false;

        Assert.Empty(_raised);
        // The missing key also shows that loading a default does not write it to the store.
        Assert.False(_session.Store.HasKey("IsSoundOn"));
    }
}

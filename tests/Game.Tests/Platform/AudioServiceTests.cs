/*
 * Tests AudioService inside a composed session: how sound effects share a growing pool of sources,
 * how loops are held and stopped, and how music and the sound and music settings interact. Launch
 * binds a database of test clips, the save and settings services and the audio service, then steps
 * the host once. Tests then call the service and look at the scene objects it made, through
 * Sources and Music. Clip lengths are chosen against the stepped time, so that a sound is known to
 * be over or still playing at each check. The last test swaps in the game's own audio asset.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Platform;

public sealed class AudioServiceTests : IDisposable
{
    private static readonly BxTag Shot = new("11111111-0000-0000-0000-000000000001", "Audio/Shot");
    private static readonly BxTag Roar = new("11111111-0000-0000-0000-000000000002", "Audio/Roar");
    private static readonly BxTag Rotor = new("11111111-0000-0000-0000-000000000003", "Audio/Rotor");
    private static readonly BxTag Tune = new("11111111-0000-0000-0000-000000000004", "Music/Tune");
    private static readonly BxTag Unknown = new("11111111-0000-0000-0000-00000000000f", "Audio/Unknown");

    // 0.05 s: over after 3 frames. 10 s: playing for the whole test.
    private static readonly AudioClip ShortClip = Clip("Short", 0.05f);
    private static readonly AudioClip LongClip = Clip("Long", 10f);
    private static readonly AudioClip RotorClip = Clip("Rotor", 1f);
    private static readonly AudioClip TuneClip = Clip("Tune", 4f);

    private readonly SessionFixture _session = new();
    /// <summary>
    /// Assigned by Launch or by the last test's own composition, so it may be used only after one
    /// of them has run.
    /// </summary>
    private SettingsService _settings = null!;

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// The samples are left at zero, since only the length matters: seconds times the default rate
    /// gives the sample count, and so how long a source counts as playing.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * AudioClip.DefaultSampleRate)]);

    private static AudioSource Template()
    {
        // Detached, as a template's prototype is: it never plays itself.
        var o = new SceneObject("Audio Source", null);
        return o.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Passing the entries in lets a test control their order, which matters when two share a tag.
    /// The single step lets the host run a frame before the test touches the service.
    /// </summary>
    private AudioService Launch(params AudioData[] entries)
    {
        var audio = new AudioService();
        _settings = new SettingsService();
        SessionFixture.Compose(c =>
        {
            c.Bind(new AudioDatabase(Template(), entries));
            c.Bind<ISaveService>(new SaveService());
            c.Bind(_settings);
            c.Bind(audio);
        });
        _session.Host.Step();
        return audio;
    }

    /// <summary>
    /// One entry for each behaviour: a one-shot that ends within a few frames, a long one with its
    /// own volume of 0.4, a one-second loop, and a tune for the music source. The tests rely on
    /// these lengths and on the volume.
    /// </summary>
    private AudioService LaunchDefault() => Launch(
        new AudioData(Shot, ShortClip),
        new AudioData(Roar, LongClip, customSettings: true, volume: 0.4f),
        new AudioData(Rotor, RotorClip, loop: true),
        new AudioData(Tune, TuneClip));

    /// <summary>
    /// Looks in the persistent scene, so finding the root there also shows that it is not tied to a
    /// scene that gets unloaded. It can be read only after a launch.
    /// </summary>
    private Transform SourceRoot => _session.Host.Scenes.Persistent.Find("[AUDIO_SOURCE_ROOT]")!.Transform;

    /// <summary>
    /// Follows the order of the root's children, so Sources[0] is the source made first. The tests
    /// use these positions to tell which source a sound was given.
    /// </summary>
    private List<AudioSource> Sources => SourceRoot.Children.Select(c => c.SceneObject.GetComponent<AudioSource>()!).ToList();

    private AudioSource Music => _session.Host.Scenes.Persistent.Find("[MUSIC_AUDIO_SOURCE]")!.GetComponent<AudioSource>()!;

    [Fact]
    public void ItsObjectsOutliveSceneUnloadsAndTheFirstSoundMakesTheFirstSource()
    {
        var audio = LaunchDefault();
        // The pool starts empty, while the music source already exists, set to loop and silent
        // until it is given a tune.
        Assert.Empty(Sources);
        Assert.True(Music.Loop);
        Assert.False(Music.PlayOnAwake);
        Assert.False(Music.IsPlaying);

        audio.PlaySFX(Shot);

        var source = Assert.Single(Sources);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void ASoundGoesToTheFirstIdleSourceAndANewOneIsMadeOnlyWhenAllPlay()
    {
        var audio = LaunchDefault();
        audio.PlaySFX(Roar);
        audio.PlaySFX(Roar);
        audio.PlaySFX(Shot);
        Assert.Equal(3, Sources.Count);
        Assert.Equal(0.4f, Sources[0].Volume);
        _session.Host.RunFrames(4); // the shot is over

        // The two roars still play in sources 0 and 1, so the search has to reach the finished
        // shot's source at index 2.
        Assert.Same(Sources[2], audio.GetAudioSource(out var index));
        Assert.Equal(2, index);

        // The roar takes the idle source 2, after which three roars are playing and the shot needs
        // a fourth source.
        audio.PlaySFX(Roar);
        audio.PlaySFX(Shot);
        Assert.Equal(4, Sources.Count);
        Assert.True(Sources.All(s => s.IsPlaying));
    }

    [Fact]
    public void Of_several_idle_sources_the_first_takes_the_next_sound()
    {
        var audio = LaunchDefault();
        audio.PlaySFX(Roar);
        audio.PlaySFX(Shot);
        audio.PlaySFX(Shot);
        _session.Host.RunFrames(4); // both shots are over; the roar still plays in the first source

        // Sources 1 and 2 are both idle, so this tells "first idle" apart from "any idle" or "last
        // used".
        Assert.Same(Sources[1], audio.GetAudioSource(out var index));
        Assert.Equal(1, index);
        audio.PlaySFX(Shot);
        Assert.True(Sources[1].IsPlaying);
        Assert.False(Sources[2].IsPlaying);
        Assert.Equal(3, Sources.Count);
    }

    [Fact]
    public void ALoopingSoundHoldsItsSourceUntilStoppedByItsTag()
    {
        var audio = LaunchDefault();
        audio.PlaySFX(Rotor);
        _session.Host.RunSeconds(2f); // longer than the clip: it loops
        Assert.True(Sources[0].IsPlaying);

        audio.PlaySFX(Shot);
        // The loop never gives its source back by itself, so the shot cannot reuse it and a second
        // source is made.
        Assert.Equal(2, Sources.Count);

        audio.Stop(Shot); // not looping: nothing
        audio.Stop(Unknown);
        Assert.True(Sources[0].IsPlaying);

        audio.Stop(Rotor);
        Assert.False(Sources[0].IsPlaying);
        // A stopped loop's source counts as idle again and is first in line for the next sound.
        Assert.Same(Sources[0], audio.GetAudioSource(out _));
    }

    [Fact]
    public void ALoopingSoundPlayedAgainReusesItsSourceSoOneStopEndsIt()
    {
        var audio = LaunchDefault();
        audio.PlaySFX(Rotor);
        audio.PlaySFX(Rotor);

        var source = Assert.Single(Sources);
        // Checks voices as well as sources: a second play on the same source could still stack a
        // second voice on top of the first.
        Assert.Equal(1, source.VoiceCount);

        audio.Stop(Rotor);
        Assert.DoesNotContain(Sources, s => s.IsPlaying);
    }

    [Fact]
    public void SwitchingSoundOffStopsLoopsAndSilencesEffectsUntilTheNextPlay()
    {
        var audio = LaunchDefault();
        audio.PlaySFX(Rotor);
        audio.PlaySFX(Roar);

        _settings.SetSoundState(false);
        Assert.False(Sources[0].IsPlaying);
        Assert.True(Sources[1].IsPlaying); // one-shots already playing are not cut

        // Source 0 is idle by now, so a roar that did play would land there without raising the
        // count. The later check that source 0 is silent catches that case.
        audio.PlaySFX(Roar);
        Assert.Equal(2, Sources.Count);

        _settings.SetSoundState(true);
        Assert.False(Sources[0].IsPlaying); // the loop does not resume
        audio.PlaySFX(Rotor);
        Assert.True(Sources[0].IsPlaying);
    }

    [Fact]
    public void MusicSetWhileOffStartsWhenMusicIsSwitchedOn()
    {
        var audio = LaunchDefault();
        _settings.SetMusicState(false);

        audio.PlayMusic(Tune);
        // The clip is assigned although nothing plays, and this is what lets the switch below
        // start the tune without another PlayMusic call.
        Assert.Same(TuneClip, Music.Clip);
        Assert.False(Music.IsPlaying);

        _settings.SetMusicState(true);
        Assert.True(Music.IsPlaying);
        _session.Host.RunSeconds(5f); // past the clip's end: the music loops
        Assert.True(Music.IsPlaying);

        audio.StopMusic();
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void ATagWithoutAnEntryIsReportedOnceAndPlaysNothing()
    {
        var audio = LaunchDefault();
        // Sets a known clip first, so the check below can show that an unknown music tag leaves
        // the current tune in place.
        audio.PlayMusic(Tune);

        audio.PlaySFX(Unknown);
        audio.PlaySFX(Unknown);
        // A null tag must not throw; it is reported like an unknown one, under the name 'no tag'.
        audio.PlaySFX(null!);
        audio.PlayMusic(Unknown);

        Assert.Empty(Sources);
        Assert.Same(TuneClip, Music.Clip);
        var errors = _session.Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Single demands exactly one match, so the second play of the same unknown tag must not
        // log again. Matching on "PlaySFX:" leaves a report from PlayMusic out of the count.
        Assert.Single(errors, m => m.Contains("PlaySFX: 'Audio/Unknown' has no entry in the Audio asset"));
        Assert.Single(errors, m => m.Contains("'no tag'"));
    }

    [Fact]
    public void TheLaterOfTwoEntriesForOneTagWins()
    {
        var audio = Launch(new AudioData(Rotor, ShortClip, loop: true), new AudioData(Rotor, RotorClip, loop: true));

        audio.PlaySFX(Rotor);

        // Checked both in the lookup and on the source that plays, so the two cannot disagree
        // about which entry won.
        Assert.Same(RotorClip, audio.GetAudioData(Rotor)!.AudioClip);
        Assert.Same(RotorClip, Sources[0].Clip);
    }

    [Fact]
    public void EachPlayedSoundIsLoggedByNameWhileDebugOutputIsOn()
    {
        var audio = LaunchDefault();
        // The debug switch is static, so its earlier value is kept and restored in the finally
        // block even when a play throws.
        var was = BxDebug.IsDebug;
        try
        {
            BxDebug.SetDebug(true);
            audio.PlaySFX(Shot);
            BxDebug.SetDebug(false);
            audio.PlaySFX(Shot);
        }
        finally
        {
            BxDebug.SetDebug(was);
        }

        // The shot was played twice but only once with debug output on, so exactly one line is
        // expected.
        Assert.Single(_session.Logged, e => e.Message == "Play Audio: <color=red>Audio/Shot</color>");
    }

    [Fact]
    public void TheGamesAssetPlaysAClipForEverySoundAndMusicTag()
    {
        var database = SharedContent.Real.GetAsset<AudioDatabase>("db_audio");
        // Collects the tags by reflection from the field names, so a newly generated sound or
        // music tag is covered without touching this test. GetValue takes null because the fields
        // are static.
        var tags = typeof(Brivex.Generated.BxTags).GetFields()
            .Where(f => f.Name.StartsWith("Audio__", StringComparison.Ordinal) || f.Name.StartsWith("Music__", StringComparison.Ordinal))
            .Select(f => (BxTag)f.GetValue(null)!)
            .ToList();
        // Without this check a changed name prefix would give an empty list, and the loop below
        // would pass without testing anything.
        Assert.NotEmpty(tags);
        var audio = new AudioService();
        _settings = new SettingsService();
        SessionFixture.Compose(c =>
        {
            c.Bind(database);
            c.Bind<ISaveService>(new SaveService());
            c.Bind(_settings);
            c.Bind(audio);
        });
        _session.Host.Step();

        foreach (var tag in tags)
        {
            var entry = audio.GetAudioData(tag);
            Assert.True(entry is not null, $"{tag} has no entry");
            // The clip must bear the tag's own name, which catches an entry that exists but points
            // to another sound.
            Assert.Equal(tag._Name, entry.AudioClip!.Name);
        }
        audio.PlaySFX(Brivex.Generated.BxTags.Audio__Helicopter);
        audio.PlayMusic(Brivex.Generated.BxTags.Music__Battle_01);
        _session.Host.RunSeconds(1.5f);

        Assert.True(Sources[0].IsPlaying && Sources[0].Loop);
        Assert.True(Music.IsPlaying);
        Assert.DoesNotContain(_session.Logged, e => e.Level == LogLevel.Error);
    }
}

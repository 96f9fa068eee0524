/*
 * Plays sounds through AudioSource components on a headless host and checks how long voices last,
 * which volume they get and what happens when the output device fails. Frames advance the time,
 * and the silent output lets the tests read the volume of a voice without any hardware. The
 * remaining tests cover the clip library: the game's own clips, repeatable synthesis, note pitches
 * and error messages. Warnings are collected through a log sink that lives as long as the test.
 */
using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private const float Frame = 0.125f;
    private readonly HeadlessHost _host = new(Frame);
    private readonly List<Log.Entry> _warnings = new();
    private readonly IDisposable _sink;

    public AudioTests()
    {
        _host.Scenes.CreateScene("Test");
        _sink = Log.AddSink(e => { if (e.Level >= LogLevel.Warning) _warnings.Add(e); });
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The sample count is seconds times the sample rate, with a fraction cut off. The samples are
    /// all zero, since these tests only need a length.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * AudioClip.DefaultSampleRate)]);

    private AudioSource Source() => new SceneObject("Speaker", _host.Scenes.ActiveScene).AddComponent<AudioSource>();

    [Fact]
    public void A_looping_source_plays_until_stopped_and_a_one_shot_ends_after_its_length()
    {
        var music = Source();
        music.Clip = Clip("Loop", 0.5f);
        music.Loop = true;
        var sfx = Source();

        music.Play();
        sfx.PlayOneShot(Clip("Shot", 0.3f));
        Assert.True(music.IsPlaying);
        Assert.True(sfx.IsPlaying);

        // Two frames, 0.25 s, lie within the 0.3 s shot; the third reaches 0.375 s and ends it.
        _host.RunFrames(2);
        Assert.True(sfx.IsPlaying);
        _host.Step();
        Assert.False(sfx.IsPlaying);

        // Forty frames are five seconds, ten times the length of the looping clip.
        _host.RunFrames(40);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void One_source_plays_several_sounds_at_once_and_stop_ends_them_all()
    {
        var source = Source();
        source.Clip = Clip("Engine", 1f);
        source.Play();
        source.PlayOneShot(Clip("A", 0.2f));
        source.PlayOneShot(Clip("B", 0.6f), 0.5f);
        // The source's own clip and the two one-shots each take a voice; a one-shot does not
        // replace what is playing.
        Assert.Equal(3, source.VoiceCount);

        _host.RunFrames(2);
        // At 0.25 s only the 0.2 s clip has run out. Stop then ends the remaining one-shot
        // together with the main clip.
        Assert.Equal(2, source.VoiceCount);
        source.Stop();
        Assert.Equal(0, source.VoiceCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_mute_and_master_volume_reach_the_playing_voices_by_the_end_of_the_frame()
    {
        // The headless host plays into the silent output, and the cast gives access to VolumeOf.
        var output = (SilentAudioOutput)_host.Runtime.GetModule<AudioSystem>().Output;
        var source = Source();
        source.Clip = Clip("Hum", 1f);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("Ping", 1f), 0.5f);
        var voices = new List<AudioVoice>();
        // Voices are looked up by number, which relies on the output counting from 1 in order of
        // starting: 1 is Hum, 2 is Ping.
        for (var id = 1; id <= 2; id++) voices.Add(new AudioVoice(id));
        // A one-shot's own volume is multiplied by that of its source: 0.5 · 0.5 = 0.25.
        Assert.Equal([0.5f, 0.25f], voices.Select(v => output.VolumeOf(v)!.Value));

        source.Mute = true;
        // The mute is checked after a frame has run, by which time it must have reached both
        // voices.
        _host.Step();
        Assert.Equal([0f, 0f], voices.Select(v => output.VolumeOf(v)!.Value));
        source.Mute = false;
        _host.Runtime.GetModule<AudioSystem>().MasterVolume = 0.5f;
        // No frame runs here, so setting the master volume must itself pass on the new volumes,
        // the lifted mute included: 0.5 · 0.5 = 0.25 and 0.25 · 0.5 = 0.125.
        Assert.Equal([0.25f, 0.125f], voices.Select(v => output.VolumeOf(v)!.Value));
    }

    [Fact]
    public void A_copied_source_keeps_its_settings_but_not_its_sounds()
    {
        var template = Source();
        template.Clip = Clip("Step", 1f);
        template.Volume = 0.3f;
        template.Loop = true;
        template.Pitch = 1.5f;
        // The template is playing when it is copied; otherwise the silence of the copy would prove
        // nothing.
        template.Play();

        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<AudioSource>()!;
        // The clip is shared between original and copy rather than duplicated.
        Assert.Same(template.Clip, copy.Clip);
        Assert.Equal((0.3f, true, 1.5f), (copy.Volume, copy.Loop, copy.Pitch));
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void A_failing_device_falls_back_to_silence_and_logs_once()
    {
        var audio = _host.Runtime.GetModule<AudioSystem>();
        // An exception while opening a device is caught and reported as false, and the system
        // stays on silence.
        Assert.False(audio.TryUseOutput(() => throw new InvalidOperationException("no device")));
        Assert.True(audio.IsSilent);

        audio.UseOutput(new BrokenOutput());
        var source = Source();
        source.Clip = Clip("Loop", 1f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("Shot", 1f));
        // The broken output throws on every playback call, so these calls and frames must get past
        // the failure without an exception reaching the test.
        _host.RunFrames(2);

        Assert.True(audio.IsSilent);
        // The looping source still counts as playing after the change to the silent output.
        Assert.True(source.IsPlaying);
        // The list covers the whole test, so both device failures together may leave only one
        // warning.
        Assert.Single(_warnings);
    }

    [Fact]
    public void Every_sound_tag_of_the_game_has_a_distinct_audible_clip()
    {
        var library = AudioClipLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content", "audio", "clips.json"));
        string[] tags =
        [
            "Audio/Pickup Experience", "Audio/Pickup Magnet", "Audio/Pickup MedKit", "Audio/Pickup Dynamit", "Audio/Death",
            "Audio/Helicopter", "Audio/Click", "Audio/Level Up", "Audio/Buy Station", "Audio/Damage", "Audio/Death Zombie",
            "Audio/Pistol", "Music/Battle_01", "Music/Battle_02", "Music/Battle_03", "Music/Hub_01",
        ];
        // A clip is identified by its number of samples and the sum of their absolute values; two
        // tags with the same pair count as the same sound.
        var fingerprints = new HashSet<(int, long)>();
        foreach (var tag in tags)
        {
            var clip = library[tag];
            Assert.Equal(44100, clip.SampleRate);
            var samples = clip.Samples.Span;
            var peak = 0;
            // A long is needed: eight seconds at 44100 samples per second and near full level
            // would add up to far more than an int holds.
            long sum = 0;
            foreach (var s in samples)
            {
                // The sample is widened to int first, because Math.Abs on a short throws for
                // -32768.
                peak = Math.Max(peak, Math.Abs((int)s));
                sum += Math.Abs((int)s);
            }
            // The limit is a tenth of full scale, 32767 / 10 = 3276 in whole numbers.
            Assert.True(peak > short.MaxValue / 10, $"{tag} is nearly silent");
            Assert.True(fingerprints.Add((samples.Length, sum)), $"{tag} sounds like another clip");
        }
        Assert.True(library["Audio/Helicopter"].LoopHint);
        Assert.True(library["Music/Hub_01"].Length > 8f);
        Assert.True(library["Audio/Click"].Length < 0.1f);
    }

    [Fact]
    public void Synthesis_is_repeatable_and_notes_have_their_pitch()
    {
        // Noise is the wave most likely to differ between two runs, so equal samples show that its
        // random values are repeatable.
        const string json = """{ "clips": [ { "name": "Tune", "layers": [ { "wave": "noise", "notes": "A4 R:0.5 C4:0.5" } ] } ] }""";
        var a = AudioClipLibrary.Parse(json, "clips.json")["Tune"];
        var b = AudioClipLibrary.Parse(json, "clips.json")["Tune"];
        Assert.True(a.Samples.Span.SequenceEqual(b.Samples.Span));
        Assert.Equal(1f, a.Length, 3);

        Assert.Equal(440f, AudioClipLibrary.NoteFrequency("A4")!.Value, 2);
        // In equal temperament C4 lies nine semitones below A4: 440 · 2^(-9/12) = 261.63 Hz. Bb4
        // is one semitone above it, 466.16 Hz.
        Assert.Equal(261.63f, AudioClipLibrary.NoteFrequency("C4")!.Value, 2);
        Assert.Equal(466.16f, AudioClipLibrary.NoteFrequency("Bb4")!.Value, 2);
        // A rest is a valid note with frequency zero, while null means that the text is no note at
        // all.
        Assert.Equal(0f, AudioClipLibrary.NoteFrequency("R"));
        Assert.Null(AudioClipLibrary.NoteFrequency("H2"));
    }

    /// <summary>
    /// The expected texts may be only the beginning of a message, as for 'organ', because the check
    /// uses Contains. For a name defined twice the second clip is blamed, hence index 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "name": "X", "layers": [ { "wave": "organ", "frequency": 1, "duration": 1 } ] } ] }""", "clips[0].layers[0].wave: 'organ' is not one of")]
    [InlineData("""{ "clips": [ { "name": "X", "layers": [ { "wave": "sine", "duration": 1 } ] } ] }""", "clips[0].layers[0].frequency: missing")]
    [InlineData("""{ "clips": [ { "name": "X", "layers": [ { "notes": "C4 Q9" } ] } ] }""", "clips[0].layers[0].notes: note 'Q9' is not a note")]
    [InlineData("""{ "clips": [ { "name": "X", "layers": [ { "frequency": 1, "duration": 1, "envelope": { "sustain": 2 } } ] } ] }""", "clips[0].layers[0].envelope.sustain: must be between 0 and 1")]
    [InlineData("""{ "clips": [ { "name": "X", "layers": [] } ] }""", "clips[0].layers: needs at least one layer")]
    [InlineData("""{ "clips": [ { "name": "X", "layers": [ { "frequency": 1, "duration": 1 } ] }, { "name": "X", "layers": [ { "frequency": 1, "duration": 1 } ] } ] }""", "clips[1]: a clip named 'X' is defined twice")]
    [InlineData("""{ "sounds": [] }""", "sounds: unknown field")]
    public void Clip_errors_name_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipLibrary.Parse(json, "content/audio/clips.json"));
        Assert.StartsWith("content/audio/clips.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Stands for a device that is lost after it was accepted: every playback call throws. Name and
    /// Dispose still work, so the output can be named and let go without a second failure.
    /// </summary>
    private sealed class BrokenOutput : IAudioOutput
    {
        public string Name => "broken";
        public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) => throw new IOException("device lost");
        public void Stop(AudioVoice voice) => throw new IOException("device lost");
        public bool IsPlaying(AudioVoice voice) => throw new IOException("device lost");
        public void SetVolume(AudioVoice voice, float volume) => throw new IOException("device lost");
        public void SetPitch(AudioVoice voice, float pitch) => throw new IOException("device lost");
        public void SetLoop(AudioVoice voice, bool loop) => throw new IOException("device lost");
        public void SetPaused(bool paused) => throw new IOException("device lost");
        public void StopAll() => throw new IOException("device lost");
        public void Update(float deltaTime) => throw new IOException("device lost");
        public void Dispose() { }
    }
}

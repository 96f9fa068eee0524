using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays the engine's voices on the sound device through raylib. Each clip becomes one raylib sound, made once from
/// its PCM; a one-shot plays on an alias of it (aliases share the samples), so one clip can sound several times at
/// once. A looping voice streams the clip into an audio stream and wraps without a gap, as music needs. Voices that
/// ended are noticed in <see cref="Update"/>; their aliases and streams are kept for the next voice of the clip.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream buffer: about 90 ms, so a slow frame does not starve a loop.</summary>
    private const int StreamFrames = 4096;

    /// <summary>More voices of one clip than this stop its oldest, so rapid fire cannot pile up sounds.</summary>
    public const int MaxVoicesPerClip = 12;

    private sealed class ClipSounds(AudioClip clip, Sound sound)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
        public readonly List<Sound> FreeAliases = new();
        public readonly List<AudioStream> FreeStreams = new();
        public readonly List<Sound> AllAliases = new();
        public readonly List<AudioStream> AllStreams = new();
        public int Playing;
    }

    private sealed class Voice
    {
        public required ClipSounds Clip;
        public Sound Alias;
        public AudioStream Stream;
        public bool IsStream;
        public bool Loop;
        public float Pitch = 1f;
        public StreamCursor Cursor = StreamCursor.Start;
    }

    private readonly Dictionary<int, ClipSounds> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private short[] _chunk = [];
    private int _lastId;
    private bool _paused;
    private bool _disposed;

    private RaylibAudioOutput()
    {
    }

    public string Name => "device";

    /// <summary>Voices that play now (for tests).</summary>
    public int PlayingCount => _voices.Count;

    /// <summary>Opens the default sound device; throws when there is none, so the engine stays silent and says why.</summary>
    public static RaylibAudioOutput Open()
    {
        if (!SoundCheck.MayHaveDevice(out var reason)) throw new InvalidOperationException(reason);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) throw new InvalidOperationException("no sound device could be opened");
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioOutput();
    }

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var id = ++_lastId;
        // An empty clip has nothing to play: its voice is over at once.
        if (clip.FrameCount == 0) return new AudioVoice(id);
        var sounds = SoundsOf(clip);
        if (sounds.Playing >= MaxVoicesPerClip) StopOldestOf(sounds);

        var voice = new Voice { Clip = sounds, Loop = loop, Pitch = pitch };
        var level = Math.Clamp(volume, 0f, 1f);
        if (loop) StartStream(voice, level);
        else
        {
            voice.Alias = sounds.FreeAliases.Count > 0 ? TakeLast(sounds.FreeAliases) : NewAlias(sounds);
            Raylib.SetSoundVolume(voice.Alias, level);
            SetRate(voice, pitch);
            Raylib.PlaySound(voice.Alias);
            if (_paused || pitch <= 0f) Raylib.PauseSound(voice.Alias);
        }
        sounds.Playing++;
        _voices[id] = voice;
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.Remove(voice.Id, out var v)) Release(v);
    }

    public bool IsPlaying(AudioVoice voice) => _voices.ContainsKey(voice.Id);

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        var level = Math.Clamp(volume, 0f, 1f);
        if (v.IsStream) Raylib.SetAudioStreamVolume(v.Stream, level);
        else Raylib.SetSoundVolume(v.Alias, level);
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        var wasHeld = v.Pitch <= 0f;
        v.Pitch = pitch;
        SetRate(v, pitch);
        // Raylib ignores a rate of 0; a voice at pitch 0 is held where it is, as the engine's timing does.
        if (_paused || wasHeld == pitch <= 0f) return;
        if (pitch <= 0f) Pause(v);
        else Resume(v);
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        // A one-shot turned into a loop is restarted by Update when it ends; a stream just stops wrapping.
        v.Loop = loop;
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var v in _voices.Values)
        {
            if (paused) Pause(v);
            else if (v.Pitch > 0f) Resume(v);
        }
    }

    public void StopAll()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
    }

    public void Update(float deltaTime)
    {
        if (_paused || _voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsStream)
            {
                if (!Feed(v)) _finished.Add(id);
            }
            else if (v.Pitch > 0f && !Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) Raylib.PlaySound(v.Alias);
                else _finished.Add(id);
            }
        }
        foreach (var id in _finished)
            if (_voices.Remove(id, out var v)) Release(v);
        _finished.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAll();
        // Aliases go before the sound whose samples they share.
        foreach (var c in _clips.Values)
        {
            foreach (var a in c.AllAliases) Raylib.UnloadSoundAlias(a);
            foreach (var s in c.AllStreams) Raylib.UnloadAudioStream(s);
            Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var known)) return known;
        Sound sound;
        // Raylib copies the samples into the device's format, so the clip's array need only stay put for the call.
        fixed (short* samples = clip.Samples.Span)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException($"the sound device refused clip '{clip.Name}'");
        var made = new ClipSounds(clip, sound);
        _clips[clip.Id] = made;
        return made;
    }

    private static Sound NewAlias(ClipSounds sounds)
    {
        var alias = Raylib.LoadSoundAlias(sounds.Sound);
        sounds.AllAliases.Add(alias);
        return alias;
    }

    private void StartStream(Voice voice, float volume)
    {
        var sounds = voice.Clip;
        var clip = sounds.Clip;
        if (sounds.FreeStreams.Count > 0) voice.Stream = TakeLast(sounds.FreeStreams);
        else
        {
            voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(voice.Stream)) throw new InvalidOperationException($"the sound device gave no stream for clip '{clip.Name}'");
            sounds.AllStreams.Add(voice.Stream);
        }
        voice.IsStream = true;
        voice.Cursor = StreamCursor.Start;
        Raylib.SetAudioStreamVolume(voice.Stream, volume);
        SetRate(voice, voice.Pitch);
        // Both buffers are queued before playing, so the loop starts without a gap.
        Feed(voice);
        Raylib.PlayAudioStream(voice.Stream);
        if (_paused || voice.Pitch <= 0f) Raylib.PauseAudioStream(voice.Stream);
    }

    /// <summary>Refills the stream's spent buffers; false once a stream that stopped looping has played out.</summary>
    private bool Feed(Voice v)
    {
        var clip = v.Clip.Clip;
        var length = StreamFrames * clip.Channels;
        if (_chunk.Length < length) _chunk = new short[length];
        var chunk = _chunk.AsSpan(0, length);
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            if (!v.Cursor.Next(clip.Samples.Span, clip.Channels, v.Loop, chunk)) return false;
            fixed (short* data = chunk) Raylib.UpdateAudioStream(v.Stream, data, StreamFrames);
        }
        return true;
    }

    private static void SetRate(Voice v, float pitch)
    {
        if (pitch <= 0f) return;
        if (v.IsStream) Raylib.SetAudioStreamPitch(v.Stream, pitch);
        else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    private static void Pause(Voice v)
    {
        if (v.IsStream) Raylib.PauseAudioStream(v.Stream);
        else Raylib.PauseSound(v.Alias);
    }

    private static void Resume(Voice v)
    {
        if (v.IsStream) Raylib.ResumeAudioStream(v.Stream);
        else Raylib.ResumeSound(v.Alias);
    }

    private void StopOldestOf(ClipSounds sounds)
    {
        // Ids grow with every play, so the smallest id of the clip is its oldest voice.
        var oldest = int.MaxValue;
        foreach (var (id, v) in _voices)
            if (v.Clip == sounds && id < oldest) oldest = id;
        if (oldest != int.MaxValue) Stop(new AudioVoice(oldest));
    }

    private static void Release(Voice v)
    {
        v.Clip.Playing--;
        if (v.IsStream)
        {
            Raylib.StopAudioStream(v.Stream);
            v.Clip.FreeStreams.Add(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip.FreeAliases.Add(v.Alias);
        }
    }

    private static T TakeLast<T>(List<T> list)
    {
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        return item;
    }
}

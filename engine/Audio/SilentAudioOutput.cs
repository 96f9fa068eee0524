/*
 * Keeps playback as bookkeeping in one dictionary, where a voice counts as playing exactly while
 * its id is a key. Play adds an entry, Update moves positions forward and drops the one-shots that
 * have run out, and Stop, StopAll and Dispose remove entries early. The setters change the stored
 * entry in place and ignore ids that are no longer there.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>Plays nothing but keeps every voice's state and timing: a one-shot ends after its clip's length
/// (divided by its pitch) of frame time, a looping voice plays until stopped.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private struct Voice
    {
        public float Length;
        public float Position;
        public float Volume;
        public float Pitch;
        public bool Loop;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Ids that ran out during one Update, removed after the walk over _voices; the list is kept
    /// between frames to avoid a new one each time.
    /// </summary>
    private readonly List<int> _finished = new();
    private int _lastId;
    private bool _paused;

    public string Name => "silent";

    /// <summary>Voices still playing.</summary>
    public int PlayingCount => _voices.Count;

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Incremented before use, so the first id is 1 and 0 stays free for AudioVoice.None.
        var id = ++_lastId;
        _voices[id] = new Voice { Length = clip.Length, Volume = volume, Pitch = pitch, Loop = loop };
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice) => _voices.Remove(voice.Id);

    public bool IsPlaying(AudioVoice voice) => _voices.ContainsKey(voice.Id);

    /// <summary>The volume a voice was last given, or null when it is not playing (for tests).</summary>
    public float? VolumeOf(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Volume : null;

    public void SetVolume(AudioVoice voice, float volume)
    {
        // Voice is a struct, so a plain lookup would change only a copy; the ref reaches the
        // stored entry and is a null ref when the id is absent.
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        if (!Unsafe.IsNullRef(ref v)) v.Volume = volume;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        if (!Unsafe.IsNullRef(ref v)) v.Pitch = pitch;
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        if (!Unsafe.IsNullRef(ref v)) v.Loop = loop;
    }

    public void SetPaused(bool paused) => _paused = paused;

    public void StopAll() => _voices.Clear();

    public void Update(float deltaTime)
    {
        if (_paused || _voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, _) in _voices)
        {
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, id);
            // A negative pitch counts as 0 and holds the position. With Length 2, pitch 2 and
            // frames of 0.5 s, each update adds 1 and the voice ends on the second.
            v.Position += deltaTime * MathF.Max(0f, v.Pitch);
            // A loop keeps the remainder past its end, so timing does not drift; length 0 is left
            // out because % 0 would give NaN.
            if (!v.Loop && v.Position >= v.Length) _finished.Add(id);
            else if (v.Loop && v.Length > 0f) v.Position %= v.Length;
        }
        foreach (var id in _finished) _voices.Remove(id);
        _finished.Clear();
    }

    public void Dispose() => _voices.Clear();
}

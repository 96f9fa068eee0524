using Engine.Loop;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>
/// Plays clips on a scene object: one main clip (<see cref="Play"/>, looping when <see cref="Loop"/>) and any number
/// of one-shots at once (<see cref="PlayOneShot"/>). <see cref="IsPlaying"/> counts both, so a source busy with a
/// one-shot reports playing. Volume, pitch and mute apply to every sound of the source: changes reach the sounds
/// that play at the end of the frame (and at once through <see cref="ApplySettings"/>); a new <see cref="Clip"/>
/// stops the main clip that plays. Disabling or destroying the source stops its sounds; enabling it plays the
/// clip when <see cref="PlayOnAwake"/>.
/// </summary>
public sealed class AudioSource : SceneComponent
{
    /// <summary>The main clip.</summary>
    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback rate (1 normal, 2 an octave up and twice as fast).</summary>
    public float Pitch = 1f;
    /// <summary>Whether the main clip loops.</summary>
    public bool Loop;
    /// <summary>Silences the source without stopping it (timing goes on).</summary>
    public bool Mute;
    public bool PlayOnAwake;

    private AudioVoice _main;
    private AudioClip? _mainClip;
    private readonly List<(AudioVoice voice, float scale)> _oneShots = new();
    private AudioSystem? _system;
    private float _appliedVolume = -1f, _appliedPitch = -1f;
    private bool _appliedLoop;

    /// <summary>True while the main clip or any one-shot plays.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_system is null) return false;
            if (_system.IsPlaying(_main)) return true;
            PruneOneShots();
            return _oneShots.Count > 0;
        }
    }

    /// <summary>Sounds of this source that play now (main and one-shots).</summary>
    public int VoiceCount
    {
        get
        {
            if (_system is null) return 0;
            PruneOneShots();
            return _oneShots.Count + (_system.IsPlaying(_main) ? 1 : 0);
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it when it plays); nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null) return;
        var system = System();
        system.Stop(_main);
        _mainClip = Clip;
        _main = system.Play(Clip, TargetVolume(1f), TargetPitch, Loop);
        Remember();
        system.Sounding(this);
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever plays, at <paramref name="volumeScale"/> times the source volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"PlayOneShot on '{Name}' was given no clip", this);
            return;
        }
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var system = System();
        PruneOneShots();
        ApplySettings();
        _oneShots.Add((system.Play(clip, TargetVolume(scale), TargetPitch, false), scale));
        Remember();
        system.Sounding(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (_system is null) return;
        foreach (var (voice, _) in _oneShots) _system.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>Hands changed settings to the sounds that play now; the audio system does this every frame.</summary>
    public void ApplySettings()
    {
        if (_system is null) return;
        if (_mainClip is not null && !ReferenceEquals(Clip, _mainClip)) StopMain();
        var volume = TargetVolume(1f);
        if (volume != _appliedVolume)
        {
            _system.SetVolume(_main, volume);
            foreach (var (voice, scale) in _oneShots) _system.SetVolume(voice, TargetVolume(scale));
        }
        var pitch = TargetPitch;
        if (pitch != _appliedPitch)
        {
            _system.SetPitch(_main, pitch);
            foreach (var (voice, _) in _oneShots) _system.SetPitch(voice, pitch);
        }
        if (Loop != _appliedLoop) _system.SetLoop(_main, Loop);
        Remember();
    }

    /// <summary>Applies settings and tells whether anything of this source still plays.</summary>
    internal bool SyncAndCheck()
    {
        if (IsDestroyed) return false;
        ApplySettings();
        return IsPlaying;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Remember()
    {
        _appliedVolume = TargetVolume(1f);
        _appliedPitch = TargetPitch;
        _appliedLoop = Loop;
    }

    private float TargetPitch => float.IsFinite(Pitch) ? Math.Max(0f, Pitch) : 1f;

    private float TargetVolume(float scale)
    {
        if (Mute || _system is null || !float.IsFinite(Volume)) return 0f;
        return Math.Clamp(Volume, 0f, 1f) * scale * _system.MasterVolume;
    }

    private AudioSystem System() => _system ??= EngineRuntime.Current.GetModule<AudioSystem>();

    private void StopMain()
    {
        _mainClip = null;
        if (_main.IsNone) return;
        _system?.Stop(_main);
        _main = AudioVoice.None;
    }

    private void PruneOneShots()
    {
        if (_system is null) return;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!_system.IsPlaying(_oneShots[i].voice)) _oneShots.RemoveAt(i);
    }

    /// <summary>Forces the next <see cref="ApplySettings"/> to hand every setting over (the master volume changed).</summary>
    internal void Invalidate() => _appliedVolume = -1f;
}

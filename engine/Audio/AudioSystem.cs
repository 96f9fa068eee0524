using System.Runtime.ExceptionServices;
using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// The runtime's sound: the output in use (silent until a host installs one), the master volume, and the
/// per-frame update of the output after the late calls. Every call into the output is guarded: the first
/// failure switches to <see cref="SilentAudioOutput"/> and is logged once; the game plays on without sound.
/// </summary>
public sealed class AudioSystem : IEngineModule, IDisposable
{
    /// <summary>Order of the output update within <see cref="LoopPhase.AfterLateUpdate"/>.</summary>
    public const int PhaseOrder = 100;

    // Sources with sounds that may still play; their settings are handed to the output each frame.
    private readonly List<AudioSource> _sounding = new();
    private IDisposable? _registration;
    private IAudioOutput _output = new SilentAudioOutput();
    private float _masterVolume = 1f;
    private bool _failureLogged;

    public IAudioOutput Output => _output;

    /// <summary>True when sounds only keep their timing (no device, or headless).</summary>
    public bool IsSilent => _output is SilentAudioOutput;

    /// <summary>Scales every voice, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _masterVolume) return;
            _masterVolume = v;
            foreach (var s in _sounding)
            {
                s.Invalidate();
                s.ApplySettings();
            }
        }
    }

    public void Attach(EngineRuntime runtime) =>
        _registration = runtime.OnPhase(LoopPhase.AfterLateUpdate, PhaseOrder, Update);

    /// <summary>Replaces the output; voices of the old one stop.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, _output)) return;
        var old = _output;
        _output = output;
        try
        {
            old.StopAll();
            old.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"Audio output '{old.Name}' failed to close: {e.Message}");
        }
    }

    /// <summary>Creates and installs an output; when that fails (no device) sound stays silent and the reason is logged once.</summary>
    public bool TryUseOutput(Func<IAudioOutput> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        try
        {
            UseOutput(create());
            return true;
        }
        catch (Exception e)
        {
            ReportFailure("could not be opened", e);
            return false;
        }
    }

    internal void Sounding(AudioSource source)
    {
        if (!_sounding.Contains(source)) _sounding.Add(source);
    }

    internal AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        try
        {
            return _output.Play(clip, volume, pitch, loop);
        }
        catch (Exception e)
        {
            FallBack(e);
            return _output.Play(clip, volume, pitch, loop);
        }
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.IsNone) return;
        try { _output.Stop(voice); }
        catch (Exception e) { FallBack(e); }
    }

    internal bool IsPlaying(AudioVoice voice)
    {
        if (voice.IsNone) return false;
        try { return _output.IsPlaying(voice); }
        catch (Exception e) { FallBack(e); return false; }
    }

    internal void SetVolume(AudioVoice voice, float volume)
    {
        if (voice.IsNone) return;
        try { _output.SetVolume(voice, volume); }
        catch (Exception e) { FallBack(e); }
    }

    internal void SetPitch(AudioVoice voice, float pitch)
    {
        if (voice.IsNone) return;
        try { _output.SetPitch(voice, pitch); }
        catch (Exception e) { FallBack(e); }
    }

    internal void SetLoop(AudioVoice voice, bool loop)
    {
        if (voice.IsNone) return;
        try { _output.SetLoop(voice, loop); }
        catch (Exception e) { FallBack(e); }
    }

    public void SetPaused(bool paused)
    {
        try { _output.SetPaused(paused); }
        catch (Exception e) { FallBack(e); }
    }

    private void Update()
    {
        for (var i = _sounding.Count - 1; i >= 0; i--)
        {
            var source = _sounding[i];
            try
            {
                if (!source.SyncAndCheck()) _sounding.RemoveAt(i);
            }
            catch (Exception e)
            {
                _sounding.RemoveAt(i);
                Log.Exception(e, source);
            }
        }
        try { _output.Update(Time.UnscaledDeltaTime); }
        catch (Exception e) { FallBack(e); }
    }

    private void FallBack(Exception e)
    {
        if (_output is SilentAudioOutput) ExceptionDispatchInfo.Capture(e).Throw();
        ReportFailure("failed", e);
        var broken = _output;
        _output = new SilentAudioOutput();
        try { broken.Dispose(); }
        catch (Exception) { /* already reported; the broken device is abandoned */ }
    }

    private void ReportFailure(string what, Exception e)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Warning($"Audio output {what}; the game continues without sound: {e.Message}");
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _sounding.Clear();
        try
        {
            _output.StopAll();
            _output.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"Audio output '{_output.Name}' failed to close: {e.Message}");
        }
    }
}

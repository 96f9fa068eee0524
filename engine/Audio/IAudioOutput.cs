namespace Engine.Audio;

/// <summary>Handle of one playing sound on an <see cref="IAudioOutput"/>; ids are never reused, 0 is none.</summary>
public readonly record struct AudioVoice(int Id)
{
    public static readonly AudioVoice None = default;
    public bool IsNone => Id == 0;
}

/// <summary>
/// Where sounds go: the desktop host implements it on the sound device, headless runs use
/// <see cref="SilentAudioOutput"/>. The engine calls it from the main thread only:
/// <see cref="Play"/> starts a voice of a clip's PCM (16-bit, <see cref="AudioClip.SampleRate"/>, interleaved channels)
/// at a volume (0..1, the product of source, one-shot and master volumes) and pitch (playback rate; 1 is normal);
/// a looping voice plays until stopped, any other ends by itself after its length divided by its pitch.
/// <see cref="Update"/> runs once per frame with the real frame time (restart loops, retire finished voices).
/// Operations on an unknown or finished voice do nothing. An exception thrown by an output makes the engine
/// switch to silence and log it once, so a missing device never stops the game.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Short name for logs ("silent", "device").</summary>
    string Name { get; }

    AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(AudioVoice voice);
    bool IsPlaying(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);
    void SetLoop(AudioVoice voice, bool loop);

    /// <summary>Holds or resumes every voice (the application was paused or resumed).</summary>
    void SetPaused(bool paused);

    void StopAll();
    void Update(float deltaTime);
}

using Engine.Content;

namespace Engine.Audio;

/// <summary>A sound held in memory as 16-bit PCM. The game's clips are synthesised from descriptions
/// (<see cref="AudioClipLibrary"/>); an output may cache its own copy under <see cref="Id"/>.</summary>
public sealed class AudioClip : Asset
{
    public const int DefaultSampleRate = 44100;
    private static int _lastId;
    private readonly short[] _samples;

    public AudioClip(string name, short[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "One or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames", nameof(samples));
        AssetName = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>Unique per clip for the process, so outputs can cache device buffers.</summary>
    public int Id { get; }

    public string Name => AssetName;
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlyMemory<short> Samples => _samples;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>True when the description asked for a seamless loop (music); sources still decide whether they loop.</summary>
    public bool LoopHint { get; init; }
}

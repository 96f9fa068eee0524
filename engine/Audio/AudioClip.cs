using Engine.Content;

namespace Engine.Audio;

/// <summary>A sound held in memory as 16-bit PCM. The game's clips are synthesised from descriptions
/// (<see cref="AudioClipLibrary"/>); an output may cache its own copy under <see cref="Id"/>.</summary>
public sealed class AudioClip : Asset
{
    public const int DefaultSampleRate = 44100;
    private static int _lastId;
    private short[]? _samples;
    private Func<short[]>? _render;
    private readonly object _renderLock = new();
    private readonly int _sampleCount;

    public AudioClip(string name, short[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "One or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames", nameof(samples));
        AssetName = name;
        _samples = samples;
        _sampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>A clip whose samples are made on first use (or by <see cref="Prepare"/>); its length is known now.</summary>
    public AudioClip(string name, int frameCount, Func<short[]> render, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "One or two channels");
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        AssetName = name;
        _render = render;
        _sampleCount = frameCount * channels;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsPrepared => Volatile.Read(ref _samples) is not null;

    /// <summary>Makes the samples now, if they were left for first use; safe from any thread.</summary>
    public void Prepare() => _ = SampleArray;

    private short[] SampleArray
    {
        get
        {
            var samples = Volatile.Read(ref _samples);
            if (samples is not null) return samples;
            lock (_renderLock)
            {
                if (_samples is not null) return _samples;
                samples = _render!();
                if (samples.Length != _sampleCount) throw new InvalidOperationException($"clip '{Name}' rendered {samples.Length} samples, not {_sampleCount}");
                Volatile.Write(ref _samples, samples);
                _render = null;
                return samples;
            }
        }
    }

    /// <summary>Unique per clip for the process, so outputs can cache device buffers.</summary>
    public int Id { get; }

    public string Name => AssetName;
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlyMemory<short> Samples => SampleArray;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _sampleCount / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>True when the description asked for a seamless loop (music); sources still decide whether they loop.</summary>
    public bool LoopHint { get; init; }
}

namespace Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1 held until the release.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.08f, 0.6f, 0.08f);
}

/// <summary>A note of a melody: a frequency (0 for a rest) held for a number of beats.</summary>
public readonly record struct SynthNote(float Frequency, float Beats);

/// <summary>One voice of a synthesised clip: a tone or noise, or a melody of notes on one waveform.</summary>
public sealed record SynthLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Start frequency in Hz; for noise, the rate at which a new random value is drawn (0: every sample).</summary>
    public float Frequency { get; init; } = 440f;
    /// <summary>Frequency reached at the end of the layer (an exponential slide); null keeps it steady.</summary>
    public float? SweepTo { get; init; }
    /// <summary>Seconds from the clip's start.</summary>
    public float Start { get; init; }
    /// <summary>Seconds; for a melody, the notes decide.</summary>
    public float Duration { get; init; } = 0.2f;
    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = new(0.005f, 0.05f, 0.7f, 0.05f);
    /// <summary>Share of each square wave period spent high.</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Vibrato rate in Hz and depth in semitones.</summary>
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
    /// <summary>Cut-off of a gentle low-pass filter in Hz (0: none), to soften noise into rumble.</summary>
    public float LowPass { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>A melody: each note gets the envelope; <see cref="Frequency"/> and <see cref="Duration"/> are then unused.</summary>
    public IReadOnlyList<SynthNote>? Notes { get; init; }
    /// <summary>Beats per minute of the melody.</summary>
    public float Tempo { get; init; } = 120f;

    public float Length => Notes is null ? Duration : BeatsLength * 60f / Tempo;

    private float BeatsLength
    {
        get
        {
            var beats = 0f;
            foreach (var n in Notes!) beats += n.Beats;
            return beats;
        }
    }
}

/// <summary>A clip to synthesise: layers mixed together at a master volume.</summary>
public sealed record ClipDescription(string Name, IReadOnlyList<SynthLayer> Layers)
{
    public float Volume { get; init; } = 1f;
    /// <summary>The clip is meant to loop (music); the last layer end decides the length unless <see cref="Length"/> is set.</summary>
    public bool Loop { get; init; }
    /// <summary>Fixed length in seconds (a loop's bar length); null fits the layers.</summary>
    public float? Length { get; init; }
}

/// <summary>Renders clip descriptions to 16-bit PCM at 44.1 kHz, mono. The same description always gives the same samples.</summary>
public static class AudioSynth
{
    /// <summary>Longest clip the synthesiser renders; longer descriptions are content mistakes.</summary>
    public const float MaxSeconds = 120f;

    public static AudioClip Render(ClipDescription description, int sampleRate = AudioClip.DefaultSampleRate) =>
        new(description.Name, RenderSamples(description, Frames(description, sampleRate), sampleRate), sampleRate) { LoopHint = description.Loop };

    /// <summary>The clip checked now and synthesised on first use, so that loading does not wait for the synthesis.</summary>
    public static AudioClip Defer(ClipDescription description, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var frames = Frames(description, sampleRate);
        return new AudioClip(description.Name, frames, () => RenderSamples(description, frames, sampleRate), sampleRate) { LoopHint = description.Loop };
    }

    private static int Frames(ClipDescription description, int sampleRate)
    {
        var length = description.Length ?? 0f;
        if (description.Length is null)
            foreach (var layer in description.Layers)
                length = MathF.Max(length, layer.Start + layer.Length);
        if (!(length <= MaxSeconds))
            throw new InvalidDataException($"clip '{description.Name}': {length} s is longer than the {MaxSeconds} s a clip may last");
        return Math.Max(1, (int)MathF.Ceiling(length * sampleRate));
    }

    private static short[] RenderSamples(ClipDescription description, int frames, int sampleRate)
    {
        var mix = new float[frames];
        foreach (var layer in description.Layers) RenderLayer(layer, mix, sampleRate, description.Loop);

        var pcm = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            var v = Math.Clamp(mix[i] * description.Volume, -1f, 1f);
            pcm[i] = (short)MathF.Round(v * short.MaxValue);
        }
        return pcm;
    }

    private static void RenderLayer(SynthLayer layer, float[] mix, int rate, bool wrap)
    {
        var start = (int)MathF.Round(layer.Start * rate);
        if (layer.Notes is null)
        {
            RenderTone(layer, layer.Frequency, layer.SweepTo, layer.Duration, start, mix, rate, wrap, layer.Seed);
            return;
        }
        var beat = 60f / layer.Tempo;
        var t = 0f;
        var seed = layer.Seed;
        foreach (var note in layer.Notes)
        {
            var length = note.Beats * beat;
            if (note.Frequency > 0f)
                RenderTone(layer, note.Frequency, null, length, start + (int)MathF.Round(t * rate), mix, rate, wrap, seed++);
            t += length;
        }
    }

    private static void RenderTone(SynthLayer layer, float f0, float? sweepTo, float duration, int start, float[] mix, int rate, bool wrap, int seed)
    {
        var count = (int)MathF.Round(duration * rate);
        if (count <= 0) return;
        var env = layer.Envelope;
        var gate = MathF.Max(0f, duration - env.Release);
        var releaseFrom = Level(env, gate);
        var phase = 0.0;
        var rng = (uint)(seed * 747796405 + 2891336453);
        var held = 0f;
        var heldPhase = 1.0;
        var filtered = 0f;
        var alpha = layer.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * layer.LowPass / rate) : 1f;
        var ratio = sweepTo is { } end && end > 0f && f0 > 0f ? end / f0 : 1f;

        for (var i = 0; i < count; i++)
        {
            var t = (float)i / rate;
            var progress = (float)i / count;
            var freq = ratio == 1f ? f0 : f0 * MathF.Pow(ratio, progress);
            if (layer.VibratoDepth != 0f && layer.VibratoRate > 0f)
                freq *= MathF.Pow(2f, layer.VibratoDepth * MathF.Sin(2f * MathF.PI * layer.VibratoRate * t) / 12f);

            float sample;
            if (layer.Wave == Waveform.Noise)
            {
                // Sample-and-hold at the layer's frequency: high rates hiss, low rates crackle.
                heldPhase += freq > 0f ? freq / rate : 1.0;
                if (heldPhase >= 1.0)
                {
                    heldPhase -= Math.Floor(heldPhase);
                    rng = rng * 1664525u + 1013904223u;
                    held = (rng >> 8) / (float)(1 << 24) * 2f - 1f;
                }
                sample = held;
            }
            else
            {
                phase += freq / rate;
                phase -= Math.Floor(phase);
                var p = (float)phase;
                sample = layer.Wave switch
                {
                    Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                    Waveform.Square => p < layer.Duty ? 1f : -1f,
                    Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    _ => 2f * p - 1f,
                };
            }
            if (layer.LowPass > 0f)
            {
                filtered += alpha * (sample - filtered);
                sample = filtered;
            }

            var level = t < gate ? Level(env, t) : releaseFrom * (env.Release > 0f ? MathF.Max(0f, 1f - (t - gate) / env.Release) : 0f);
            var index = start + i;
            if (index >= mix.Length)
            {
                // A loop's tail wraps to its start so the seam stays seamless; other clips were sized to fit.
                if (!wrap) break;
                index %= mix.Length;
            }
            mix[index] += sample * level * layer.Volume;
        }
    }

    private static float Level(Envelope env, float t)
    {
        if (t < env.Attack) return env.Attack > 0f ? t / env.Attack : 1f;
        t -= env.Attack;
        if (t < env.Decay) return 1f - (1f - env.Sustain) * (t / env.Decay);
        return env.Sustain;
    }
}

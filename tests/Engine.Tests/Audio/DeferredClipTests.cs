/*
 * Checks that a deferred clip matches one rendered at once, while putting the synthesis off until
 * Samples is read. Both tests give the same description to AudioSynth.Render and AudioSynth.Defer
 * and compare the outcomes, including the refusal of a clip that is too long.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class DeferredClipTests
{
    /// <summary>
    /// The layers overlap and end at different times, the square at 0.1 s and the noise at 0.05 +
    /// 0.2 = 0.25 s. The noise must come out the same in two renderings, since they are compared
    /// sample by sample.
    /// </summary>
    private static readonly ClipDescription Chirp = new("Chirp",
    [
        new SynthLayer { Wave = Waveform.Square, Frequency = 880f, SweepTo = 220f, Duration = 0.1f },
        new SynthLayer { Wave = Waveform.Noise, Start = 0.05f, Duration = 0.2f, LowPass = 800f, Seed = 4 },
    ])
    { Volume = 0.8f };

    [Fact]
    public void A_deferred_clip_knows_its_length_before_rendering_and_renders_the_same_samples_once()
    {
        var eager = AudioSynth.Render(Chirp);
        var deferred = AudioSynth.Defer(Chirp);

        Assert.False(deferred.IsPrepared);
        Assert.Equal(eager.FrameCount, deferred.FrameCount);
        Assert.Equal(eager.Length, deferred.Length);
        // Asked again because reading FrameCount and Length must not set off the rendering.
        Assert.False(deferred.IsPrepared);

        // several threads asking at once get one rendering
        var seen = new ReadOnlyMemory<short>[8];
        Parallel.For(0, seen.Length, i => seen[i] = deferred.Samples);
        Assert.True(deferred.IsPrepared);
        Assert.Equal(eager.Samples.ToArray(), deferred.Samples.ToArray());
        // Comparing spans with == tests for the same memory and length, not equal contents, so a
        // second rendering with identical samples would fail here.
        Assert.All(seen, s => Assert.True(s.Span == deferred.Samples.Span));
    }

    [Fact]
    public void A_clip_too_long_is_refused_when_deferred_as_when_rendered()
    {
        var endless = new ClipDescription("Endless", [new SynthLayer { Duration = 500f }]);
        Assert.Throws<InvalidDataException>(() => AudioSynth.Defer(endless));
        Assert.Throws<InvalidDataException>(() => AudioSynth.Render(endless));
    }
}

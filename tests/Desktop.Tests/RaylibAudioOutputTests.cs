/*
 * Exercises RaylibAudioOutput on a real device and AudioSystem on a machine without one. The
 * device tests get their output from OpenOrSkip and play generated tones from Tone, then follow
 * single voices by the handles that Play returns. The last test has the opposite condition and
 * runs only where SoundCheck rules a device out, so one machine does not run both kinds.
 */
using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;

namespace Desktop.Tests;

/// <summary>The sound device output. Its tests need a device; without one they are skipped, and the fallback is tested instead.</summary>
public sealed class RaylibAudioOutputTests
{
    /// <summary>
    /// Makes a quiet sine wave, with a peak of 2000 out of 32767. The array holds frames times
    /// channels, because the samples of a stereo frame lie side by side.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int channels = 1)
    {
        var frames = (int)(seconds * AudioClip.DefaultSampleRate);
        var samples = new short[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(2000 * MathF.Sin(i * 0.05f));
        return new AudioClip(name, samples, channels: channels);
    }

    /// <summary>
    /// A device can be missing in two ways: the check rules it out, or Open throws
    /// InvalidOperationException. Both leave output null, and Skip.If then ends the test by
    /// throwing, so the return is reached only with an open output.
    /// </summary>
    private static RaylibAudioOutput OpenOrSkip()
    {
        RaylibAudioOutput? output = null;
        try
        {
            if (SoundCheck.MayHaveDevice(out _)) output = RaylibAudioOutput.Open();
        }
        catch (InvalidOperationException)
        {
        }
        Skip.If(output is null, "No sound device");
        return output!;
    }

    [SkippableFact]
    public void Voices_sound_together_keep_their_loops_and_stop_one_by_one()
    {
        using var output = OpenOrSkip();
        var shot = Tone("Shot", 2f);
        var music = Tone("Music", 0.05f, channels: 2);

        // ToList starts the three voices once, here. Left lazy, the query would play new ones each
        // time it was enumerated. The clip lasts two seconds so that no voice runs out by itself
        // during the checks.
        var shots = Enumerable.Range(0, 3).Select(_ => output.Play(shot, 0.2f, 1f, loop: false)).ToList();
        Assert.All(shots, v => Assert.True(output.IsPlaying(v)));
        output.Stop(shots[1]);
        // Stopping a voice twice and setting the volume of a stopped one must do nothing, and
        // above all not bring it back.
        output.Stop(shots[1]);
        output.SetVolume(shots[1], 1f);
        Assert.False(output.IsPlaying(shots[1]));
        Assert.True(output.IsPlaying(shots[0]) && output.IsPlaying(shots[2]));

        // However fast the device drains its buffers, a loop plays until stopped and a voice at pitch 0 is held.
        var loop = output.Play(music, 0.2f, 1.5f, loop: true);
        var held = output.Play(shot, 0.2f, 0f, loop: false);
        // Thirty updates stand for half a second, while the 0.05 second clip at pitch 1.5 lasts
        // about 0.033, so the loop has to come round some 15 times.
        for (var i = 0; i < 30; i++) output.Update(1f / 60f);
        Assert.True(output.IsPlaying(loop), "a loop plays until it is stopped");
        Assert.True(output.IsPlaying(held), "a voice at pitch 0 is held, not over");

        output.SetPaused(true);
        var beforeUpdate = output.PlayingCount;
        output.Update(1f / 60f);
        // While paused, an update must not count any voice as finished.
        Assert.Equal(beforeUpdate, output.PlayingCount);
        output.SetPaused(false);
        output.Stop(loop);
        Assert.False(output.IsPlaying(loop));
        output.StopAll();
        Assert.Equal(0, output.PlayingCount);
        Assert.False(output.IsPlaying(output.Play(new AudioClip("Empty", []), 1f, 1f, loop: false)), "an empty clip has nothing to play");
    }

    [SkippableFact]
    public void Rapid_fire_of_one_clip_lets_its_oldest_voice_go()
    {
        using var output = OpenOrSkip();
        var shot = Tone("Shot", 2f);

        // One voice more than a clip may have at a time, so the last Play has to push out the
        // first.
        var voices = Enumerable.Range(0, RaylibAudioOutput.MaxVoicesPerClip + 1).Select(_ => output.Play(shot, 0.1f, 1f, loop: false)).ToList();

        Assert.False(output.IsPlaying(voices[0]));
        Assert.All(voices.Skip(1), v => Assert.True(output.IsPlaying(v)));
        // The freed alias is used again by the next voice.
        var again = output.Play(shot, 0.1f, 1f, loop: false);
        Assert.True(output.IsPlaying(again));
        // The clip was at its limit again, so the new voice took the place of the oldest one left,
        // which is now the second.
        Assert.False(output.IsPlaying(voices[1]));
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_plays_on_silently_and_says_so_once()
    {
        Skip.If(SoundCheck.MayHaveDevice(out _), "This machine may have a sound device");
        var warnings = new List<string>();
        using var host = new HeadlessHost();
        // The sink is in place before the first attempt to open the output, so that it catches the
        // warning.
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });
        var audio = host.Runtime.GetModule<AudioSystem>();

        Assert.False(audio.TryUseOutput(RaylibAudioOutput.Open));
        // The second failure has to stay quiet; together with Assert.Single at the end, this is
        // the check for a single warning.
        Assert.False(audio.TryUseOutput(RaylibAudioOutput.Open));
        var source = new SceneObject("Radio", host.Scenes.CreateScene("Test")).AddComponent<AudioSource>();
        source.Clip = Tone("Jingle", 0.1f);
        source.Play();
        host.Step();

        Assert.True(audio.IsSilent);
        Assert.True(source.IsPlaying, "a silent voice keeps its timing");
        // Assert.Single fails on no warning as well as on two, and returns the one message for the
        // text check.
        Assert.Contains("without sound", Assert.Single(warnings));
    }
}

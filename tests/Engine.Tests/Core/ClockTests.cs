/*
 * Checks that the static Time and Application values belong to the current runtime and do not leak
 * between runtimes. One test keeps two hosts alive on two threads at once, held in step by a
 * barrier; the other creates hosts one after another on a single thread. Both give each runtime
 * distinct values and then read the statics back.
 */
using Engine.Loop;

namespace Engine.Tests.Core;

public sealed class ClockTests
{
    [Fact]
    public void Two_runtimes_on_two_threads_keep_their_own_clocks_and_application_settings()
    {
        using var barrier = new Barrier(2);
        var results = new (int frames, float time, float scale, string data, bool paused, bool quit)[2];
        // An exception that escapes a plain thread would end the test process, so it is kept here
        // and asserted after both joins.
        Exception? failure = null;

        void Run(int index, int frames, float scale, string data)
        {
            try
            {
                using var host = new HeadlessHost(0.1f);
                Time.TimeScale = scale;
                Application.DataPath = data;
                if (index == 0) host.Runtime.SetPaused(true);
                else Application.Quit();
                // Neither thread runs frames until both have written their settings, so a shared
                // static would show the other thread's value.
                barrier.SignalAndWait(); // both runtimes are live here
                host.RunFrames(frames);
                barrier.SignalAndWait();
                results[index] = (Time.FrameCount, Time.TimeSinceStart, Time.TimeScale, Application.DataPath, Application.IsPaused, Application.QuitRequested);
            }
            catch (Exception e)
            {
                failure = e;
                // Leaving the barrier frees the other thread, which would otherwise wait forever
                // for this one.
                barrier.RemoveParticipant();
            }
        }

        var a = new Thread(() => Run(0, 3, 0.5f, "a"));
        var b = new Thread(() => Run(1, 5, 2f, "b"));
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.Null(failure);
        Assert.Equal(3, results[0].frames);
        // 3 frames of 0.1 s at half speed make 0.15 s, even though this runtime is paused; the
        // other makes 5 x 0.1 x 2 = 1 s.
        Assert.Equal(0.15f, results[0].time, 4);
        Assert.Equal((0.5f, "a", true, false), (results[0].scale, results[0].data, results[0].paused, results[0].quit));
        Assert.Equal(5, results[1].frames);
        Assert.Equal(1f, results[1].time, 4);
        Assert.Equal((2f, "b", false, true), (results[1].scale, results[1].data, results[1].paused, results[1].quit));
    }

    [Fact]
    public void A_new_runtime_starts_its_clocks_at_zero_with_its_own_options_and_nothing_of_the_last_runtime()
    {
        using (var first = new HeadlessHost(new RuntimeOptions("saves", Seed: 7)))
        {
            // These values differ from the defaults of 1 and 0.02 that the second runtime must
            // show.
            Time.TimeScale = 0f;
            Time.FixedDeltaTime = 0.05f;
            Assert.Equal(("saves", 7), (Application.DataPath, Application.Seed));
            first.RunFrames(4);
            first.Runtime.SetPaused(true);
            Application.Quit();
        }
        // The last runtime's figures stay readable after it ends, as the program reports them.
        Assert.Equal(4, Time.FrameCount);

        using (var second = new HeadlessHost())
        {
            Assert.Equal((0, 1f, 0.02f, 0f), (Time.FrameCount, Time.TimeScale, Time.FixedDeltaTime, Time.TimeSinceStart));
            Assert.Equal(("", 0, false, false), (Application.DataPath, Application.Seed, Application.IsPaused, Application.QuitRequested));
        }

        using var third = new HeadlessHost(new RuntimeOptions("elsewhere"));
        Assert.Equal("elsewhere", Application.DataPath);
    }
}

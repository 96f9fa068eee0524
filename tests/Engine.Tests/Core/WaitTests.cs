/*
 * Checks when awaited waits resume, and what happens to routines on cancellation, exceptions,
 * deactivation and destruction. A test starts async code through Routines.Run or a component's
 * routine methods, then advances a HeadlessHost by hand, which is what lets pending waits finish.
 * Results come back through captured variables, a PhaseMarker journal or a log sink.
 */
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class WaitTests
{
    /// <summary>Marks when the frame calls of a frame ran, so resumptions can be placed relative to them.</summary>
    private sealed class PhaseMarker : SceneComponent
    {
        public List<string> Journal = new();
        protected override void Update() => Journal.Add($"update@{Time.FrameCount}");
        protected override void LateUpdate() => Journal.Add($"late@{Time.FrameCount}");
    }

    /// <summary>
    /// Each row holds a name for failure messages, a factory that starts the wait with a token, and
    /// the frame in which it must resume, counted from a start in frame 1.
    /// </summary>
    public static TheoryData<string, Func<CancellationToken, WaitOperation>, int> Waits => new()
    {
        { "next frame", ct => Wait.NextFrame(ct), 2 },
        { "three frames", ct => Wait.Frames(3, ct), 4 },
        // 0.1 s at 1/60 s per frame is due in frame 7 (6 frames after the start in frame 1).
        { "scaled delay", ct => Wait.Delay(0.1f, TimeKind.Scaled, ct), 7 },
        { "unscaled delay", ct => Wait.Delay(0.1f, TimeKind.Unscaled, ct), 7 },
        { "realtime delay", ct => Wait.Delay(0.1f, TimeKind.Realtime, ct), 7 },
        { "until frame 5", ct => Wait.Until(() => Time.FrameCount >= 5, ct), 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Wait_resumes_after_the_frame_calls_of_its_frame(string name, Func<CancellationToken, WaitOperation> wait, int frame)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var marker = new SceneObject("M", scene).AddComponent<PhaseMarker>();
        // This step brings the counter to frame 1 before the wait starts; the expected frames in
        // the table depend on it.
        host.Step();
        Routines.Run(async () =>
        {
            await wait(default);
            marker.Journal.Add($"resumed@{Time.FrameCount}");
        });
        host.RunFrames(10);

        var i = marker.Journal.IndexOf($"resumed@{frame}");
        // IndexOf gives -1 if the wait resumed in any other frame. Requiring more than 0 also
        // keeps the lookup of the entry before it in range.
        Assert.True(i > 0, $"{name}: {string.Join(", ", marker.Journal)}");
        Assert.Equal($"update@{frame}", marker.Journal[i - 1]);
        // With the check above, this pins the resumption between Update and LateUpdate of the same
        // frame, for example update@2, resumed@2, late@2.
        Assert.Equal($"late@{frame}", marker.Journal[i + 1]);
    }

    [Fact]
    public void At_time_scale_zero_only_unscaled_and_real_delays_resume()
    {
        using var host = new HeadlessHost();
        host.Scenes.CreateScene("S");
        Time.TimeScale = 0f;
        var resumed = new List<TimeKind>();
        foreach (var kind in Enum.GetValues<TimeKind>())
            Routines.Run(async () =>
            {
                await Wait.Delay(0.1f, kind);
                resumed.Add(kind);
            });
        // Thirty frames of 1/60 s make 0.5 s, well past the 0.1 s delay, so the scaled wait is
        // missing because its time stands still and not because the run was short.
        host.RunFrames(30);
        // Sorting takes the order of resumption out of the comparison.
        Assert.Equal(new[] { TimeKind.Unscaled, TimeKind.Realtime }, resumed.OrderBy(k => k));
    }

    [Fact]
    public void Until_that_already_holds_continues_at_once()
    {
        using var host = new HeadlessHost();
        var ran = false;
        Routines.Run(async () =>
        {
            await Wait.Until(() => true);
            ran = true;
        });
        // No frame has been run, so the wait must have completed inside the Run call.
        Assert.True(ran);
    }

    [Fact]
    public void Cancelled_wait_never_resumes_and_is_not_reported_as_an_error()
    {
        using var host = new HeadlessHost();
        var logs = new List<Log.Entry>();
        using var sink = Log.AddSink(logs.Add);
        using var cts = new CancellationTokenSource();
        var resumed = false;
        var finallyRan = false;
        Routines.Run(async () =>
        {
            try
            {
                await Wait.Delay(1f, TimeKind.Scaled, cts.Token);
                resumed = true;
            }
            finally
            {
                finallyRan = true;
            }
        });
        host.RunFrames(3);
        cts.Cancel();
        // 120 frames cover about 2 s, past the 1 s delay, so a wait that had survived the
        // cancellation would show up here.
        host.RunFrames(120);

        Assert.False(resumed);
        // The finally block runs because the cancelled await throws inside the routine instead of
        // leaving it suspended; that exception must not be logged as an error.
        Assert.True(finallyRan);
        Assert.DoesNotContain(logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Exception_in_fire_and_forget_routine_reaches_the_log()
    {
        using var host = new HeadlessHost();
        var logs = new List<Log.Entry>();
        using var sink = Log.AddSink(logs.Add);
        Log.ConsoleEnabled = false;
        try
        {
            Routines.Run(async () =>
            {
                // Waiting one frame first makes the throw happen after Run has returned, when no
                // caller is left to catch it.
                await Wait.NextFrame();
                throw new InvalidOperationException("lost routine");
            }, "Spawner");
            host.RunFrames(3);
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
        // The name given to Run must appear in the message along with the exception text.
        Assert.Contains(logs, l => l.Level == LogLevel.Exception && l.Message.Contains("lost routine") && l.Message.Contains("Spawner"));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_loop_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var loopThread = Environment.CurrentManagedThreadId;
        // The context is taken on the test's own thread once the host exists, as the other thread
        // has to post to this one.
        var context = SynchronizationContext.Current!;
        var ranOn = -1;
        var poster = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        // After Join the post has certainly been made, so the -1 below shows that it was queued
        // and not run on the posting thread.
        poster.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(loopThread, ranOn);
    }

    [Fact]
    public void Persistent_routine_outlives_deactivation_but_not_destruction()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var obj = new SceneObject("O", scene);
        var c = obj.AddComponent<PhaseMarker>();
        var ticks = 0;
        c.StartPersistentRoutine(async ct =>
        {
            while (true)
            {
                await Wait.NextFrame(ct);
                ticks++;
            }
        });
        host.RunFrames(2);
        obj.SetActive(false);
        host.RunFrames(2);
        var whileInactive = ticks;
        // The routine ticks at most once per frame, so the two active frames give at most 2;
        // reaching 3 requires a tick while inactive.
        Assert.True(whileInactive >= 3);
        SceneObject.Destroy(obj);
        host.RunFrames(3);
        // Destruction takes effect at the end of a frame, so one more tick may still happen; three
        // would mean that the routine lived on.
        Assert.InRange(ticks, whileInactive, whileInactive + 1);
    }
}

/*
 * Runs tweens and sequences on a headless host and checks their values and callbacks after an
 * exact number of frames. Every test creates its tweens through Tweener or the Do... extensions on
 * a transform, advances the host with RunFrames or Step, and then compares. With frames of 1/8 s,
 * eight of them make one second, and all the expected numbers follow from that. The constructor
 * creates the scene the objects live in and a sink that keeps logged errors for the tests that
 * look at them.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    // Frames of 1/8 s keep every sum of frame times exact in floating point.
    private const float Frame = 0.125f;
    private readonly HeadlessHost _host = new(Frame);
    private readonly List<Log.Entry> _errors = new();
    private readonly IDisposable _sink;

    public TweenTests()
    {
        // The tests put their objects into ActiveScene, so a scene has to exist before any of them
        // runs.
        _host.Scenes.CreateScene("Test");
        // Entries below Error are dropped, so warnings do not count against a test.
        _sink = Log.AddSink(e => { if (e.Level >= LogLevel.Error) _errors.Add(e); });
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void At_time_scale_zero_only_unscaled_tweens_move()
    {
        float scaled = 0f, unscaled = 0f;
        Tweener.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweener.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        // Two frames are 0.25 s, a quarter of both one-second tweens.
        _host.RunFrames(2);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(0.25f, unscaled);

        Time.TimeScale = 0f;
        // Four frames at scale zero add 0.5 s of unscaled time and no scaled time, so one goes to
        // 0.75 and the other stays.
        _host.RunFrames(4);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(0.75f, unscaled);

        Time.TimeScale = 0.5f;
        // At half speed two frames add 0.125 s of scaled time, giving 0.375, while the unscaled
        // tween gets its last 0.25 s and ends.
        _host.RunFrames(2);
        Assert.Equal(0.375f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Tween_reaches_its_end_after_its_duration_and_completes_once()
    {
        var t = _host.Scenes.ActiveScene!;
        var obj = new SceneObject("Box", t);
        var completed = 0;
        var tween = obj.Transform.DoMove(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Half of the one second, so X is halfway to 4 and the tween still counts for its target.
        _host.RunFrames(4);
        Assert.Equal(2f, obj.Transform.Position.X, 5);
        Assert.True(tween.IsActive);
        Assert.True(Tweener.IsTweening(obj.Transform));

        _host.RunFrames(4);
        Assert.Equal(4f, obj.Transform.Position.X, 5);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.False(Tweener.IsTweening(obj.Transform));

        // Runs on past the end to show that completion is not reported again.
        _host.RunFrames(4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var v = 0f;
        Tweener.To(() => v, x => v = x, 1f, 1f);
        _host.RunFrames(4);
        // Halfway through, out-quad gives 1 - (1 - 0.5)² = 0.75, where linear would give 0.5.
        Assert.Equal(0.75f, v, 5);
    }

    [Fact]
    public void Delay_postpones_start_and_the_start_value_is_read_when_it_ends()
    {
        var v = 0f;
        var started = 0;
        Tweener.To(() => v, x => v = x, 10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);

        _host.RunFrames(3);
        Assert.Equal(0, started);
        v = 6f; // changed during the delay: the tween starts from here
        // The fourth frame uses up the 0.5 s delay exactly: OnStart runs, but no tween time has
        // passed, so v is still 6.
        _host.RunFrames(1);
        Assert.Equal(1, started);
        Assert.Equal(6f, v);
        // Half of the 0.5 s duration takes v from 6 to 6 + (10 - 6) / 2 = 8. A start value read at
        // creation would give 5 instead.
        _host.RunFrames(2);
        Assert.Equal(8f, v, 5);
        _host.RunFrames(2);
        Assert.Equal(10f, v, 5);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Sequence_runs_children_and_callbacks_in_time_order()
    {
        var log = new List<string>();
        var a = 0f;
        var b = 0f;
        var seq = Tweener.Sequence()
            .OnStart(() => log.Add("start"))
            .Append(Tweener.To(() => a, v => a = v, 1f, 0.25f).OnComplete(() => log.Add("a done")))
            .AppendCallback(() => log.Add("after a"))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("after interval"))
            .Append(Tweener.To(() => b, v => b = v, 1f, 0.25f).OnStart(() => log.Add("b start")).OnComplete(() => log.Add("b done")))
            .InsertCallback(0f, () => log.Add("at zero"))
            .OnComplete(() => log.Add("done"));

        // Two tweens and the interval of 0.25 s each; the callbacks take no time.
        Assert.Equal(0.75f, seq.Duration, 5);
        // At 0.25 s the first tween is just over. "at zero" was added last but sits at time 0, so
        // it runs before "a done", and at equal times the tween's completion precedes the callback
        // appended after it.
        _host.RunFrames(2);
        Assert.Equal(["start", "at zero", "a done", "after a"], log);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);

        // Reaches 0.75 s. "after interval" and the start of b share time 0.5 and run in the order
        // they were appended.
        _host.RunFrames(4);
        Assert.Equal(["start", "at zero", "a done", "after a", "after interval", "b start", "b done", "done"], log);
        Assert.Equal(1f, b);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Join_and_insert_place_children_beside_others()
    {
        var a = 0f;
        var b = 0f;
        var c = 0f;
        // Join starts b together with a at 0, and Insert puts c at 0.25, so c runs until 0.75 and
        // sets the total length.
        var seq = Tweener.Sequence()
            .Append(Tweener.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweener.To(() => b, v => b = v, 1f, 0.25f).SetEase(Ease.Linear))
            .Insert(0.25f, Tweener.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));

        Assert.Equal(0.75f, seq.Duration, 5);
        // At 0.25 s a is halfway, the shorter b is done and c is only about to start. Two frames
        // later a is done and c is halfway.
        _host.RunFrames(2);
        Assert.Equal((0.5f, 1f, 0f), (a, b, c));
        _host.RunFrames(2);
        Assert.Equal((1f, 1f, 0.5f), (a, b, c));
        _host.RunFrames(2);
        Assert.Equal(1f, c);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_runs_no_completion()
    {
        var obj = new SceneObject("Box", _host.Scenes.ActiveScene);
        var completed = 0;
        var killed = 0;
        var tween = obj.Transform.DoLocalMoveY(3f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        _host.RunFrames(2);
        var y = obj.Transform.LocalPosition.Y;
        Assert.Equal(0.75f, y, 5);

        tween.Kill();
        // Ten frames are more than the tween's whole second, so one that had survived the kill
        // would have moved Y on to 3.
        _host.RunFrames(10);
        Assert.Equal(y, obj.Transform.LocalPosition.Y);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_runs_the_callbacks_once()
    {
        var obj = new SceneObject("Box", _host.Scenes.ActiveScene);
        var started = 0;
        var completed = 0;
        var tween = obj.Transform.DoScale(0f, 0.3f).SetDelay(0.2f).OnStart(() => started++).OnComplete(() => completed++);

        // Called while the delay is still running, so the start callback has to be made up for
        // before the completion. The second Complete and the Kill find a finished tween and must
        // not repeat either callback.
        tween.Complete();
        tween.Complete();
        tween.Kill(complete: true);
        // 0.75 s, longer than delay and duration together, so a tween still alive would show up in
        // the counts.
        _host.RunFrames(6);

        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        Assert.Equal(1, started);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_by_target_with_and_without_completing()
    {
        var obj = new SceneObject("Box", _host.Scenes.ActiveScene);
        var completed = 0;
        obj.Transform.DoMove(new Vector3(1, 0, 0), 1f).OnComplete(() => completed++);
        obj.Transform.DoScale(2f, 1f).OnComplete(() => completed++);
        var other = Tweener.Float(0f, 1f, 1f);

        // The result is the number of tweens killed: the two on this transform, but not the free
        // Float tween, which stays active.
        Assert.Equal(2, Tweener.Kill(obj.Transform, complete: true));
        Assert.Equal(2, completed);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.False(Tweener.IsTweening(obj.Transform));
        Assert.True(other.IsActive);

        obj.Transform.DoMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed++);
        _host.RunFrames(1);
        // X is taken partway through the move. The kill without completing must leave it there and
        // keep completed at 2.
        var x = obj.Transform.Position.X;
        Assert.Equal(1, Tweener.Kill(obj.Transform));
        _host.RunFrames(3);
        Assert.Equal(x, obj.Transform.Position.X);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Stale_and_empty_handles_are_harmless()
    {
        default(Tween).Kill();
        default(Tween).Complete();
        // The callback throws, so the test would fail if an empty handle ever ran it.
        default(Tween).SetEase(Ease.InBack).OnComplete(() => throw new InvalidOperationException());
        Assert.False(default(Tween).IsActive);

        var first = Tweener.Float(0f, 1f, 0.125f);
        // One frame is the whole duration, so the tween is finished and its handle stale.
        _host.RunFrames(1);
        Assert.False(first.IsActive);

        // The pooled body of the finished tween serves the next one; the old handle must not reach it.
        var second = Tweener.Float(0f, 1f, 1f);
        first.Kill();
        first.Complete();
        // If this reached the new tween it would pause it, which the IsPlaying check below would
        // catch.
        first.SetLoops(-1).Pause();
        Assert.True(second.IsActive);
        Assert.True(second.IsPlaying);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_is_dropped_without_errors()
    {
        var obj = new SceneObject("Doomed", _host.Scenes.ActiveScene);
        var completed = 0;
        var tween = obj.Transform.DoLocalJump(new Vector3(0, 0, 5), 5f, 1, 1f).OnComplete(() => completed++);
        // The sequence's target is the object itself, while the tween above belongs to its
        // transform, so both kinds of link to a destroyed object are covered.
        var seq = Tweener.Sequence().Append(obj.Transform.DoScale(2f, 0.5f)).SetTarget(obj);
        _host.RunFrames(1);

        SceneObject.Destroy(obj);
        // Enough frames for both to have ended normally, so a completion or a setter touching the
        // destroyed object would be noticed.
        _host.RunFrames(10);

        Assert.Empty(_errors);
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, completed);
        tween.Kill();
        Assert.Equal(0, Tweener.Kill(obj.Transform));
    }

    /// <summary>
    /// Each round lasts two frames, so the four expected values are the middle and end of both
    /// rounds. Where one round meets the next, the value already belongs to the new one: Restart
    /// shows 0 at the second frame, not 1. Yoyo turns back at 1 and ends at 0, and Incremental
    /// starts its second round from 1 and ends at 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Loops_restart_yoyo_and_increment(LoopType type, float[] expected)
    {
        var v = 0f;
        var rounds = 0;
        var tween = Tweener.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => rounds++);
        var seen = new float[4];
        for (var i = 0; i < 4; i++)
        {
            _host.Step();
            seen[i] = v;
        }
        Assert.Equal(expected, seen);
        // The last round counts as a step too, so two loops give two calls.
        Assert.Equal(2, rounds);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Endless_incremental_spin_keeps_turning_while_time_is_stopped()
    {
        var spinner = new SceneObject("Spinner", _host.Scenes.ActiveScene);
        var tween = spinner.Transform.DoLocalRotate(new Vector3(0, 0, -360f), 1f, RotateMode.FastBeyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        Time.TimeScale = 0f;

        // 0.25 s at -360 degrees per second is -90, read back as 270.
        _host.RunFrames(2);
        Assert.Equal(270f, spinner.Transform.LocalEulerAngles.Z, 2);
        // Twelve frames in all make one and a half turns, -540 degrees, read back as 180. The
        // second loop has to continue from the first for this to hold.
        _host.RunFrames(10);
        Assert.Equal(180f, spinner.Transform.LocalEulerAngles.Z, 2);
        Assert.True(tween.IsActive);

        tween.Kill();
        Assert.False(Tweener.IsTweening(spinner.Transform));
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way()
    {
        var obj = new SceneObject("Turner", _host.Scenes.ActiveScene);
        // From 350 to 10 is 20 degrees through zero, so halfway the angle is 0. The long way round
        // would be at 180 by then.
        obj.Transform.LocalEulerAngles = new Vector3(0, 350f, 0);
        obj.Transform.DoLocalRotate(new Vector3(0, 10f, 0), 1f).SetEase(Ease.Linear);
        _host.RunFrames(4);
        // Measured as a difference of angles, because a value just below 360 is as close to zero
        // as one just above 0.
        Assert.Equal(0f, Maths.Mathf.DeltaAngle(0f, obj.Transform.LocalEulerAngles.Y), 2);
        _host.RunFrames(4);
        Assert.Equal(10f, obj.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Local_jump_lands_on_target_after_rising_by_its_power()
    {
        var parent = new SceneObject("Player", _host.Scenes.ActiveScene);
        var item = new SceneObject("Booster", _host.Scenes.ActiveScene);
        // The jump works in local space, so the item is placed relative to its parent after being
        // attached.
        item.Transform.SetParent(parent.Transform);
        item.Transform.LocalPosition = new Vector3(4, 0, 0);
        var landed = false;
        item.Transform.DoLocalJump(Vector3.Zero, 5f, 1, 1f).SetEase(Ease.Linear).OnComplete(() => landed = true);

        _host.RunFrames(4);
        // Halfway through a single jump X has gone from 4 to 2 and Y is at its peak, the full
        // power of 5.
        Assert.Equal(new Vector3(2f, 5f, 0f), item.Transform.LocalPosition);
        Assert.False(landed);
        _host.RunFrames(4);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.True(landed);
    }

    [Fact]
    public void Time_scale_can_be_tweened_on_unscaled_time()
    {
        var done = false;
        // Has to use unscaled time: on scaled time the tween would slow itself down as the scale
        // falls towards zero.
        Tweener.To(() => Time.TimeScale, v => Time.TimeScale = v, 0f, 0.5f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => done = true);
        _host.RunFrames(2);
        Assert.Equal(0.5f, Time.TimeScale, 5);
        _host.RunFrames(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(done);
    }

    [Fact]
    public void Targeted_accessors_make_the_object_the_target()
    {
        var box = new Box();
        // The static lambdas cannot capture box, so it is passed to them as an argument, and that
        // argument becomes the target.
        var tween = Tweener.To(box, static b => b.Alpha, static (b, v) => b.Alpha = v, 0f, 0.25f).SetEase(Ease.Linear);
        Assert.Equal(box, tween.Target);
        Assert.True(Tweener.IsTweening(box));
        _host.RunFrames(1);
        // Alpha starts at 1 and runs to 0 in two frames, so one frame leaves 0.5; the completing
        // kill then writes the end value 0.
        Assert.Equal(0.5f, box.Alpha);
        Assert.Equal(1, Tweener.Kill(box, complete: true));
        Assert.Equal(0f, box.Alpha);
    }

    [Fact]
    public void A_failing_setter_ends_only_its_own_tween()
    {
        var good = 0f;
        // Created before the good tween, so the exception must not stop the update from going on
        // to the next one.
        var bad = Tweener.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var fine = Tweener.To(() => good, v => good = v, 1f, 1f);
        _host.RunFrames(2);
        Assert.False(bad.IsActive);
        Assert.True(fine.IsActive);
        Assert.True(good > 0f);
        // Two frames ran but only one error was logged, so the failing setter was not called
        // again.
        Assert.Single(_errors);
    }

    [Fact]
    public void Complete_from_inside_a_callback_finishes_after_the_update()
    {
        var v = 0f;
        var completed = 0;
        // Declared before the tween is built so that the lambda can capture it; the callback reads
        // it only when a frame runs, when it holds the real handle.
        Tween self = default;
        self = Tweener.To(() => v, x => v = x, 1f, 1f).OnUpdate(() => self.Complete()).OnComplete(() => completed++);
        // Three frames are far short of the one-second duration, so a value of 1 can only come
        // from the Complete call.
        _host.RunFrames(3);
        Assert.Equal(1f, v);
        Assert.Equal(1, completed);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_they_cannot_be_killed_alone()
    {
        var v = 0f;
        var child = Tweener.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        var seq = Tweener.Sequence().Append(child);
        _host.RunFrames(2);
        // Has no effect, since the child belongs to the sequence: it stays active and goes on from
        // 0.25 to 0.5.
        child.Kill();
        Assert.True(child.IsActive);
        _host.RunFrames(2);
        Assert.Equal(0.5f, v);
        seq.Kill();
        Assert.False(child.IsActive);
        _host.RunFrames(2);
        Assert.Equal(0.5f, v);
        // The kill made the child's handle stale, and Append throws for it rather than adding
        // nothing.
        Assert.Throws<ArgumentException>(() => Tweener.Sequence().Append(child));
    }

    [Fact]
    public void Looping_sequences_replay_their_callbacks_or_play_back()
    {
        var calls = 0;
        var v = 0f;
        var restart = Tweener.Sequence()
            .Append(Tweener.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        // Three frames cover one round of 0.25 s and half of the next, so the callback at the end
        // of a round has run once. The fourth frame ends the second round and runs it again.
        _host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, v);
        _host.Step();
        Assert.Equal(2, calls);
        Assert.False(restart.IsActive);

        var w = 0f;
        var yoyo = Tweener.Sequence().Append(Tweener.To(() => w, x => w = x, 1f, 0.25f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        _host.RunFrames(3);
        Assert.Equal(0.5f, w);
        // After three frames a restarting sequence would stand at 0.5 as well; this last step
        // tells them apart, as playing back ends at 0.
        _host.Step();
        Assert.Equal(0f, w);
        Assert.False(yoyo.IsActive);
    }

    [Fact]
    public void Punch_scale_wobbles_and_settles_where_it_started()
    {
        var obj = new SceneObject("Button", _host.Scenes.ActiveScene);
        obj.Transform.DoPunchScale(new Vector3(0.5f), 1f, vibrato: 4);
        _host.RunFrames(1);
        Assert.True(obj.Transform.LocalScale.X > 1.1f);
        _host.RunFrames(7);
        // Compared without tolerance, so after its one second the punch has to leave exactly the
        // scale it began with.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public async Task A_tween_task_tells_completion_from_killing()
    {
        var done = Tweener.Float(0f, 1f, 0.25f).AsTask();
        var killed = Tweener.Float(0f, 1f, 1f);
        var killedTask = killed.AsTask();
        // Two frames finish the first tween, so its task gives true; the second is killed well
        // before its one second is up and gives false.
        _host.RunFrames(2);
        killed.Kill();
        Assert.True(await done);
        Assert.False(await killedTask);
        // An empty handle must return a task that ends by itself with false, or this await would
        // never come back.
        Assert.False(await default(Tween).AsTask());
    }

    /// <summary>
    /// A plain object outside any scene, which shows that a target need not be a scene object or a
    /// transform.
    /// </summary>
    private sealed class Box
    {
        public float Alpha = 1f;
    }
}

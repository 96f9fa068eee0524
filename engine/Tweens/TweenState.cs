/*
 * Computes and writes the value of one tween, or plays the timeline of one sequence, for a given
 * elapsed time. TweenRunner calls Goto, which waits out the delay, takes the start values once,
 * finds the round and the fraction through it, applies the eased value and fires callbacks; a true
 * result makes the runner kill the tween. A sequence takes the same path but hands times on to its
 * children's Goto and rewinds them between rounds. A callback may kill the tween, so Killed is
 * tested before going on. Reset readies the object for its next use from the pool.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tweens;

/// <summary>A place in a sequence: a child tween or a callback at a time.</summary>
internal struct SequenceItem
{
    /// <summary>
    /// Seconds on the sequence's timeline, counted after the sequence's own delay.
    /// </summary>
    public float Start;
    /// <summary>
    /// Null marks a callback item; playback branches on this field, not on Callback.
    /// </summary>
    public TweenState? Tween;
    public Action? Callback;
}

/// <summary>
/// The pooled body of a tween or sequence. Handles (<see cref="Tween"/>, <see cref="Sequence"/>) hold it with the
/// <see cref="Version"/> they were made for; the version moves on when the tween ends, so a stale handle never
/// reaches the tween that reuses this object.
/// Timeline of one tween: delay -> start (values captured, OnStart) -> rounds (OnStepComplete after each)
/// -> OnComplete -> OnKill (also when killed early, without OnComplete).
/// </summary>
internal sealed class TweenState
{
    /// <summary>
    /// Raised by the runner when the tween is killed or the runner disposed, before OnKill fires,
    /// so handles are already stale inside that callback.
    /// </summary>
    public int Version = 1;
    public TweenRunner Runner = null!;

    // ---- configuration ----
    public bool IsSequence;
    public TweenChannel Channel;
    public object? Target;
    /// <summary>
    /// The real delegate type must match Channel and TargetedAccessor, because the accessors
    /// reinterpret it without a check.
    /// </summary>
    public Delegate? Getter;
    public Delegate? Setter;
    // The getter and setter take the target as their first argument (allocation-free accessors).
    public bool TargetedAccessor;
    // The start value was given, so the getter is not read at start.
    public bool FixedFrom;
    // The rotation's end was given as a quaternion in QEnd rather than as Euler angles in End.
    public bool QuaternionEnd;
    /// <summary>
    /// Single-number channels use only X, even for a Y or Z axis. End is an offset when Relative is
    /// set; Change is the full start-to-end difference, worked out in Startup.
    /// </summary>
    public Vector4 From, End, Change;
    public Quaternion QFrom, QEnd;
    public float JumpPower;
    public int JumpCount;
    public int Vibrato;
    public float Elasticity;
    public bool Relative;
    public float Duration;
    public float Delay;
    /// <summary>
    /// Negative means endless, otherwise at least 1. Adopt turns an endless child into a single
    /// round, since a sequence needs a finite length.
    /// </summary>
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public AnimationCurve? Curve;
    public bool Unscaled;
    public bool Paused;
    public Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;

    // ---- run state ----
    public float Elapsed;
    /// <summary>
    /// StartupDone survives Rewind, so start values are captured once; StartFired and Completed are
    /// cleared there, so OnStart and OnComplete run again when a sequence replays the child.
    /// </summary>
    public bool StartupDone, StartFired, Completed, Killed;
    public int CompletedLoops;
    /// <summary>
    /// When set, the runner no longer advances this tween; the parent's playback drives it, and
    /// Kill or Complete on its handle does nothing.
    /// </summary>
    public TweenState? Parent;
    /// <summary>
    /// Decides who returns a killed body to the pool: Compact while this is true, Kill itself
    /// otherwise. This keeps a body from being pooled twice.
    /// </summary>
    public bool InActiveList;
    /// <summary>
    /// Busy is set by the runner around Goto and ForceComplete. A Complete asked for from inside a
    /// callback then only sets CompleteRequested, which avoids re-entering this state halfway
    /// through an update.
    /// </summary>
    public bool Busy, CompleteRequested;

    // ---- sequence ----
    private List<SequenceItem>? _items;
    /// <summary>
    /// SeqEnd is the length of one round and the place of the next append; SeqLastStart is where
    /// Join puts its child.
    /// </summary>
    public float SeqEnd, SeqLastStart;
    /// <summary>
    /// Position reached by the last pass. Item starts are never negative, so -1 lets a callback at
    /// 0 pass the "Start &gt; prev" test.
    /// </summary>
    private float _seqPos = -1f;
    private int _seqLoop;

    /// <summary>
    /// Created on first use, so value tweens carry no list; a pooled body keeps its list for reuse.
    /// </summary>
    public List<SequenceItem> Items => _items ??= new List<SequenceItem>(8);

    /// <summary>Delay plus every round; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + RoundDuration * Loops;

    public float RoundDuration => IsSequence ? SeqEnd : Duration;

    /// <summary>
    /// Version must stay as it is: setting it back would let an old handle match the next tween.
    /// The runner calls this only when no update or completion is on the stack, as those still read
    /// the fields.
    /// </summary>
    public void Reset()
    {
        IsSequence = false;
        Channel = TweenChannel.None;
        Target = null;
        Getter = Setter = null;
        TargetedAccessor = FixedFrom = QuaternionEnd = false;
        From = End = Change = Vector4.Zero;
        QFrom = QEnd = Quaternion.Identity;
        JumpPower = 0f;
        JumpCount = 0;
        Vibrato = 0;
        Elasticity = 0f;
        Relative = false;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        Curve = null;
        Unscaled = Paused = false;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Elapsed = 0f;
        StartupDone = StartFired = Completed = Killed = false;
        CompletedLoops = 0;
        Parent = null;
        Busy = CompleteRequested = false;
        _items?.Clear();
        SeqEnd = SeqLastStart = 0f;
        _seqPos = -1f;
        _seqLoop = 0;
    }

    /// <summary>
    /// The time includes the delay. A parent sequence ignores the result, so a finished child stays
    /// available for rewinding and replay.
    /// </summary>
    public bool Goto(float time) => IsSequence ? GotoSequence(time) : GotoValue(time);

    /// <summary>Jumps to the end (of the current round for endless loops), running the callbacks not yet run.</summary>
    public void ForceComplete()
    {
        // An endless tween needs a finite round count before FullDuration can be a target. With
        // rounds of 2 s, no delay and 5 s elapsed, Loops becomes 2 + 1 = 3 and the jump goes to 6
        // s.
        if (Loops < 0)
        {
            var round = RoundDuration;
            var t = MathF.Max(0f, Elapsed - Delay);
            Loops = round > 0f ? (int)(t / round) + 1 : 1;
        }
        Goto(FullDuration);
    }

    // ---- value tweens ----

    private bool GotoValue(float time)
    {
        Elapsed = time;
        if (time < Delay) return false;
        if (!StartupDone) Startup();
        if (!StartFired)
        {
            // Set before the callback, so HasStarted is already true inside OnStart.
            StartFired = true;
            Fire(OnStart);
            if (Killed) return true;
        }
        Locate(time - Delay, Duration, out var loop, out var frac, out var done);
        // A long frame can cross several rounds; each still gets its OnStepComplete, though only
        // the final position is applied.
        while (CompletedLoops < loop)
        {
            CompletedLoops++;
            Fire(OnStepComplete);
            if (Killed) return true;
        }
        Apply(loop, frac);
        Fire(OnUpdate);
        if (Killed) return true;
        // Locate stops at round Loops - 1, so the last round's OnStepComplete is fired here.
        // Completed keeps a child that its sequence visits again past its end from repeating these
        // callbacks.
        if (done && !Completed)
        {
            Completed = true;
            if (CompletedLoops < Loops)
            {
                CompletedLoops = Loops;
                Fire(OnStepComplete);
                if (Killed) return true;
            }
            Fire(OnComplete);
        }
        return done;
    }

    /// <summary>Which round a time falls in, and how far through it.</summary>
    private void Locate(float t, float round, out int loop, out float frac, out bool done)
    {
        done = false;
        // A round without length goes straight to its end value and avoids dividing by zero; an
        // endless one stays in round 0 and is never done.
        if (round <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            frac = 1f;
            done = Loops >= 0;
            return;
        }
        // The end counts as fraction 1 of the last round, not fraction 0 of the next. With 3
        // rounds of 2 s, t = 5 gives loop 2 and frac 0.5, while t = 6 gives loop 2, frac 1 and
        // done.
        if (Loops >= 0 && t >= round * Loops)
        {
            loop = Loops - 1;
            frac = 1f;
            done = true;
            return;
        }
        loop = (int)(t / round);
        frac = (t - loop * round) / round;
        // Float rounding can push the fraction to 1; that is moved to the start of the next round,
        // and the check below brings it back if no such round exists.
        if (frac >= 1f)
        {
            loop++;
            frac = 0f;
        }
        if (Loops >= 0 && loop >= Loops)
        {
            loop = Loops - 1;
            frac = 1f;
            done = true;
        }
    }

    /// <summary>
    /// A curve takes precedence over the ease. The result is not clamped, so a curve that leaves
    /// 0..1 carries the value past its ends.
    /// </summary>
    private float Evaluate(float p) => Curve is not null ? Curve.Evaluate(p) : EaseFunctions.Evaluate(Ease, p);

    /// <summary>
    /// Runs after the delay, so a child that follows another on the same property starts from where
    /// that one left it.
    /// </summary>
    private void Startup()
    {
        StartupDone = true;
        if (Channel is TweenChannel.Rotation or TweenChannel.LocalRotation)
        {
            var t = (Transform)Target!;
            QFrom = Channel == TweenChannel.Rotation ? t.Rotation : t.LocalRotation;
            var end = QuaternionEnd ? QEnd : VectorMath.Euler(End.X, End.Y, End.Z);
            // QEnd is overwritten with the absolute end, so a second run would add a relative
            // rotation twice; StartupDone prevents that.
            QEnd = Relative ? Quaternion.Normalize(QFrom * end) : end;
            return;
        }
        if (!FixedFrom) From = ReadCurrent();
        if (Channel == TweenChannel.PunchScale)
        {
            // A punch has no end value to travel to: End holds its amplitude, and ApplyValue works
            // from From and End directly.
            Change = End;
            return;
        }
        Change = (Relative ? From + End : End) - From;
    }

    private void Apply(int loop, float frac)
    {
        // Odd rounds of a yoyo run in reverse: at frac 0.25 of round 1 the ease is evaluated at
        // 0.75.
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var e = Evaluate(backwards ? 1f - frac : frac);
        var offset = LoopType == LoopType.Incremental ? loop : 0f;
        ApplyValue(e, offset);
    }

    /// <summary>Puts the start value back (a sequence rewinding this child).</summary>
    public void Rewind()
    {
        if (IsSequence)
        {
            var items = Items;
            // Last to first, so when several children write the same property, the earliest one
            // writes last and its start value remains.
            for (var i = items.Count - 1; i >= 0; i--) items[i].Tween?.Rewind();
            _seqPos = -1f;
            _seqLoop = 0;
        }
        else if (StartupDone)
        {
            ApplyValue(Evaluate(0f), 0f);
        }
        StartFired = Completed = false;
        CompletedLoops = 0;
        Elapsed = 0f;
    }

    /// <summary>
    /// The cast is unchecked, so transform channels require Target to hold a Transform.
    /// </summary>
    private Transform Tf => Unsafe.As<Transform>(Target!);

    private Vector4 ReadCurrent()
    {
        switch (Channel)
        {
            case TweenChannel.Float: return new Vector4(GetFloat(), 0f, 0f, 0f);
            case TweenChannel.Vector2: { var v = GetVector2(); return new Vector4(v.X, v.Y, 0f, 0f); }
            case TweenChannel.Vector3: return new Vector4(GetVector3(), 0f);
            case TweenChannel.Color: { var c = GetColor(); return new Vector4(c.R, c.G, c.B, c.A); }
            case TweenChannel.Position:
            case TweenChannel.Jump: return new Vector4(Tf.Position, 0f);
            case TweenChannel.LocalPosition:
            case TweenChannel.LocalJump: return new Vector4(Tf.LocalPosition, 0f);
            case TweenChannel.PositionX: return new Vector4(Tf.Position.X, 0f, 0f, 0f);
            case TweenChannel.PositionY: return new Vector4(Tf.Position.Y, 0f, 0f, 0f);
            case TweenChannel.PositionZ: return new Vector4(Tf.Position.Z, 0f, 0f, 0f);
            case TweenChannel.LocalPositionX: return new Vector4(Tf.LocalPosition.X, 0f, 0f, 0f);
            case TweenChannel.LocalPositionY: return new Vector4(Tf.LocalPosition.Y, 0f, 0f, 0f);
            case TweenChannel.LocalPositionZ: return new Vector4(Tf.LocalPosition.Z, 0f, 0f, 0f);
            case TweenChannel.LocalScale:
            case TweenChannel.PunchScale: return new Vector4(Tf.LocalScale, 0f);
            case TweenChannel.EulerAngles: return new Vector4(Tf.EulerAngles, 0f);
            case TweenChannel.LocalEulerAngles: return new Vector4(Tf.LocalEulerAngles, 0f);
            default: return From;
        }
    }

    private void ApplyValue(float e, float loopOffset)
    {
        if (Channel == TweenChannel.None) return;
        // The offset adds whole changes for incremental loops: From 10, Change 5, round 2 and e
        // 0.5 give 10 + 5 * 2.5 = 22.5.
        var v = From + Change * (e + loopOffset);
        switch (Channel)
        {
            case TweenChannel.Float: SetFloat(v.X); break;
            case TweenChannel.Vector2: SetVector2(new Vector2(v.X, v.Y)); break;
            case TweenChannel.Vector3: SetVector3(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenChannel.Color: SetColor(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenChannel.Position: Tf.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalPosition: Tf.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            // Single-axis channels read the position afresh and replace one component, so other
            // tweens or code can move the remaining axes meanwhile.
            case TweenChannel.PositionX: { var t = Tf; var p = t.Position; p.X = v.X; t.Position = p; break; }
            case TweenChannel.PositionY: { var t = Tf; var p = t.Position; p.Y = v.X; t.Position = p; break; }
            case TweenChannel.PositionZ: { var t = Tf; var p = t.Position; p.Z = v.X; t.Position = p; break; }
            case TweenChannel.LocalPositionX: { var t = Tf; var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; break; }
            case TweenChannel.LocalPositionY: { var t = Tf; var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; break; }
            case TweenChannel.LocalPositionZ: { var t = Tf; var p = t.LocalPosition; p.Z = v.X; t.LocalPosition = p; break; }
            case TweenChannel.LocalScale: Tf.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.Rotation: Tf.Rotation = Quaternion.Slerp(QFrom, QEnd, e); break;
            case TweenChannel.LocalRotation: Tf.LocalRotation = Quaternion.Slerp(QFrom, QEnd, e); break;
            case TweenChannel.EulerAngles: Tf.EulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalEulerAngles: Tf.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.Jump: Tf.Position = new Vector3(v.X, v.Y + JumpHeight(e), v.Z); break;
            case TweenChannel.LocalJump: Tf.LocalPosition = new Vector3(v.X, v.Y + JumpHeight(e), v.Z); break;
            case TweenChannel.PunchScale:
            {
                var s = PunchShape(e);
                Tf.LocalScale = new Vector3(From.X + End.X * s, From.Y + End.Y * s, From.Z + End.Z * s);
                break;
            }
        }
    }

    /// <summary>Height above the straight path: one parabola of <see cref="JumpPower"/> per jump, 0 at both ends.</summary>
    private float JumpHeight(float e)
    {
        if (JumpCount <= 0 || e <= 0f || e >= 1f) return 0f;
        // The whole part of u is the current jump, f the way through it. With power 2 and 2 jumps,
        // e = 0.25 gives f = 0.5 and the peak height 2; e = 0.5 gives f = 0, a landing.
        var u = e * JumpCount;
        var f = u - MathF.Floor(u);
        return JumpPower * 4f * f * (1f - f);
    }

    /// <summary>A decaying wobble around the start: out along the punch, back past it by the elasticity, settling at 0.</summary>
    private float PunchShape(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        // Each swing is half a sine wave, shrunk by the time left. With Vibrato 10 and Elasticity
        // 0.5, t = 0.05 gives 0.95 and t = 0.15 gives -0.85 * 0.5 = -0.425.
        var s = MathF.Sin(t * MathF.PI * Math.Max(1, Vibrato)) * (1f - t);
        return s < 0f ? s * Elasticity : s;
    }

    // Accessors are stored untyped; the targeted ones are Func<T, X> for a reference type T, which has the
    // same calling shape as Func<object, X>, so reinterpreting them avoids a wrapper object per tween.
    private float GetFloat() => TargetedAccessor
        ? Unsafe.As<Func<object, float>>(Getter!)(Target!)
        : Unsafe.As<Func<float>>(Getter!)();

    private void SetFloat(float v)
    {
        if (TargetedAccessor) Unsafe.As<Action<object, float>>(Setter!)(Target!, v);
        else Unsafe.As<Action<float>>(Setter!)(v);
    }

    private Vector2 GetVector2() => TargetedAccessor
        ? Unsafe.As<Func<object, Vector2>>(Getter!)(Target!)
        : Unsafe.As<Func<Vector2>>(Getter!)();

    private void SetVector2(Vector2 v)
    {
        if (TargetedAccessor) Unsafe.As<Action<object, Vector2>>(Setter!)(Target!, v);
        else Unsafe.As<Action<Vector2>>(Setter!)(v);
    }

    private Vector3 GetVector3() => TargetedAccessor
        ? Unsafe.As<Func<object, Vector3>>(Getter!)(Target!)
        : Unsafe.As<Func<Vector3>>(Getter!)();

    private void SetVector3(Vector3 v)
    {
        if (TargetedAccessor) Unsafe.As<Action<object, Vector3>>(Setter!)(Target!, v);
        else Unsafe.As<Action<Vector3>>(Setter!)(v);
    }

    private Color GetColor() => TargetedAccessor
        ? Unsafe.As<Func<object, Color>>(Getter!)(Target!)
        : Unsafe.As<Func<Color>>(Getter!)();

    private void SetColor(Color v)
    {
        if (TargetedAccessor) Unsafe.As<Action<object, Color>>(Setter!)(Target!, v);
        else Unsafe.As<Action<Color>>(Setter!)(v);
    }

    // ---- sequences ----

    /// <summary>Adds a child at a time, keeping children ordered by start (ties in insertion order).</summary>
    public void InsertItem(float start, TweenState? tween, Action? callback)
    {
        var items = Items;
        // Searching from the back and stepping over later starts only puts a new item behind those
        // with an equal start.
        var index = items.Count;
        while (index > 0 && items[index - 1].Start > start) index--;
        items.Insert(index, new SequenceItem { Start = start, Tween = tween, Callback = callback });
        // The child's delay and loops are measured now; changing them after it was added does not
        // move SeqEnd.
        var end = start + (tween?.FullDuration ?? 0f);
        if (end > SeqEnd) SeqEnd = end;
    }

    private bool GotoSequence(float time)
    {
        Elapsed = time;
        if (time < Delay) return false;
        StartupDone = true;
        if (!StartFired)
        {
            // Set before OnStart, because Sequence refuses edits once it is true; the item list
            // therefore cannot grow under the loops below.
            StartFired = true;
            Fire(OnStart);
            if (Killed) return true;
        }
        Locate(time - Delay, SeqEnd, out var loop, out var frac, out var done);
        // Going from round 0 to round 3 adds 2 to CompletedLoops and sets _seqLoop to 2; the loop
        // below then finishes round 2 and fires OnStepComplete once for the whole gap.
        if (loop > _seqLoop + 1)
        {
            // Rounds skipped whole within one update are not replayed; the last one before this is finished.
            CompletedLoops += loop - _seqLoop - 1;
            _seqLoop = loop - 1;
        }
        while (_seqLoop < loop)
        {
            // The old round is played to its end first, so its remaining callbacks and child
            // completions are not lost when a frame crosses the boundary.
            PlayRound(_seqLoop, 1f);
            if (Killed) return true;
            _seqLoop++;
            CompletedLoops++;
            Fire(OnStepComplete);
            if (Killed) return true;
            // A yoyo's next round continues from the position reached, so its children must keep
            // their state; other loop types begin again from the start values.
            if (LoopType != LoopType.Yoyo)
            {
                var items = Items;
                for (var i = items.Count - 1; i >= 0; i--) items[i].Tween?.Rewind();
                _seqPos = -1f;
            }
        }
        PlayRound(loop, frac);
        if (Killed) return true;
        Fire(OnUpdate);
        if (Killed) return true;
        if (done && !Completed)
        {
            Completed = true;
            if (CompletedLoops < Loops)
            {
                CompletedLoops = Loops;
                Fire(OnStepComplete);
                if (Killed) return true;
            }
            Fire(OnComplete);
        }
        return done;
    }

    private void PlayRound(int loop, float frac)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        // The ease bends the sequence's time, not its values; children then apply their own eases
        // to the resulting position.
        var pos = Evaluate(backwards ? 1f - frac : frac) * SeqEnd;
        if (backwards) PlayBackward(pos);
        else PlayForward(pos);
    }

    private void PlayForward(float pos)
    {
        var prev = _seqPos;
        var items = Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Tween is null)
            {
                // Open at the start and closed at the end, so a callback lying exactly on a
                // frame's position runs in that frame and not again in the next.
                if (item.Start > prev && item.Start <= pos)
                {
                    Fire(item.Callback);
                    if (Killed) return;
                }
                continue;
            }
            if (pos < item.Start) continue;
            var child = item.Tween;
            // Skips a child that had already ended by the previous position; otherwise its
            // OnUpdate would fire and its end value be written on each later update. A child
            // starting at 1 and lasting 2 is skipped once prev reaches 3.
            if (child.Completed && prev - item.Start >= child.FullDuration) continue;
            // A destroyed target silences only this child; the rest of the sequence plays on.
            if (TweenRunner.IsDead(child.Target)) continue;
            child.Goto(pos - item.Start);
            if (Killed) return;
        }
        _seqPos = pos;
    }

    private void PlayBackward(float pos)
    {
        var items = Items;
        // Reverse order lets the earlier of two children on the same property have the last word,
        // as in Rewind. A child that never started is passed over, having no captured start value
        // to return to.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var child = item.Tween;
            if (child is null || !child.StartupDone || TweenRunner.IsDead(child.Target)) continue;
            var local = pos - item.Start;
            // Goto would return early within the child's delay and leave its value slightly off
            // the start, so it is rewound instead.
            if (local <= child.Delay) child.Rewind();
            else child.Goto(local);
            if (Killed) return;
        }
        _seqPos = pos;
    }

    /// <summary>
    /// Exceptions are logged and swallowed, so a failing callback does not end the tween. Getters
    /// and setters are called outside this method, and their exceptions reach the runner, which
    /// kills the top-level tween.
    /// </summary>
    public void Fire(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Exception, $"Tween callback threw: {e}", Target);
        }
    }
}

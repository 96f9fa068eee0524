using Engine.Animation;

namespace Engine.Tweens;

/// <summary>
/// Handle of a running tween: a small value that can live in component structs. <c>default</c> is "no tween".
/// Every operation on a handle whose tween has ended (completed, killed, or its body reused by a later tween)
/// does nothing, so killing a finished or empty handle is always safe. Setters return the handle for chaining
/// and replace an earlier callback of the same kind. Configure a tween in the frame it is made; children of a
/// sequence are configured before they are added.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenState? State;
    internal readonly int Version;

    internal Tween(TweenState state)
    {
        State = state;
        Version = state.Version;
    }

    /// <summary>The tween body while this handle still names it.</summary>
    internal TweenState? Live => State is { } s && s.Version == Version ? s : null;

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool HasStarted => Live is { StartFired: true };

    public float Duration => Live?.RoundDuration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Seconds since the tween was made, delay included.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    public int CompletedLoops => Live?.CompletedLoops ?? 0;
    public object? Target => Live?.Target;

    /// <summary>Ends the tween now. With <paramref name="complete"/> it first jumps to its end and runs its callbacks
    /// (as <see cref="Complete"/>); without, the value stays where it is and only OnKill runs.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { Parent: null } s) return;
        if (complete) s.Runner.Complete(s);
        else s.Runner.Kill(s);
    }

    /// <summary>Jumps to the end value and runs OnStart (if not yet run), OnUpdate and OnComplete once, then ends.
    /// An endless loop completes at the end of its current round.</summary>
    public void Complete()
    {
        if (Live is { Parent: null } s) s.Runner.Complete(s);
    }

    public Tween Pause()
    {
        if (Live is { } s) s.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } s) s.Paused = false;
        return this;
    }

    /// <summary>Ease of the progress; the default is <see cref="Tweener.DefaultEase"/> (OutQuad).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } s)
        {
            s.Ease = ease;
            s.Curve = null;
        }
        return this;
    }

    /// <summary>Eases by a curve over 0..1 (value 0 at the start, 1 at the end); null goes back to the ease.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        if (Live is { } s) s.Curve = curve;
        return this;
    }

    /// <summary>Seconds before the tween starts; its start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = Sanitize(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1 endless; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = loops < 0 ? (s.Parent is null ? -1 : 1) : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>True: advances by unscaled frame time, so it runs at time scale 0. False (default): scaled time.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        if (Live is { } s) s.Unscaled = unscaledTime;
        return this;
    }

    /// <summary>The object that <see cref="Tweener.Kill(object, bool)"/> and <see cref="Tweener.IsTweening"/> match, and whose
    /// destruction drops the tween. Transform tweens target their transform.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s) s.Target = target;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } s) s.Relative = relative;
        return this;
    }

    /// <summary>Runs once, when the delay is over and the start value has been taken.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } s) s.OnStart = callback;
        return this;
    }

    /// <summary>Runs after every update that moved the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } s) s.OnUpdate = callback;
        return this;
    }

    /// <summary>Runs at the end of every round.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Live is { } s) s.OnStepComplete = callback;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (never when killed without completing).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>Runs once when the tween ends, completed or killed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } s) s.OnKill = callback;
        return this;
    }

    /// <summary>A task that finishes with true when the tween completes, false when it is killed first.</summary>
    public Task<bool> AsTask()
    {
        if (Live is not { } s) return Task.FromResult(false);
        var tcs = new TaskCompletionSource<bool>();
        var complete = s.OnComplete;
        var kill = s.OnKill;
        s.OnComplete = () =>
        {
            complete?.Invoke();
            tcs.TrySetResult(true);
        };
        s.OnKill = () =>
        {
            kill?.Invoke();
            tcs.TrySetResult(false);
        };
        return tcs.Task;
    }

    internal static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    public bool Equals(Tween other) => ReferenceEquals(State, other.State) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(State, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Live is { } s
        ? $"Tween({s.Channel}, {s.Elapsed:0.###}/{s.FullDuration:0.###}s)"
        : "Tween(none)";
}

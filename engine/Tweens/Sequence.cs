namespace Engine.Tweens;

/// <summary>
/// Handle of a sequence: tweens and callbacks placed on one timeline and played as one tween. Children must be
/// fresh (not yet started) and are owned by the sequence from then on: their handles cannot kill them alone.
/// Within one update, children and callbacks are visited in order of their start times. Callbacks run only
/// when playing forward (not in the backward rounds of a yoyo loop). Converts to <see cref="Tween"/> for storing,
/// killing and completing.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenState state) => _tween = new Tween(state);

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public Tween AsTween() => _tween;

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Length of one round: the end of the last child, interval or callback.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable(tween) is { } s)
        {
            var child = tween.State!;
            TweenRunner.Adopt(s, child);
            s.SeqLastStart = s.SeqEnd;
            s.InsertItem(s.SeqEnd, child, null);
        }
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended or joined one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable(tween) is { } s)
        {
            var child = tween.State!;
            TweenRunner.Adopt(s, child);
            s.InsertItem(s.SeqLastStart, child, null);
        }
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Editable(tween) is { } s)
        {
            var child = tween.State!;
            TweenRunner.Adopt(s, child);
            var at = Tween.Sanitize(atSeconds);
            s.SeqLastStart = at;
            s.InsertItem(at, child, null);
        }
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Editable() is { } s) s.SeqEnd += Tween.Sanitize(seconds);
        return this;
    }

    /// <summary>Adds a callback after everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable() is { } s) s.InsertItem(s.SeqEnd, null, callback);
        return this;
    }

    /// <summary>Adds a callback at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable() is { } s) s.InsertItem(Tween.Sanitize(atSeconds), null, callback);
        return this;
    }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    public Sequence SetUpdate(bool unscaledTime) { _tween.SetUpdate(unscaledTime); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }

    /// <summary>Eases the sequence's own time (default linear).</summary>
    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }

    public Sequence OnStart(Action? callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action? callback) { _tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _tween.OnKill(callback); return this; }
    public Sequence Pause() { _tween.Pause(); return this; }
    public Sequence Play() { _tween.Play(); return this; }

    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();
    public Task<bool> AsTask() => _tween.AsTask();

    private TweenState? Editable()
    {
        if (_tween.Live is not { } s) return null;
        if (s.StartFired) throw new InvalidOperationException("A sequence cannot be changed once it has started");
        return s;
    }

    private TweenState? Editable(Tween child)
    {
        var s = Editable();
        if (s is null) return null;
        if (child.Live is null) throw new ArgumentException("The tween has already ended", nameof(child));
        return s;
    }

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

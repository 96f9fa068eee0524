using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tweens;

/// <summary>
/// Owns the running tweens of one runtime and advances them once per frame after the frame calls
/// (<see cref="LoopPhase.AfterUpdate"/>). Tweens are pooled: a frame of running tweens allocates nothing.
/// A tween made during the tween pass is first advanced on the next frame.
/// </summary>
public sealed class TweenRunner : IEngineModule, IDisposable
{
    /// <summary>Order of the tween pass within <see cref="LoopPhase.AfterUpdate"/>; animators and timelines run after it.</summary>
    public const int PhaseOrder = 0;

    private TweenState[] _active = new TweenState[256];
    private int _count;
    private readonly Stack<TweenState> _pool = new();
    private readonly List<TweenState> _releaseQueue = new();
    private IDisposable? _registration;
    private int _depth;
    private bool _disposed;

    /// <summary>Ease of new tweens; sequences start linear.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences still running (children of sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
                if (!_active[i].Killed && _active[i].Parent is null) n++;
            return n;
        }
    }

    public int PooledCount => _pool.Count;

    public void Attach(EngineRuntime runtime) =>
        _registration = runtime.OnPhase(LoopPhase.AfterUpdate, PhaseOrder, Update);

    private void Update() => Advance(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Advances every running tween by the scaled or the unscaled frame time.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (_disposed) return;
        _depth++;
        try
        {
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var s = _active[i];
                if (s.Killed || s.Parent is not null || s.Paused) continue;
                if (IsDead(s.Target))
                {
                    Kill(s);
                    continue;
                }
                var done = true;
                s.Busy = true;
                try
                {
                    done = s.Goto(s.Elapsed + (s.Unscaled ? unscaledDelta : scaledDelta));
                    if (s.CompleteRequested && !s.Killed)
                    {
                        s.ForceComplete();
                        done = true;
                    }
                }
                catch (Exception e)
                {
                    // A setter that fails (its object gone) ends only its own tween.
                    Log.Write(LogLevel.Exception, $"Tween on {s.Target?.ToString() ?? "no target"} threw and was killed: {e}", s.Target);
                }
                finally
                {
                    s.Busy = false;
                }
                if (done) Kill(s);
            }
        }
        finally
        {
            _depth--;
            Compact();
            FlushReleases();
        }
    }

    /// <summary>A target that is a destroyed scene object or component drops its tweens.</summary>
    internal static bool IsDead(object? target) => target switch
    {
        null => false,
        SceneComponent c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    internal TweenState Rent(bool sequence)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(TweenRunner));
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Runner = this;
        s.IsSequence = sequence;
        s.Ease = sequence ? Ease.Linear : DefaultEase;
        if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_count++] = s;
        s.InActiveList = true;
        return s;
    }

    /// <summary>Ends a tween without completing it: no OnComplete, OnKill runs. Children of a sequence end with it.</summary>
    internal void Kill(TweenState s)
    {
        if (s.Killed) return;
        s.Killed = true;
        s.Version++;
        if (s.IsSequence)
        {
            var items = s.Items;
            for (var i = 0; i < items.Count; i++)
                if (items[i].Tween is { } child) Kill(child);
        }
        s.Fire(s.OnKill);
        if (!s.InActiveList) Release(s);
    }

    /// <summary>Jumps a top-level tween to its end with its callbacks, then ends it.</summary>
    internal void Complete(TweenState s)
    {
        if (s.Killed || s.Parent is not null) return;
        if (s.Busy)
        {
            // Asked from inside its own callback: finished when that update returns.
            s.CompleteRequested = true;
            return;
        }
        _depth++;
        s.Busy = true;
        try
        {
            s.ForceComplete();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Exception, $"Completing a tween on {s.Target?.ToString() ?? "no target"} threw: {e}", s.Target);
        }
        finally
        {
            s.Busy = false;
            _depth--;
        }
        Kill(s);
        if (_depth == 0) FlushReleases();
    }

    internal int KillTarget(object target, bool complete)
    {
        var killed = 0;
        var n = _count;
        for (var i = 0; i < n && i < _count; i++)
        {
            var s = _active[i];
            if (s.Killed || s.Parent is not null || !ReferenceEquals(s.Target, target)) continue;
            if (complete) Complete(s);
            else Kill(s);
            killed++;
        }
        return killed;
    }

    internal bool IsTweening(object target)
    {
        for (var i = 0; i < _count; i++)
        {
            var s = _active[i];
            if (!s.Killed && s.Parent is null && ReferenceEquals(s.Target, target)) return true;
        }
        return false;
    }

    internal int KillAll(bool complete)
    {
        var killed = 0;
        var n = _count;
        for (var i = 0; i < n && i < _count; i++)
        {
            var s = _active[i];
            if (s.Killed || s.Parent is not null) continue;
            if (complete) Complete(s);
            else Kill(s);
            killed++;
        }
        return killed;
    }

    /// <summary>Takes a fresh tween out of the top level to become a child of a sequence.</summary>
    internal static void Adopt(TweenState parent, TweenState child)
    {
        if (ReferenceEquals(parent, child)) throw new ArgumentException("A sequence cannot contain itself");
        if (child.Runner != parent.Runner) throw new ArgumentException("The tween belongs to another runtime");
        if (child.Parent is not null) throw new ArgumentException("The tween is already in a sequence");
        if (child.StartFired || child.Elapsed > 0f) throw new ArgumentException("Only a tween that has not started can join a sequence");
        if (child.Loops < 0) child.Loops = 1;
        child.Parent = parent;
    }

    private void Release(TweenState s)
    {
        if (_depth > 0)
        {
            _releaseQueue.Add(s);
            return;
        }
        s.Reset();
        _pool.Push(s);
    }

    private void FlushReleases()
    {
        if (_depth > 0) return;
        for (var i = 0; i < _releaseQueue.Count; i++)
        {
            var s = _releaseQueue[i];
            s.Reset();
            _pool.Push(s);
        }
        _releaseQueue.Clear();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var s = _active[r];
            if (s.Killed || s.Parent is not null)
            {
                s.InActiveList = false;
                if (s.Killed) Release(s);
                continue;
            }
            _active[w++] = s;
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _registration?.Dispose();
        // The runtime is going away: tweens end silently and every handle goes stale.
        for (var i = 0; i < _count; i++)
        {
            var s = _active[i];
            s.Killed = true;
            s.Version++;
            if (s.IsSequence)
                foreach (var item in s.Items)
                    if (item.Tween is { Killed: false } c) { c.Killed = true; c.Version++; }
        }
        Array.Clear(_active, 0, _count);
        _count = 0;
        _pool.Clear();
        _releaseQueue.Clear();
    }
}

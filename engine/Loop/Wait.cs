using System.Runtime.CompilerServices;

namespace Engine.Loop;

/// <summary>Which clock a delay counts.</summary>
public enum TimeKind
{
    /// <summary>Scaled game time: stands still at time scale 0.</summary>
    Scaled,
    /// <summary>Frame time without the time scale.</summary>
    Unscaled,
    /// <summary>Real time since start.</summary>
    Realtime,
}

/// <summary>
/// Awaitable waits resumed on the main thread after the frame calls. A wait started during frame N
/// is first checked in frame N+1. A cancelled wait throws <see cref="OperationCanceledException"/>
/// into its routine, so the code after it never runs.
/// </summary>
public static class Wait
{
    public static WaitOperation NextFrame(CancellationToken ct = default) => Frames(1, ct);

    public static WaitOperation Frames(int count, CancellationToken ct = default) =>
        Register(new WaitOperation(WaitOperation.Kind.Frames, Time.frameCount + Math.Max(1, count), null, ct));

    public static WaitOperation Delay(float seconds, TimeKind kind = TimeKind.Scaled, CancellationToken ct = default)
    {
        var op = new WaitOperation(WaitOperation.Kind.Delay, Time.frameCount + 1, null, ct) { Clock = kind, Target = Now(kind) + Math.Max(0f, seconds) };
        return Register(op);
    }

    public static WaitOperation Delay(TimeSpan span, TimeKind kind = TimeKind.Scaled, CancellationToken ct = default) =>
        Delay((float)span.TotalSeconds, kind, ct);

    /// <summary>Resumes once <paramref name="condition"/> holds; it is tested now and then once per frame.</summary>
    public static WaitOperation Until(Func<bool> condition, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        if (condition()) return WaitOperation.Done;
        return Register(new WaitOperation(WaitOperation.Kind.Until, Time.frameCount + 1, condition, ct));
    }

    public static WaitOperation While(Func<bool> condition, CancellationToken ct = default) => Until(() => !condition(), ct);

    internal static double Now(TimeKind kind) => kind switch
    {
        TimeKind.Scaled => Time.time,
        TimeKind.Unscaled => Time.unscaledTime,
        _ => Time.realtime,
    };

    private static WaitOperation Register(WaitOperation op)
    {
        EngineRuntime.Current.Scheduler.Add(op);
        return op;
    }
}

/// <summary>One pending wait; await it once.</summary>
public sealed class WaitOperation : ICriticalNotifyCompletion
{
    internal enum Kind { Frames, Delay, Until, Completed }

    internal static readonly WaitOperation Done = new(Kind.Completed, 0, null, default) { _state = 1 };

    private readonly Kind _kind;
    private readonly int _frame;
    private readonly Func<bool>? _condition;
    private readonly CancellationToken _token;
    private Action? _continuation;
    // 0 pending, 1 done, 2 cancelled, 3 the condition threw
    private int _state;
    private Exception? _fault;

    internal WaitOperation(Kind kind, int frame, Func<bool>? condition, CancellationToken token)
    {
        _kind = kind;
        _frame = frame;
        _condition = condition;
        _token = token;
    }

    internal TimeKind Clock { get; init; }
    internal double Target { get; init; }

    public bool IsCompleted => _state != 0;
    public WaitOperation GetAwaiter() => this;

    public void GetResult()
    {
        if (_state == 2) throw new OperationCanceledException(_token);
        if (_state == 3) throw new InvalidOperationException("The wait's condition threw", _fault);
    }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        if (_state != 0) continuation();
        else _continuation += continuation;
    }

    /// <summary>Returns true when the wait finished (resumed or cancelled) in this check.</summary>
    internal bool Check(int frame)
    {
        if (_state != 0) return true;
        if (_token.IsCancellationRequested)
        {
            Finish(2);
            return true;
        }
        if (frame < _frame) return false;
        var ready = _kind switch
        {
            Kind.Frames => true,
            Kind.Delay => Wait.Now(Clock) >= Target - 1e-6,
            Kind.Until => EvaluateCondition(),
            _ => true,
        };
        if (_fault is not null)
        {
            // A condition that throws ends the wait: the routine gets the error once instead of a log line every frame.
            Finish(3);
            return true;
        }
        if (!ready) return false;
        Finish(1);
        return true;
    }

    private bool EvaluateCondition()
    {
        try
        {
            return _condition!();
        }
        catch (Exception e)
        {
            _fault = e;
            return false;
        }
    }

    internal void Cancel() => Finish(2);

    private void Finish(int state)
    {
        if (_state != 0) return;
        _state = state;
        var c = _continuation;
        _continuation = null;
        c?.Invoke();
    }
}

internal sealed class WaitScheduler
{
    private List<WaitOperation> _pending = new();
    private List<WaitOperation> _next = new();
    private readonly List<WaitOperation> _incoming = new();

    public int Count => _pending.Count + _incoming.Count;

    public void Add(WaitOperation op) => _incoming.Add(op);

    public void Tick()
    {
        // Waits added while continuations run are checked from the next frame on.
        _pending.AddRange(_incoming);
        _incoming.Clear();
        var frame = Time.frameCount;
        _next.Clear();
        foreach (var op in _pending)
        {
            try
            {
                if (!op.Check(frame)) _next.Add(op);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        (_pending, _next) = (_next, _pending);
    }

    public void CancelAll()
    {
        _pending.AddRange(_incoming);
        _incoming.Clear();
        var all = _pending.ToArray();
        _pending.Clear();
        foreach (var op in all)
        {
            try { op.Cancel(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

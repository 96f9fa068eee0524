using System.Collections.Concurrent;

namespace Engine.Loop;

/// <summary>Runs posted continuations on the loop's thread, once per frame after the frame calls.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) d(state);
        else throw new InvalidOperationException("Synchronous sends to the main thread from another thread are not supported");
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump()
    {
        // Only what was queued before this pump runs now; later posts wait for the next frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Brivex.Core.Runtime;

/// <summary>Resumes at the main-thread loop's next pass over queued continuations (once per frame, after the frame calls).</summary>
internal readonly struct MainThreadYield : INotifyCompletion
{
    public MainThreadYield GetAwaiter() => this;

    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) =>
        EngineRuntime.Current.MainThread.Post(static state => ((Action)state!)(), continuation);

    public void GetResult()
    {
    }
}

using System.Runtime.CompilerServices;
using Engine.Loop;

namespace _Client_.Scripts.Services;

internal static class SaveStoreReadiness
{
    /// <summary>Resumes in the frame-update phase of the first frame, this one included, in which the store
    /// reports itself initialised; the store is tested once per frame.</summary>
    public static async Task WhenReady(ISaveService saveService)
    {
        // Leaves the caller's set-up first, so loading never runs inside the container's injection.
        await new LoopPass();
        while (!saveService.IsInitialized) await Wait.NextFrame();
    }

    // Resumes at the loop's next pass over main-thread continuations. Posted to the loop itself rather than
    // to whatever synchronisation context the caller runs under.
    private readonly struct LoopPass : INotifyCompletion
    {
        public LoopPass GetAwaiter() => this;

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) =>
            EngineRuntime.Current.MainThread.Post(static state => ((Action)state!)(), continuation);

        public void GetResult()
        {
        }
    }
}

using System.Runtime.CompilerServices;

namespace Brivex.UI.Runtime;

/// <summary>
/// Awaits a task and resumes on the thread that completes it, at that moment. Animations complete on the main
/// thread inside the frame loop; a plain await would hand the rest of a show or close to the synchronisation
/// context (a frame later) or, where inlining is not allowed, to the thread pool.
/// </summary>
internal readonly struct InlineResume(Task task) : ICriticalNotifyCompletion
{
    public InlineResume GetAwaiter() => this;

    public bool IsCompleted => task.IsCompleted;

    public void GetResult() => task.GetAwaiter().GetResult();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) =>
        task.ContinueWith(static (_, state) => ((Action)state!)(), continuation, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

internal static class InlineResumeExtensions
{
    public static InlineResume ResumeInline(this Task task) => new(task);
}

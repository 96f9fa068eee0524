/*
 * Starts tasks that nobody awaits and sends their failures to the log. Both Run overloads end in
 * Forget, which inspects a finished task at once and an unfinished one through a continuation.
 */
namespace Engine.Loop;

/// <summary>Fire-and-forget routines: exceptions reach the log instead of being lost; cancellation is silent.</summary>
public static class Routines
{
    public static void Run(Func<Task> routine, object? context = null)
    {
        Task task;
        try
        {
            task = routine();
        }
        catch (Exception e)
        {
            // A delegate that throws before handing back its task is logged here, so the caller of
            // Run doesn't see the exception.
            Report(e, context);
            return;
        }
        task.Forget(context);
    }

    public static void Run(Func<CancellationToken, Task> routine, CancellationToken token, object? context = null)
    {
        if (token.IsCancellationRequested) return;
        Run(() => routine(token), context);
    }

    /// <summary>Lets a task run on without awaiting it; a failure is logged.</summary>
    public static void Forget(this Task task, object? context = null)
    {
        if (task.IsCompleted)
        {
            Observe(task, context);
            return;
        }
        // The default scheduler ignores the loop's context, so the report may run on whichever
        // thread completes the task.
        task.ContinueWith(static (t, ctx) => Observe(t, ctx), context, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task t, object? context)
    {
        // A cancelled task is not faulted, so it passes silently.
        if (t.IsFaulted && t.Exception is { } agg)
            foreach (var e in agg.InnerExceptions)
                Report(e, context);
    }

    private static void Report(Exception e, object? context)
    {
        if (e is OperationCanceledException) return;
        Log.Write(LogLevel.Exception, $"Routine{(context is null ? "" : $" of {context}")} failed: {e}", context);
    }
}

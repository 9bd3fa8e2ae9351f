namespace Engine;

public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run without anybody awaiting it. A fault is logged to the console instead of being lost;
    /// a cancellation (the routine's object was destroyed or disabled) ends it quietly.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(static t => Report(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        var errors = task.Exception!.Flatten().InnerExceptions;
        foreach (var e in errors)
        {
            if (e is OperationCanceledException) continue;
            LogConsole.Exception(e, "[FrameTask] a fire-and-forget routine failed");
        }
    }
}

using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Async;

public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run on without anyone awaiting it; if it fails, the error is logged with its
    /// stack. A cancelled task is not an error.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFailure(task);
            return;
        }
        task.ContinueWith(static t => LogFailure(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFailure(Task task)
    {
        if (task.IsFaulted)
        {
            Exception error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            Log.Exception(error, "An operation that nobody awaited failed");
        }
    }
}

namespace CrowdSleuth.Engine;

/// <summary>
/// Reads tasks that have already finished, for continuations and for frame loops that run until a task is done:
/// these never wait. A task still running is a mistake of the caller and throws instead of blocking the thread.
/// </summary>
public static class FinishedTasks
{
    /// <summary>The value of a finished task; its failure or cancellation is rethrown as it is.</summary>
    public static T FinishedResult<T>(this Task<T> task)
    {
        EnsureFinished(task);
#pragma warning disable RS0030 // The task has finished: GetResult returns at once, rethrowing the task's own exception.
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Rethrows the failure or cancellation of a finished task; nothing when it ran to completion.</summary>
    public static void ThrowIfFailed(this Task task)
    {
        EnsureFinished(task);
#pragma warning disable RS0030 // The task has finished: GetResult returns at once, rethrowing the task's own exception.
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    static void EnsureFinished(Task task)
    {
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("The task has not finished; await it instead of reading it.");
        }
    }
}

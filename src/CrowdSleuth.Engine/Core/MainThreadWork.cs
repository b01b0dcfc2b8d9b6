namespace CrowdSleuth.Engine;

/// <summary>Starts asynchronous game work inside the main thread's context, whoever calls.</summary>
public static class MainThreadWork
{
    /// <summary>
    /// Runs <paramref name="work"/> now when called on the main thread inside a frame, otherwise in the
    /// completions step of the next frame. Either way its awaits capture the main thread's context, so every
    /// step of it runs on the main thread.
    /// </summary>
    public static Task RunAsync(this MainThreadContext mainThread, Func<Task> work)
    {
        if (SynchronizationContext.Current == mainThread && mainThread.IsMainThread)
        {
            return work();
        }

        var done = new TaskCompletionSource();
        mainThread.Post(
            async _ =>
            {
                try
                {
                    await work();
                    done.TrySetResult();
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            },
            null);
        return done.Task;
    }
}

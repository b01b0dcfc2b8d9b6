using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// Holds an upload's answer until enough replicas have its write (Redis <c>WAIT</c>). Uploads
/// whose scripts returned while one WAIT was under way share the next one: WAIT covers every
/// write sent before it on the connection, so one round trip confirms a whole group.
/// </summary>
internal sealed class ReplicaWait(ConnectionMultiplexer mux, IDatabase db, RedisKey boardKey, int replicas, int timeoutMs)
{
    private readonly object _gate = new();
    private TaskCompletionSource<bool>? _pending;
    private bool _running;

    public int Replicas => replicas;

    /// <summary>Completes once <see cref="Replicas"/> replicas hold every write this process has had answered.</summary>
    /// <exception cref="StoreUnavailableException">Too few replicas confirmed within the timeout.</exception>
    public async Task ConfirmAsync()
    {
        TaskCompletionSource<bool> group;
        bool start = false;
        lock (_gate)
        {
            group = _pending ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!_running) _running = start = true;
        }
        if (start) _ = Task.Run(PumpAsync);
        if (!await group.Task.ConfigureAwait(false))
            throw new StoreUnavailableException($"fewer than {replicas} replica(s) confirmed the upload within {timeoutMs} ms");
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            TaskCompletionSource<bool>? group;
            lock (_gate)
            {
                group = _pending;
                _pending = null;
                if (group == null)
                {
                    _running = false;
                    return;
                }
            }
            group.SetResult(await WaitOnceAsync().ConfigureAwait(false));
        }
    }

    private async Task<bool> WaitOnceAsync()
    {
        try
        {
            // The board's node: in a cluster a WAIT elsewhere would confirm nothing of this board.
            var endpoint = db.IdentifyEndpoint(boardKey);
            var call = endpoint != null
                ? mux.GetServer(endpoint).ExecuteAsync("WAIT", replicas, timeoutMs)
                : db.ExecuteAsync("WAIT", replicas, timeoutMs);
            var acked = await call.WaitAsync(TimeSpan.FromMilliseconds(timeoutMs + 1000)).ConfigureAwait(false);
            return (long)acked >= replicas;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException or OperationCanceledException)
        {
            return false;
        }
    }
}

using System.Threading.RateLimiting;

namespace CrowdSleuth.Server.Protocol;

/// <summary>
/// Runs replay verifications on a fixed number of workers with a bounded wait line. A verification that finds
/// every worker busy and the line full is not queued: the caller answers 429, so a flood of replays costs the
/// server a bounded amount of memory and CPU.
/// </summary>
internal sealed class VerificationPool(int workers, int queue) : IDisposable
{
    private readonly ConcurrencyLimiter _limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = workers,
        QueueLimit = queue,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    /// <summary>Runs <paramref name="work"/> on a worker; false (and nothing run) when the pool and its line are full.</summary>
    public async Task<(bool Ran, T Result)> TryRunAsync<T>(Func<T> work, CancellationToken ct = default)
    {
        using var lease = await _limiter.AcquireAsync(1, ct).ConfigureAwait(false);
        if (!lease.IsAcquired) return (false, default!);
        return (true, await Task.Run(work, ct).ConfigureAwait(false));
    }

    public void Dispose() => _limiter.Dispose();
}

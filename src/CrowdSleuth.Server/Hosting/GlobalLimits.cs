using System.Threading.RateLimiting;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// The limit over all clients together on new uids claimed per minute (the one on uploads per
/// second is a bucket of the rate-limit middleware). A client spread over many addresses passes
/// the per-client buckets but not these.
/// </summary>
internal sealed class GlobalLimits : IDisposable
{
    private readonly TokenBucketRateLimiter? _claims;

    public GlobalLimits(RateLimitSettings settings)
    {
        if (!settings.Enabled) return;
        _claims = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = settings.NewUidsPerMinute,
            TokensPerPeriod = settings.NewUidsPerMinute,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>Takes a permit for claiming one new uid; false with the wait when none is left.</summary>
    public bool TryClaim(out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (_claims == null) return true;
        using var lease = _claims.AttemptAcquire();
        if (lease.IsAcquired) return true;
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);
        return false;
    }

    public void Dispose()
    {
        _claims?.Dispose();
    }
}

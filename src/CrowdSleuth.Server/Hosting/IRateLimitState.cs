namespace CrowdSleuth.Server.Hosting;

/// <summary>A token bucket: named by <paramref name="Key"/>, it holds at most <paramref name="Capacity"/> permits and gains <paramref name="PerSecond"/> a second. A bucket not seen before is full.</summary>
public readonly record struct RateBucket(string Key, int Capacity, double PerSecond);

/// <summary>
/// Where the rate limits keep the fill of their token buckets. The in-process state serves one
/// server; a state shared by several instances (in their common storage) makes them meet one limit.
/// Every call may throw <see cref="Storage.StoreUnavailableException"/> when a shared state cannot be reached.
/// </summary>
public interface IRateLimitState
{
    /// <summary>Takes a permit when the bucket holds one: <see cref="TimeSpan.Zero"/>, or else the wait until it will hold one (nothing taken).</summary>
    ValueTask<TimeSpan> TryTakeAsync(RateBucket bucket, CancellationToken ct = default);

    /// <summary>
    /// Returns a permit that <see cref="TryTakeAsync"/> took for a request refused after it, so that
    /// only accepted requests use a budget up. The bucket never holds more than its capacity.
    /// </summary>
    ValueTask GiveBackAsync(RateBucket bucket, CancellationToken ct = default);
}

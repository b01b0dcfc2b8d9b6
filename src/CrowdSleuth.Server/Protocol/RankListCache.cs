using System.Collections.Concurrent;

namespace CrowdSleuth.Server.Protocol;

/// <summary>
/// Serialized rank-list answers. An entry serves until this server accepts an upload or the
/// time-to-live passes; the time-to-live bounds how long uploads taken by other instances sharing
/// a Redis board stay unseen.
/// </summary>
internal sealed class RankListCache(TimeProvider time, TimeSpan timeToLive)
{
    private readonly ConcurrentDictionary<int, Entry> _entries = new();
    private long _version;

    /// <summary>Read before asking the store, and hand it back to <see cref="Put"/>.</summary>
    public long Version => Volatile.Read(ref _version);

    public byte[]? TryGet(int count)
    {
        if (timeToLive <= TimeSpan.Zero || !_entries.TryGetValue(count, out var e)) return null;
        return e.Version == Version && time.GetElapsedTime(e.Stamp) < timeToLive ? e.Json : null;
    }

    public void Put(int count, long versionBeforeRead, byte[] json)
    {
        if (timeToLive > TimeSpan.Zero) _entries[count] = new Entry(json, versionBeforeRead, time.GetTimestamp());
    }

    public void Invalidate() => Interlocked.Increment(ref _version);

    private sealed record Entry(byte[] Json, long Version, long Stamp);
}

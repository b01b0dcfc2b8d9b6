using System.Collections.Concurrent;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// A bounded cache of sealed install keys by uid, in two generations: look-ups fill the young
/// one, and when it is full the old one is dropped and the young one takes its place. So at most
/// twice <c>capacity</c> keys are held, recently used keys stay, and nothing is scanned to evict.
/// </summary>
internal sealed class InstallKeyCache(int capacity)
{
    private readonly object _swap = new();
    private ConcurrentDictionary<string, byte[]> _young = new(StringComparer.Ordinal);
    private ConcurrentDictionary<string, byte[]> _old = new(StringComparer.Ordinal);

    public int Count => _young.Count + _old.Count;

    public bool TryGet(string uid, out byte[] key)
    {
        if (capacity <= 0)
        {
            key = null!;
            return false;
        }
        if (_young.TryGetValue(uid, out key!)) return true;
        if (!_old.TryGetValue(uid, out key!)) return false;
        Put(uid, key);
        return true;
    }

    public void Put(string uid, byte[] key)
    {
        if (capacity <= 0) return;
        var young = _young;
        young[uid] = key;
        if (young.Count < capacity) return;
        lock (_swap)
        {
            if (!ReferenceEquals(young, _young)) return;
            _old = young;
            _young = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        }
    }
}

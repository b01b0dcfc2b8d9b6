using System.Collections.Concurrent;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// A bounded cache of sealed install keys by uid, in two generations: look-ups fill the young
/// one, and when it is full the old one is dropped and the young one takes its place. So at most
/// twice <c>capacity</c> keys are held, recently used keys stay, and nothing is scanned to evict.
/// The young generation's size is counted apart: <see cref="ConcurrentDictionary{TKey, TValue}.Count"/>
/// takes every lock of the dictionary, which under load serializes all callers.
/// </summary>
internal sealed class InstallKeyCache(int capacity)
{
    private readonly object _swap = new();
    private Generation _young = new();
    private Generation _old = new();

    public int Count => _young.Map.Count + _old.Map.Count;

    public bool TryGet(string uid, out byte[] key)
    {
        key = null!;
        if (capacity <= 0) return false;
        if (_young.Map.TryGetValue(uid, out key!)) return true;
        if (!_old.Map.TryGetValue(uid, out key!)) return false;
        Put(uid, key);
        return true;
    }

    public void Put(string uid, byte[] key)
    {
        if (capacity <= 0) return;
        var young = _young;
        if (!young.Map.TryAdd(uid, key) || Interlocked.Increment(ref young.Size) < capacity) return;
        lock (_swap)
        {
            if (!ReferenceEquals(young, _young)) return;
            _old = young;
            _young = new Generation();
        }
    }

    /// <summary>Forgets every key (the board was emptied).</summary>
    public void Clear()
    {
        lock (_swap)
        {
            _old = new Generation();
            _young = new Generation();
        }
    }

    private sealed class Generation
    {
        public readonly ConcurrentDictionary<string, byte[]> Map = new(StringComparer.Ordinal);
        public int Size;
    }
}

using System.Runtime.InteropServices;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// Finds a player id by uid without keeping the uid: an open-addressing table of 64-bit hashes
/// (seeded per process) and ids, 12 bytes a slot. Two claimed uids never share an entry: a uid
/// whose hash is taken goes to a small side map under its full text. A uid that was never added
/// may, with odds of about n / 2^64, match another's hash; callers that need certainty check the
/// uid against the file. Writes need a single writer and no concurrent reader (the store's lock).
/// </summary>
internal sealed class UidIndex
{
    private const double MaxLoad = 0.7;

    private readonly ulong _seed = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(sizeof(ulong))) | 1;
    private ulong[] _hashes = new ulong[16];
    private int[] _ids = new int[16];
    private int _count;
    private readonly Dictionary<string, int> _collided = new(StringComparer.Ordinal);
    private readonly Func<string, ulong>? _hash;

    /// <param name="hash">Replaces the hash (tests force collisions with it).</param>
    public UidIndex(Func<string, ulong>? hash = null) => _hash = hash;

    public int Count => _count + _collided.Count;

    /// <summary>Managed bytes of the table (the side map is empty but for hash collisions).</summary>
    public long AllocatedBytes => (long)_hashes.Length * (8 + 4);

    public void EnsureCapacity(int players)
    {
        int needed = (int)Math.Min(int.MaxValue / 2, (long)(players / MaxLoad) + 1);
        if (needed > _hashes.Length) Resize(NextPowerOfTwo(needed));
    }

    /// <summary>The id added under <paramref name="uid"/>, or (rarely) of a uid with the same hash.</summary>
    public bool TryGet(string uid, out int id)
    {
        if (_collided.Count > 0 && _collided.TryGetValue(uid, out id)) return true;
        ulong h = Hash(uid);
        int mask = _hashes.Length - 1;
        for (int i = (int)h & mask; ; i = (i + 1) & mask)
        {
            ulong slot = _hashes[i];
            if (slot == 0) break;
            if (slot == h)
            {
                id = _ids[i];
                return true;
            }
        }
        id = -1;
        return false;
    }

    /// <summary>
    /// Adds a uid that is not in the index yet. <paramref name="isSameUid"/> is asked when the
    /// hash is already taken, with the id that holds it: true means the uid is that player's.
    /// </summary>
    public void Add(string uid, int id, Func<int, bool>? isSameUid = null)
    {
        if ((_count + 1) > _hashes.Length * MaxLoad) Resize(_hashes.Length * 2);
        ulong h = Hash(uid);
        int mask = _hashes.Length - 1;
        for (int i = (int)h & mask; ; i = (i + 1) & mask)
        {
            ulong slot = _hashes[i];
            if (slot == 0)
            {
                _hashes[i] = h;
                _ids[i] = id;
                _count++;
                return;
            }
            if (slot == h)
            {
                if (isSameUid?.Invoke(_ids[i]) == true) return;
                _collided[uid] = id;
                return;
            }
        }
    }

    private void Resize(int capacity)
    {
        var hashes = _hashes;
        var ids = _ids;
        _hashes = new ulong[capacity];
        _ids = new int[capacity];
        int mask = capacity - 1;
        for (int j = 0; j < hashes.Length; j++)
        {
            if (hashes[j] == 0) continue;
            int i = (int)hashes[j] & mask;
            while (_hashes[i] != 0) i = (i + 1) & mask;
            _hashes[i] = hashes[j];
            _ids[i] = ids[j];
        }
    }

    private ulong Hash(string uid)
    {
        if (_hash != null) return Math.Max(1, _hash(uid));
        ulong h = SeededHash.Of(uid, _seed);
        return h == 0 ? 1 : h;
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 16;
        while (p < n) p <<= 1;
        return p;
    }
}

/// <summary>A 64-bit string hash from a seed: FNV-1a over the UTF-16 code units, then a 64-bit finalizer.</summary>
internal static class SeededHash
{
    public static ulong Of(string text, ulong seed, ulong state = 14695981039346656037UL)
    {
        ulong h = state ^ seed;
        foreach (ushort c in MemoryMarshal.Cast<char, ushort>(text.AsSpan()))
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return h;
    }

    /// <summary>The hash of a pair; '|' cannot occur in a uid or a nonce, so pairs do not run together.</summary>
    public static ulong Of(string first, string second, ulong seed) => Of(second, seed, Of(first + "|", seed));
}

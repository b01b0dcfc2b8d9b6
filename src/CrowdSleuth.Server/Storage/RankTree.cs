namespace CrowdSleuth.Server.Storage;

/// <summary>
/// Order-statistic treap over (score descending, seq ascending) whose nodes are player ids: node
/// <c>id</c> holds that player's key, so no uid and no per-node object lives in memory. Counting
/// the players ahead of a position, inserting, moving and removing all take O(log n). A node's
/// priority is a hash of its id, so it needs no storage either: 24 bytes per player in five
/// parallel arrays. Not thread-safe.
/// </summary>
internal sealed class RankTree
{
    private const int Nil = -1;

    private int[] _left = [];
    private int[] _right = [];
    private int[] _size = [];
    private int[] _score = [];
    private long[] _seq = [];
    private int _root = Nil;
    private readonly uint _salt;

    public RankTree(int seed = 0) => _salt = seed == 0 ? (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) : (uint)seed;

    public int Count => Size(_root);

    /// <summary>Ids below this fit without growing.</summary>
    public int Capacity => _left.Length;

    /// <summary>Managed bytes held by the node arrays.</summary>
    public long AllocatedBytes => (long)_left.Length * (4 + 4 + 4 + 4 + 8);

    public int Score(int id) => _score[id];

    public long Seq(int id) => _seq[id];

    /// <summary>Whether <paramref name="id"/> is in the tree.</summary>
    public bool Contains(int id) => id >= 0 && id < _size.Length && _size[id] > 0;

    /// <summary>Makes room for ids below <paramref name="capacity"/>.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= _left.Length) return;
        // Grows by half rather than doubling, so that the spare room stays a third of the arrays at most.
        int next = Math.Max(capacity, Math.Max(16, _left.Length + _left.Length / 2));
        Array.Resize(ref _left, next);
        Array.Resize(ref _right, next);
        Array.Resize(ref _size, next);
        Array.Resize(ref _score, next);
        Array.Resize(ref _seq, next);
    }

    /// <summary>
    /// Replaces the contents with <paramref name="ids"/>, already sorted best first, whose keys are
    /// <paramref name="scores"/>[id] and <paramref name="seqs"/>[id]. O(n).
    /// </summary>
    public void BuildSorted(ReadOnlySpan<int> ids, ReadOnlySpan<int> scores, ReadOnlySpan<long> seqs)
    {
        int max = -1;
        foreach (int id in ids) max = Math.Max(max, id);
        EnsureCapacity(max + 1);
        Array.Clear(_size);
        _root = Nil;
        // Cartesian-tree build: a stack holds the right spine; each new node, the largest key so
        // far, goes at the bottom of the spine and takes as left child what it outranks.
        var spine = new int[64];
        int depth = 0;
        for (int i = 0; i < ids.Length; i++)
        {
            int node = ids[i];
            _score[node] = scores[node];
            _seq[node] = seqs[node];
            if (i > 0 && !Ahead(_score[ids[i - 1]], _seq[ids[i - 1]], _score[node], _seq[node]))
                throw new ArgumentException("Rows must be sorted best first without duplicates.");
            _left[node] = _right[node] = Nil;
            _size[node] = 1;
            int last = Nil;
            while (depth > 0 && Priority(spine[depth - 1]) < Priority(node))
            {
                last = spine[--depth];
                Update(last);
            }
            _left[node] = last;
            if (depth > 0) _right[spine[depth - 1]] = node;
            if (depth == spine.Length) Array.Resize(ref spine, spine.Length * 2);
            spine[depth++] = node;
        }
        _root = depth == 0 ? Nil : spine[0];
        while (depth > 0) Update(spine[--depth]);
    }

    /// <summary>Adds player <paramref name="id"/> (not yet in the tree) at (score, seq).</summary>
    public void Insert(int id, int score, long seq)
    {
        if (Contains(id)) throw new InvalidOperationException($"Node {id} is already in the tree.");
        EnsureCapacity(id + 1);
        _score[id] = score;
        _seq[id] = seq;
        _left[id] = _right[id] = Nil;
        _size[id] = 1;
        _root = Insert(_root, id);
    }

    /// <summary>Moves player <paramref name="id"/> to a new key.</summary>
    public void Move(int id, int score, long seq)
    {
        Remove(id);
        Insert(id, score, seq);
    }

    /// <summary>Removes player <paramref name="id"/>; false when it is not in the tree.</summary>
    public bool Remove(int id)
    {
        if (!Contains(id)) return false;
        _root = Remove(_root, id);
        return true;
    }

    /// <summary>Number of entries strictly ahead of (score, seq).</summary>
    public int CountAhead(int score, long seq)
    {
        int count = 0;
        int t = _root;
        while (t != Nil)
        {
            if (Ahead(_score[t], _seq[t], score, seq))
            {
                count += Size(_left[t]) + 1;
                t = _right[t];
            }
            else
            {
                t = _left[t];
            }
        }
        return count;
    }

    /// <summary>1-based rank of player <paramref name="id"/>, which must be in the tree.</summary>
    public int RankOf(int id) => CountAhead(_score[id], _seq[id]) + 1;

    /// <summary>Appends the ids of the first <paramref name="count"/> entries, best first.</summary>
    public void CopyTop(int count, List<int> into)
    {
        var stack = new Stack<int>();
        int t = _root;
        while ((t != Nil || stack.Count > 0) && count > 0)
        {
            while (t != Nil)
            {
                stack.Push(t);
                t = _left[t];
            }
            t = stack.Pop();
            into.Add(t);
            count--;
            t = _right[t];
        }
    }

    /// <summary>Appends the ids of up to <paramref name="count"/> entries from 0-based place <paramref name="skip"/> on, best first.</summary>
    public void CopyRange(int skip, int count, List<int> into)
    {
        // Descend to the entry at place skip, keeping the nodes still to visit after it (those left of
        // the path); then walk in order from there.
        var stack = new Stack<int>();
        int t = _root;
        while (t != Nil)
        {
            int left = Size(_left[t]);
            if (skip < left)
            {
                stack.Push(t);
                t = _left[t];
            }
            else if (skip == left)
            {
                stack.Push(t);
                break;
            }
            else
            {
                skip -= left + 1;
                t = _right[t];
            }
        }
        while (stack.Count > 0 && count > 0)
        {
            t = stack.Pop();
            into.Add(t);
            count--;
            for (t = _right[t]; t != Nil; t = _left[t]) stack.Push(t);
        }
    }

    private static bool Ahead(int scoreA, long seqA, int scoreB, long seqB) =>
        scoreA > scoreB || (scoreA == scoreB && seqA < seqB);

    private bool Ahead(int a, int b) => Ahead(_score[a], _seq[a], _score[b], _seq[b]);

    /// <summary>A well-mixed hash of the id (murmur3 finalizer); ties broken by id.</summary>
    private long Priority(int id)
    {
        uint h = (uint)id ^ _salt;
        h ^= h >> 16;
        h *= 0x85ebca6b;
        h ^= h >> 13;
        h *= 0xc2b2ae35;
        h ^= h >> 16;
        return ((long)h << 32) | (uint)id;
    }

    private int Size(int t) => t == Nil ? 0 : _size[t];

    private void Update(int t) => _size[t] = Size(_left[t]) + Size(_right[t]) + 1;

    private int Insert(int t, int node)
    {
        if (t == Nil) return node;
        if (Ahead(node, t))
        {
            _left[t] = Insert(_left[t], node);
            if (Priority(_left[t]) > Priority(t)) t = RotateRight(t);
        }
        else
        {
            _right[t] = Insert(_right[t], node);
            if (Priority(_right[t]) > Priority(t)) t = RotateLeft(t);
        }
        Update(t);
        return t;
    }

    private int Remove(int t, int node)
    {
        if (t == Nil) throw new InvalidOperationException($"Node {node} is missing from the tree.");
        if (t == node)
        {
            if (_left[t] == Nil || _right[t] == Nil)
            {
                int child = _left[t] == Nil ? _right[t] : _left[t];
                _size[t] = 0;
                return child;
            }
            if (Priority(_left[t]) > Priority(_right[t]))
            {
                t = RotateRight(t);
                _right[t] = Remove(_right[t], node);
            }
            else
            {
                t = RotateLeft(t);
                _left[t] = Remove(_left[t], node);
            }
        }
        else if (Ahead(node, t))
        {
            _left[t] = Remove(_left[t], node);
        }
        else
        {
            _right[t] = Remove(_right[t], node);
        }
        Update(t);
        return t;
    }

    private int RotateRight(int t)
    {
        int l = _left[t];
        _left[t] = _right[l];
        _right[l] = t;
        Update(t);
        Update(l);
        return l;
    }

    private int RotateLeft(int t)
    {
        int r = _right[t];
        _right[t] = _left[r];
        _left[r] = t;
        Update(t);
        Update(r);
        return r;
    }
}

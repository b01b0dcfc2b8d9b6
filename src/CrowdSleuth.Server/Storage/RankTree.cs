namespace CrowdSleuth.Server.Storage;

/// <summary>
/// Order-statistic treap over (score descending, seq ascending): counting the players ahead of a
/// position, inserting and removing all take O(log n). Nodes live in parallel arrays so that ten
/// million players cost a few hundred megabytes and no per-node object. Not thread-safe.
/// </summary>
internal sealed class RankTree
{
    private const int Nil = -1;

    // Nodes of a bulk build take priorities above every random one, so later inserts settle below
    // the balanced skeleton instead of rotating through it.
    private const int RandomPriorityLimit = int.MaxValue - 128;

    private int[] _left = [];
    private int[] _right = [];
    private int[] _size = [];
    private int[] _priority = [];
    private int[] _score = [];
    private long[] _seq = [];
    private string[] _uid = [];
    private readonly Stack<int> _free = new();
    private int _used;
    private int _root = Nil;
    private readonly Random _random;

    public RankTree(int seed = 0) => _random = seed == 0 ? new Random() : new Random(seed);

    public int Count => Size(_root);

    /// <summary>Replaces the contents with rows already sorted best first.</summary>
    public void BuildSorted(IReadOnlyList<string> uids, IReadOnlyList<int> scores, IReadOnlyList<long> seqs)
    {
        int n = uids.Count;
        _free.Clear();
        _used = 0;
        Grow(Math.Max(n, 16));
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && !Ahead(scores[i - 1], seqs[i - 1], scores[i], seqs[i]))
                throw new ArgumentException("Rows must be sorted best first without duplicates.");
            int node = _used++;
            _uid[node] = uids[i];
            _score[node] = scores[i];
            _seq[node] = seqs[i];
        }
        _root = Build(0, n - 1, 0);
    }

    public void Insert(string uid, int score, long seq)
    {
        int node = Allocate();
        _uid[node] = uid;
        _score[node] = score;
        _seq[node] = seq;
        _left[node] = _right[node] = Nil;
        _size[node] = 1;
        _priority[node] = _random.Next(RandomPriorityLimit);
        _root = Insert(_root, node);
    }

    /// <summary>Removes the entry at (score, seq); false when there is none.</summary>
    public bool Remove(int score, long seq)
    {
        bool removed = false;
        _root = Remove(_root, score, seq, ref removed);
        return removed;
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

    /// <summary>Appends the first <paramref name="count"/> entries, best first.</summary>
    public void CopyTop(int count, List<ScoreRow> into)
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
            into.Add(new ScoreRow(_uid[t], _score[t]));
            count--;
            t = _right[t];
        }
    }

    private static bool Ahead(int scoreA, long seqA, int scoreB, long seqB) =>
        scoreA > scoreB || (scoreA == scoreB && seqA < seqB);

    private int Size(int t) => t == Nil ? 0 : _size[t];

    private void Update(int t) => _size[t] = Size(_left[t]) + Size(_right[t]) + 1;

    private int Build(int lo, int hi, int depth)
    {
        if (lo > hi) return Nil;
        int mid = lo + (hi - lo) / 2;
        _priority[mid] = int.MaxValue - depth;
        _left[mid] = Build(lo, mid - 1, depth + 1);
        _right[mid] = Build(mid + 1, hi, depth + 1);
        Update(mid);
        return mid;
    }

    private int Insert(int t, int node)
    {
        if (t == Nil) return node;
        if (Ahead(_score[node], _seq[node], _score[t], _seq[t]))
        {
            _left[t] = Insert(_left[t], node);
            if (_priority[_left[t]] > _priority[t]) t = RotateRight(t);
        }
        else
        {
            _right[t] = Insert(_right[t], node);
            if (_priority[_right[t]] > _priority[t]) t = RotateLeft(t);
        }
        Update(t);
        return t;
    }

    private int Remove(int t, int score, long seq, ref bool removed)
    {
        if (t == Nil) return Nil;
        if (_score[t] == score && _seq[t] == seq)
        {
            if (_left[t] == Nil || _right[t] == Nil)
            {
                int child = _left[t] == Nil ? _right[t] : _left[t];
                Release(t);
                removed = true;
                return child;
            }
            if (_priority[_left[t]] > _priority[_right[t]])
            {
                t = RotateRight(t);
                _right[t] = Remove(_right[t], score, seq, ref removed);
            }
            else
            {
                t = RotateLeft(t);
                _left[t] = Remove(_left[t], score, seq, ref removed);
            }
        }
        else if (Ahead(score, seq, _score[t], _seq[t]))
        {
            _left[t] = Remove(_left[t], score, seq, ref removed);
        }
        else
        {
            _right[t] = Remove(_right[t], score, seq, ref removed);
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

    private int Allocate()
    {
        if (_free.Count > 0) return _free.Pop();
        if (_used == _left.Length) Grow(Math.Max(16, _left.Length * 2));
        return _used++;
    }

    private void Release(int t)
    {
        _uid[t] = null!;
        _free.Push(t);
    }

    private void Grow(int capacity)
    {
        if (capacity <= _left.Length) return;
        Array.Resize(ref _left, capacity);
        Array.Resize(ref _right, capacity);
        Array.Resize(ref _size, capacity);
        Array.Resize(ref _priority, capacity);
        Array.Resize(ref _score, capacity);
        Array.Resize(ref _seq, capacity);
        Array.Resize(ref _uid, capacity);
    }
}

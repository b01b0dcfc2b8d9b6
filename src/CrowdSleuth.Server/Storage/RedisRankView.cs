using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>Redis calls as the board store makes them: unavailability answered as <see cref="StoreUnavailableException"/>.</summary>
internal interface IRedisBoardReads
{
    /// <summary>Runs <paramref name="call"/> on one of the read connections (all on the board's primary).</summary>
    Task<T> ReadAsync<T>(Func<IDatabase, Task<T>> call, bool isRead = true);
}

/// <summary>
/// An instance's own copy of one Redis board, so that a rank costs a look-up in memory instead of two
/// commands on Redis's one thread. Every change of the board is also appended, by the same script, to
/// the board's change stream (uid → composite score). Before it answers, a rank waits for a catch-up
/// with the stream that was sent after the request arrived, so it is never staler than an upload
/// acknowledged before it, by any instance; the requests that arrive while the catch-ups in flight are
/// on their way share the next one. The copy checks that the stream still holds the last entry it
/// applied: when not (a failover lost writes, the stream was trimmed past it, the board was cleared),
/// it loads the board afresh, and meanwhile ranks are read from Redis directly.
/// </summary>
internal sealed class RedisRankView : IAsyncDisposable
{
    /// <summary>Entries the change stream keeps (about; Redis trims whole nodes). A copy that falls further behind loads afresh.</summary>
    public const int ChangesKept = 100_000;

    // The field of the stream entry that marks a load point on an empty stream: no uid is empty.
    private static readonly RedisValue Marker = "";

    private const int CatchUpBatch = 1000;
    // Catch-ups on their way at once: a request waits for about one round trip instead of the rest of one
    // already under way and then its own. Two gave the most ranks a second of 1, 2, 4 and 8 (bench/README.md).
    private const int MaxInFlight = 2;
    private const int LoadChunk = 10_000;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    private static readonly long SizeCheckInterval = System.Diagnostics.Stopwatch.Frequency * 2;
    // How long ranks read Redis after the board was found to hold players the stream did not tell of.
    private static readonly TimeSpan ShortDelay = TimeSpan.FromSeconds(60);

    private readonly IRedisBoardReads _redis;
    private readonly RedisKey _board;
    private readonly RedisKey _changes;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    // Requests that wait for a catch-up not sent yet.
    private TaskCompletionSource<Copy?>? _pending;
    private int _inFlight;
    private volatile Copy? _copy;
    private Task _loading = Task.CompletedTask;
    private int _loads;
    private long _nextSizeCheck;

    public RedisRankView(IRedisBoardReads redis, RedisKey board, RedisKey changes, ILogger logger)
    {
        _redis = redis;
        _board = board;
        _changes = changes;
        _logger = logger;
        StartLoad();
    }

    /// <summary>Loads finished since start, the first included (tests).</summary>
    internal int Loads => Volatile.Read(ref _loads);

    /// <summary>Waits until the copy is loaded (tests, benchmarks).</summary>
    internal async Task WaitLoadedAsync(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (_copy == null)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the board's copy did not load");
            await Task.Delay(20).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The rank and best score of <paramref name="uid"/> as of a catch-up sent after this call, or null
    /// when the copy is not loaded (the caller reads Redis). Throws <see cref="StoreUnavailableException"/> as a read would.
    /// </summary>
    public async ValueTask<RankEntry?> GetRankAsync(string uid)
    {
        Task<Copy?> fresh;
        TaskCompletionSource<Copy?>? send = null;
        lock (_gate)
        {
            if (_copy == null) return null;
            _pending ??= new TaskCompletionSource<Copy?>(TaskCreationOptions.RunContinuationsAsynchronously);
            fresh = _pending.Task;
            if (_inFlight < MaxInFlight)
            {
                send = _pending;
                _pending = null;
                _inFlight++;
            }
        }
        if (send != null) _ = CatchUpAsync(send);
        var copy = await fresh.ConfigureAwait(false);
        return copy?.Rank(uid);
    }

    /// <summary>One catch-up for the requests of <paramref name="waiting"/>, then the next for those that arrived meanwhile.</summary>
    private async Task CatchUpAsync(TaskCompletionSource<Copy?> waiting)
    {
        while (true)
        {
            try
            {
                var copy = _copy;
                var outcome = copy == null ? Caught.Up : await CatchUpAsync(copy).ConfigureAwait(false);
                if (outcome != Caught.Up)
                {
                    if (copy!.Invalidate())
                    {
                        if (outcome == Caught.Lost)
                            _logger.LogWarning("The board's change stream no longer holds the copy's last entry; the copy is loaded again");
                        Interlocked.CompareExchange(ref _copy, null, copy);
                        // A board written without the stream would be read again and again: ranks read Redis a while first.
                        StartLoad(outcome == Caught.Short ? ShortDelay : TimeSpan.Zero);
                    }
                    copy = null;
                }
                waiting.TrySetResult(copy);
            }
            catch (Exception ex)
            {
                waiting.TrySetException(ex is StoreUnavailableException ? ex : new StoreUnavailableException("the board's copy could not catch up", ex));
            }
            lock (_gate)
            {
                if (_pending == null || _stop.IsCancellationRequested)
                {
                    _inFlight--;
                    return;
                }
                waiting = _pending;
                _pending = null;
            }
        }
    }

    private enum Merged
    {
        Applied,
        // The reply does not hold the copy's last entry: ask again from it.
        Behind,
        // The copy's last entry is not the stream's, or the copy was given up.
        Lost,
    }

    private enum Caught
    {
        Up,
        // The stream no longer holds the copy's last entry.
        Lost,
        // The board holds players the stream never told of.
        Short,
    }

    /// <summary>
    /// Brings the copy up to the stream's end as of now. Other catch-ups may run beside this one, and their
    /// replies may come back in any order: each reply is applied from the copy's own last entry, found in it.
    /// </summary>
    private async Task<Caught> CatchUpAsync(Copy copy)
    {
        // Now and then the board's size is read just before the stream, on one connection: a copy that then holds
        // fewer players than the board missed some that reached it without the stream (an older build's instance).
        long boardPlayers = -1;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long due = Volatile.Read(ref _nextSizeCheck);
        bool checkSize = now >= due && Interlocked.CompareExchange(ref _nextSizeCheck, now + SizeCheckInterval, due) == due;
        while (true)
        {
            var from = copy.Last;
            if (from == null) return Caught.Lost;
            StreamEntry[] entries;
            if (checkSize)
            {
                checkSize = false;
                (boardPlayers, entries) = await _redis.ReadAsync(async db =>
                {
                    var size = db.SortedSetLengthAsync(_board);
                    var range = db.StreamRangeAsync(_changes, from.Id, "+", CatchUpBatch);
                    return (await size.ConfigureAwait(false), await range.ConfigureAwait(false));
                }).ConfigureAwait(false);
            }
            else
            {
                entries = await _redis.ReadAsync(db => db.StreamRangeAsync(_changes, from.Id, "+", CatchUpBatch)).ConfigureAwait(false);
            }
            if (entries.Length == 0 || !from.Is(entries[0])) return Caught.Lost;
            var merged = copy.Merge(entries);
            if (merged == Merged.Lost) return Caught.Lost;
            if (merged == Merged.Applied && entries.Length < CatchUpBatch) break;
        }
        if (copy.Players >= boardPlayers) return Caught.Up;
        _logger.LogWarning("The board holds {Board} players and its copy {Copy}: players reached the board without its change stream " +
            "(an instance of a build without it?); ranks are read from Redis, and the copy is loaded again in {Delay} s", boardPlayers, copy.Players, ShortDelay.TotalSeconds);
        return Caught.Short;
    }

    private void StartLoad(TimeSpan delay = default)
    {
        lock (_gate)
        {
            if (!_loading.IsCompleted || _stop.IsCancellationRequested) return;
            _loading = Task.Run(() => LoadLoopAsync(delay));
        }
    }

    private async Task LoadLoopAsync(TimeSpan delay)
    {
        try
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var started = System.Diagnostics.Stopwatch.StartNew();
                var copy = await LoadAsync().ConfigureAwait(false);
                if (copy != null)
                {
                    _copy = copy;
                    Interlocked.Increment(ref _loads);
                    _logger.LogInformation("Ranks are answered from the board's copy: {Players} players, loaded in {Seconds:0.0} s", copy.Players, started.Elapsed.TotalSeconds);
                    return;
                }
            }
            catch (Exception ex) when (ex is StoreUnavailableException or RedisException)
            {
                _logger.LogDebug(ex, "The board's copy could not be loaded yet");
            }
            catch (ArgumentException ex)
            {
                // Two players on one composite score: only a hand-made row can do that. Ranks stay on Redis.
                _logger.LogError(ex, "The board holds rows its copy cannot order; ranks are read from Redis");
                return;
            }
            try
            {
                await Task.Delay(RetryDelay, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The board as of now: the stream's last entry is noted first, then the board is read best first by
    /// score (a player whose score does not change is met once, wherever others move), with the stream's
    /// changes since the noted entry read after each page and applied at the end. Null when the stream lost
    /// its place meanwhile.
    /// </summary>
    private async Task<Copy?> LoadAsync()
    {
        var tail = await _redis.ReadAsync(db => db.StreamRangeAsync(_changes, "-", "+", 1, Order.Descending)).ConfigureAwait(false);
        StreamEntry last;
        if (tail.Length > 0)
        {
            last = tail[0];
        }
        else
        {
            // An empty stream gets a marker, so that the copy can tell later whether the stream it follows is still this one.
            var id = await _redis.ReadAsync(db => db.StreamAddAsync(_changes, Marker, Marker, maxLength: ChangesKept, useApproximateMaxLength: true), isRead: false).ConfigureAwait(false);
            last = new StreamEntry(id, [new NameValueEntry(Marker, Marker)]);
        }
        long players = await _redis.ReadAsync(db => db.SortedSetLengthAsync(_board)).ConfigureAwait(false);
        var copy = new Copy(last, (int)Math.Min(int.MaxValue / 2, players + players / 8 + 16));
        // The stream's changes are read along with the pages and kept until the board is read: a big board
        // takes longer to read than the stream may keep its changes while uploads go on.
        var changes = new List<StreamEntry[]>();
        var read = new Position(last);
        double cursor = double.PositiveInfinity;
        var exclude = Exclude.None;
        while (true)
        {
            double stop = cursor;
            var excluded = exclude;
            var rows = await _redis.ReadAsync(db => db.SortedSetRangeByScoreWithScoresAsync(_board, double.NegativeInfinity, stop, excluded, Order.Descending, 0, LoadChunk)).ConfigureAwait(false);
            foreach (var row in rows) copy.Add((string)row.Element!, row.Score);
            read = await ReadChangesAsync(read, changes).ConfigureAwait(false);
            if (read == null) return null;
            if (rows.Length < LoadChunk) break;
            cursor = rows[^1].Score;
            exclude = Exclude.Stop;
        }
        copy.Build();
        // The changes were last read after the last page: applied, they bring the copy up to then.
        foreach (var reply in changes)
            if (copy.Merge(reply) != Merged.Applied) return null;
        return copy;
    }

    /// <summary>Adds the stream's replies after <paramref name="from"/> to <paramref name="into"/>; the new last entry, or null when the stream lost <paramref name="from"/>.</summary>
    private async Task<Position?> ReadChangesAsync(Position from, List<StreamEntry[]> into)
    {
        while (true)
        {
            var start = from.Id;
            var entries = await _redis.ReadAsync(db => db.StreamRangeAsync(_changes, start, "+", CatchUpBatch)).ConfigureAwait(false);
            if (entries.Length == 0 || !from.Is(entries[0])) return null;
            if (entries.Length > 1)
            {
                into.Add(entries);
                from = new Position(entries[^1]);
            }
            if (entries.Length < CatchUpBatch) return from;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task loading;
        lock (_gate)
        {
            _stop.Cancel();
            _pending?.TrySetException(new StoreUnavailableException("the board store is closing"));
            _pending = null;
            loading = _loading;
        }
        await loading.ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>A stream entry the copy has applied: its id, and its one field and value, to tell it from another stream's.</summary>
    private sealed class Position(StreamEntry entry)
    {
        public RedisValue Id { get; } = entry.Id;

        private readonly RedisValue _field = entry.Values.Length == 1 ? entry.Values[0].Name : RedisValue.Null;
        private readonly RedisValue _value = entry.Values.Length == 1 ? entry.Values[0].Value : RedisValue.Null;

        public bool Is(StreamEntry entry) =>
            entry.Id == Id && entry.Values.Length == 1 && entry.Values[0].Name == _field && entry.Values[0].Value == _value;
    }

    /// <summary>The players in memory: a rank tree over (score, tie) and a uid index, about 51 bytes a player.</summary>
    private sealed class Copy
    {
        private readonly RankTree _tree = new();
        private readonly UidIndex _index = new();
        private readonly ReaderWriterLockSlim _lock = new();
        private int _nextId;
        // Filled while the board is read, then handed to the tree at once.
        private List<int>? _scores;
        private List<long>? _ties;
        private volatile Position? _last;

        public Copy(StreamEntry last, int capacity)
        {
            _last = new Position(last);
            _index.EnsureCapacity(capacity);
            _scores = new List<int>(capacity);
            _ties = new List<long>(capacity);
        }

        /// <summary>Players in the copy.</summary>
        public int Players => _nextId;

        /// <summary>The last entry applied; null once the copy is given up.</summary>
        public Position? Last => _last;

        /// <summary>Gives the copy up; true for the caller that did.</summary>
        public bool Invalidate()
        {
            _lock.EnterWriteLock();
            try
            {
                bool was = _last != null;
                _last = null;
                return was;
            }
            finally
            {
                _lock.ExitWriteLock();
            }
        }

        /// <summary>One row of the board, read best first.</summary>
        public void Add(string uid, double composite)
        {
            // A uid met twice (only if its score fell between two reads) keeps its first row; the stream's entries correct it.
            if (_index.TryGet(uid, out _)) return;
            var (score, tie) = Split((long)composite);
            _index.Add(uid, _nextId++);
            _scores!.Add(score);
            _ties!.Add(tie);
        }

        public void Build()
        {
            var ids = new int[_nextId];
            for (int i = 0; i < ids.Length; i++) ids[i] = i;
            _tree.BuildSorted(ids, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scores), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ties));
            _scores = null;
            _ties = null;
        }

        /// <summary>
        /// Applies the entries of one reply that come after the copy's last entry. The reply runs without a gap
        /// from an entry the copy applied; when it holds the copy's last entry too, it continues the copy's
        /// stream. One that does not may have ended before it, or come from another node's stream during a
        /// failover (both held the entry it starts from, then each took writes of its own): it cannot tell which,
        /// so it is <see cref="Merged.Behind"/>, and the catch-up asks again from the copy's last entry.
        /// </summary>
        public Merged Merge(StreamEntry[] entries)
        {
            // Nothing new, the usual case while no one uploads: no write lock, which would hold up every rank.
            if (entries.Length == 1 && _last is { } known && known.Is(entries[0])) return Merged.Applied;
            _lock.EnterWriteLock();
            try
            {
                var last = _last;
                if (last == null) return Merged.Lost;
                int at = Array.FindIndex(entries, e => e.Id == last.Id);
                if (at < 0) return Merged.Behind;
                if (!last.Is(entries[at])) return Merged.Lost;
                if (at == entries.Length - 1) return Merged.Applied;
                for (int i = at + 1; i < entries.Length; i++)
                {
                    foreach (var change in entries[i].Values)
                    {
                        if (change.Name == Marker || !long.TryParse((string?)change.Value, NumberStyles.None, CultureInfo.InvariantCulture, out long composite)) continue;
                        var (score, tie) = Split(composite);
                        string uid = change.Name!;
                        if (_index.TryGet(uid, out int id))
                        {
                            _tree.Move(id, score, tie);
                        }
                        else
                        {
                            id = _nextId++;
                            _index.Add(uid, id);
                            _tree.Insert(id, score, tie);
                        }
                    }
                }
                _last = new Position(entries[^1]);
                return Merged.Applied;
            }
            finally
            {
                _lock.ExitWriteLock();
            }
        }

        public RankEntry Rank(string uid)
        {
            _lock.EnterReadLock();
            try
            {
                // A uid never added matches another's hash with odds of about n / 2^64 (see UidIndex).
                return _index.TryGet(uid, out int id) && _tree.Contains(id) ? new RankEntry(_tree.RankOf(id), _tree.Score(id)) : default;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }

        // The composite is score × 2^26 + (2^26 − 1 − tie): a lower tie reached the score earlier.
        private static (int Score, long Tie) Split(long composite) =>
            ((int)(composite / RedisLeaderboardStore.TieRange), RedisLeaderboardStore.TieRange - 1 - composite % RedisLeaderboardStore.TieRange);
    }
}

using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The embedded engine: a WAL-mode SQLite file is the durable record, and an in-memory copy of the
/// board (a uid map with the sealed install keys and an order-statistic tree, loaded at start)
/// answers ranks, lists and key look-ups in O(log n) without touching the file. Uploads go through
/// one writer that commits them in groups, one synchronous commit per group, and answers each
/// upload only after its group is on disk. A raise is appended to a score log rather than written
/// into its player row, so a commit writes a few sequential pages; the log is folded into the
/// player rows while the writer is idle, and replayed over them at start.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    public const string FileName = "leaderboard.db";

    private const int MaxGroup = 512;
    private const int FoldChunk = 5000;
    private static readonly TimeSpan FoldAfterQuiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan NoncePruneInterval = TimeSpan.FromSeconds(30);

    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly SqliteConnection _writer;
    private readonly SqliteCommand _insertPlayer;
    private readonly SqliteCommand _appendRaise;
    private readonly SqliteCommand _insertNonce;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>();
    private readonly ReaderWriterLockSlim _lock = new();
    private readonly Dictionary<string, Entry> _players = new(StringComparer.Ordinal);
    private readonly RankTree _tree = new();
    private readonly Dictionary<(string Uid, string Nonce), long> _nonces = new(); // writer thread only
    private long _nextSeq;
    private long _logRows; // writer thread only
    private bool _foldWhenIdle = true;
    private DateTimeOffset _nextPrune;
    private Task _writerLoop = Task.CompletedTask;
    private int _disposed;

    private SqliteLeaderboardStore(string path, ILogger logger, TimeProvider time, SqliteSync sync)
    {
        _logger = logger;
        _time = time;
        _writer = OpenConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString(), sync, exclusive: true);
        EnsureSchema(_writer);
        _insertPlayer = Prepare(_writer, "INSERT INTO players(uid, score, seq, install_key) VALUES ($uid, $score, $seq, $key)", "$uid", "$score", "$seq", "$key");
        _appendRaise = Prepare(_writer, "INSERT INTO score_log(seq, uid, score) VALUES ($seq, $uid, $score)", "$uid", "$score", "$seq");
        _insertNonce = Prepare(_writer, "INSERT INTO nonces(uid, nonce, expires) VALUES ($uid, $nonce, $expires)", "$uid", "$nonce", "$expires");
    }

    /// <summary>Opens (creating when needed) the board in <paramref name="dataDir"/> and loads it into memory.</summary>
    public static Task<SqliteLeaderboardStore> OpenAsync(string dataDir, ILogger logger, TimeProvider? time = null, SqliteSync sync = SqliteSync.Full) =>
        OpenAsync(dataDir, logger, time, sync, foldWhenIdle: true);

    /// <param name="foldWhenIdle">False keeps every raise in the score log (tests of the replay at start).</param>
    internal static Task<SqliteLeaderboardStore> OpenAsync(string dataDir, ILogger logger, TimeProvider? time, SqliteSync sync, bool foldWhenIdle)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SqliteLeaderboardStore(Path.Combine(dataDir, FileName), logger, time ?? TimeProvider.System, sync);
        store._foldWhenIdle = foldWhenIdle;
        try
        {
            store.Load();
        }
        catch
        {
            store._writer.Dispose();
            throw;
        }
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => store.RunWriter(started)) { IsBackground = true, Name = "leaderboard-writer" };
        thread.Start();
        store._writerLoop = started.Task;
        return Task.FromResult(store);
    }

    /// <summary>
    /// Adds players to a board that no server has open (seeding for benchmarks, migration). Each
    /// row takes the next arrival order; uids already present are skipped.
    /// </summary>
    public static void Import(string dataDir, IEnumerable<PlayerImport> rows)
    {
        Directory.CreateDirectory(dataDir);
        using var conn = OpenConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, FileName), Pooling = false }.ToString(), SqliteSync.Normal);
        EnsureSchema(conn);
        using (var sync = conn.CreateCommand())
        {
            sync.CommandText = "PRAGMA synchronous = OFF";
            sync.ExecuteNonQuery();
        }
        long seq = NextSeq(conn);
        using var insert = Prepare(conn, "INSERT OR IGNORE INTO players(uid, score, seq, install_key) VALUES ($uid, $score, $seq, $key)", "$uid", "$score", "$seq", "$key");
        SqliteTransaction? tx = null;
        int inTx = 0;
        foreach (var row in rows)
        {
            if (tx == null)
            {
                tx = conn.BeginTransaction();
                insert.Transaction = tx;
            }
            insert.Parameters[0].Value = row.Uid;
            insert.Parameters[1].Value = row.Score;
            insert.Parameters[2].Value = seq++;
            insert.Parameters[3].Value = row.InstallKey;
            insert.ExecuteNonQuery();
            if (++inTx == 100_000)
            {
                tx.Commit();
                tx.Dispose();
                tx = null;
                inTx = 0;
            }
        }
        tx?.Commit();
        tx?.Dispose();
        using var checkpoint = conn.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        checkpoint.ExecuteNonQuery();
    }

    public int PlayerCount
    {
        get
        {
            _lock.EnterReadLock();
            try { return _players.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    public ValueTask<byte[]?> GetInstallKeyAsync(string uid, CancellationToken ct = default)
    {
        _lock.EnterReadLock();
        try
        {
            return ValueTask.FromResult(_players.TryGetValue(uid, out var e) ? e.InstallKey : null);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    public ValueTask<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken ct = default)
    {
        var pending = new Pending(submission);
        if (!_queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteLeaderboardStore));
        return new ValueTask<SubmitResult>(pending.Completion.Task);
    }

    public ValueTask<RankEntry> GetRankAsync(string uid, CancellationToken ct = default)
    {
        _lock.EnterReadLock();
        try
        {
            return ValueTask.FromResult(RankOf(uid));
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    public ValueTask<IReadOnlyList<ScoreRow>> GetTopAsync(int count, CancellationToken ct = default)
    {
        var rows = new List<ScoreRow>(Math.Min(count, 1024));
        _lock.EnterReadLock();
        try
        {
            _tree.CopyTop(count, rows);
        }
        finally
        {
            _lock.ExitReadLock();
        }
        return ValueTask.FromResult<IReadOnlyList<ScoreRow>>(rows);
    }

    public ValueTask<bool> IsHealthyAsync(CancellationToken ct = default) =>
        ValueTask.FromResult(!_writerLoop.IsCompleted && Volatile.Read(ref _disposed) == 0);

    /// <summary>Stops taking uploads, commits every queued one and closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _insertPlayer.Dispose();
        _appendRaise.Dispose();
        _insertNonce.Dispose();
        try
        {
            using var checkpoint = _writer.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            _logger.LogWarning(ex, "WAL checkpoint at shutdown failed");
        }
        _writer.Dispose();
        _lock.Dispose();
    }

    private RankEntry RankOf(string uid) =>
        _players.TryGetValue(uid, out var e) ? new RankEntry(_tree.CountAhead(e.Score, e.Seq) + 1, e.Score) : default;

    private void Load()
    {
        var uids = new List<string>();
        var scores = new List<int>();
        var seqs = new List<long>();
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT uid, score, seq, install_key FROM players";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string uid = r.GetString(0);
                int score = r.GetInt32(1);
                long seq = r.GetInt64(2);
                uids.Add(uid);
                scores.Add(score);
                seqs.Add(seq);
                _players.Add(uid, new Entry(score, seq, (byte[])r.GetValue(3)));
            }
        }
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT uid, score, seq FROM score_log ORDER BY seq";
            using var r = cmd.ExecuteReader();
            var position = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < uids.Count; i++) position[uids[i]] = i;
            while (r.Read())
            {
                string uid = r.GetString(0);
                if (!position.TryGetValue(uid, out int i)) continue;
                scores[i] = r.GetInt32(1);
                seqs[i] = r.GetInt64(2);
                _players[uid] = _players[uid] with { Score = scores[i], Seq = seqs[i] };
                _logRows++;
            }
        }
        // Sorting here instead of keeping a rank index in the file spares every upload the index
        // pages it would dirty.
        var order = new RankKey[uids.Count];
        var index = new int[uids.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = new RankKey(scores[i], seqs[i]);
            index[i] = i;
        }
        Array.Sort(order, index);
        _tree.BuildSorted(index.Select(i => uids[i]).ToList(), order.Select(k => k.Score).ToList(), order.Select(k => k.Seq).ToList());
        _nextSeq = NextSeq(_writer);

        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        using (var prune = _writer.CreateCommand())
        {
            prune.CommandText = "DELETE FROM nonces WHERE expires < $now";
            prune.Parameters.AddWithValue("$now", now);
            prune.ExecuteNonQuery();
        }
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT uid, nonce, expires FROM nonces";
            using var r = cmd.ExecuteReader();
            while (r.Read()) _nonces[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        }
        _nextPrune = _time.GetUtcNow() + NoncePruneInterval;
        _logger.LogInformation("Leaderboard loaded: {Players} players", _players.Count);
    }

    /// <summary>The writer thread: SQLite calls block, so they get a thread of their own rather than a pool thread.</summary>
    private void RunWriter(TaskCompletionSource finished)
    {
        try
        {
            WriteUntilCompleted();
        }
        finally
        {
            finished.TrySetResult();
        }
    }

    private void WriteUntilCompleted()
    {
        var group = new List<Pending>(MaxGroup);
        while (true)
        {
            var ready = _queue.Reader.WaitToReadAsync().AsTask();
            // Folding writes random pages, so it waits for a quiet spell rather than running
            // between two groups of a busy stream.
            while (!ready.Wait(FoldAfterQuiet))
            {
                Upkeep(fold: _foldWhenIdle && _logRows > 0);
            }
            if (!ready.Result) break;

            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var p)) group.Add(p);
            try
            {
                CommitGroup(group);
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "Committing {Count} uploads failed", group.Count);
                foreach (var p in group) p.Completion.TrySetException(ex);
            }
            Upkeep(fold: false);
        }
    }

    private void Upkeep(bool fold)
    {
        try
        {
            if (_time.GetUtcNow() >= _nextPrune) PruneNonces();
            if (fold) FoldLog(FoldChunk);
        }
        catch (Exception ex)
        {
            _logger.LogWarning(ex, "Upkeep of the board file failed");
        }
    }

    /// <summary>Writes the oldest raises of the log into their player rows and drops them from the log.</summary>
    private int FoldLog(int maxRows)
    {
        try
        {
            using var tx = _writer.BeginTransaction();
            var raises = new List<(long Seq, string Uid, int Score)>();
            using (var select = _writer.CreateCommand())
            {
                select.Transaction = tx;
                select.CommandText = "SELECT seq, uid, score FROM score_log ORDER BY seq LIMIT $n";
                select.Parameters.AddWithValue("$n", maxRows);
                using var r = select.ExecuteReader();
                while (r.Read()) raises.Add((r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
            }
            if (raises.Count == 0)
            {
                _logRows = 0;
                return 0;
            }
            using (var update = Prepare(_writer, "UPDATE players SET score = $score, seq = $seq WHERE uid = $uid AND seq < $seq", "$uid", "$score", "$seq"))
            {
                update.Transaction = tx;
                foreach (var (seq, uid, score) in raises)
                {
                    update.Parameters[0].Value = uid;
                    update.Parameters[1].Value = score;
                    update.Parameters[2].Value = seq;
                    update.ExecuteNonQuery();
                }
            }
            using (var delete = _writer.CreateCommand())
            {
                delete.Transaction = tx;
                delete.CommandText = "DELETE FROM score_log WHERE seq <= $last";
                delete.Parameters.AddWithValue("$last", raises[^1].Seq);
                delete.ExecuteNonQuery();
            }
            tx.Commit();
            _logRows = Math.Max(0, _logRows - raises.Count);
            return raises.Count;
        }
        catch (SqliteException ex)
        {
            _logger.LogWarning(ex, "Folding the score log failed");
            return 0;
        }
    }

    private void CommitGroup(List<Pending> group)
    {
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        long firstSeq = _nextSeq;
        var staged = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var stagedNonces = new Dictionary<(string, string), long>();
        var changes = new List<(string Uid, Entry? Old, Entry New)>();

        using var tx = _writer.BeginTransaction();
        _insertPlayer.Transaction = tx;
        _appendRaise.Transaction = tx;
        _insertNonce.Transaction = tx;
        try
        {
            foreach (var p in group)
            {
                var s = p.Submission;
                Entry? current = staged.TryGetValue(s.Uid, out var st) ? st : Lookup(s.Uid);
                var nonceKey = (s.Uid, s.Nonce);
                if (stagedNonces.ContainsKey(nonceKey) || (_nonces.TryGetValue(nonceKey, out long exp) && exp >= now))
                {
                    p.Status = SubmitStatus.NonceReused;
                    continue;
                }
                if (s.ClaimKey != null ? current != null : current == null)
                {
                    p.Status = s.ClaimKey != null ? SubmitStatus.AlreadyClaimed : SubmitStatus.NotClaimed;
                    continue;
                }
                int best = current?.Score ?? 0;
                if (s.MaxRise > 0 && (long)s.Score - best > s.MaxRise)
                {
                    p.Status = SubmitStatus.Implausible;
                    continue;
                }

                _insertNonce.Parameters[0].Value = s.Uid;
                _insertNonce.Parameters[1].Value = s.Nonce;
                _insertNonce.Parameters[2].Value = s.NonceExpiresAt;
                _insertNonce.ExecuteNonQuery();
                stagedNonces[nonceKey] = s.NonceExpiresAt;

                if (current == null)
                {
                    var added = new Entry(s.Score, _nextSeq++, s.ClaimKey!);
                    _insertPlayer.Parameters[0].Value = s.Uid;
                    _insertPlayer.Parameters[1].Value = added.Score;
                    _insertPlayer.Parameters[2].Value = added.Seq;
                    _insertPlayer.Parameters[3].Value = s.ClaimKey;
                    _insertPlayer.ExecuteNonQuery();
                    staged[s.Uid] = added;
                    changes.Add((s.Uid, null, added));
                }
                else if (s.Score > current.Value.Score)
                {
                    var raised = current.Value with { Score = s.Score, Seq = _nextSeq++ };
                    _appendRaise.Parameters[0].Value = s.Uid;
                    _appendRaise.Parameters[1].Value = raised.Score;
                    _appendRaise.Parameters[2].Value = raised.Seq;
                    _appendRaise.ExecuteNonQuery();
                    _logRows++;
                    staged[s.Uid] = raised;
                    changes.Add((s.Uid, current, raised));
                }
                p.Status = SubmitStatus.Accepted;
            }
            tx.Commit();
        }
        catch
        {
            _nextSeq = firstSeq;
            throw;
        }

        foreach (var (key, expires) in stagedNonces) _nonces[key] = expires;
        _lock.EnterWriteLock();
        try
        {
            foreach (var (uid, old, nw) in changes)
            {
                if (old is { } o) _tree.Remove(o.Score, o.Seq);
                _tree.Insert(uid, nw.Score, nw.Seq);
                _players[uid] = nw;
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }

        _lock.EnterReadLock();
        try
        {
            foreach (var p in group)
            {
                var result = p.Status == SubmitStatus.Accepted
                    ? new SubmitResult(SubmitStatus.Accepted, RankOf(p.Submission.Uid))
                    : SubmitResult.Refused(p.Status);
                p.Completion.TrySetResult(result);
            }
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    private Entry? Lookup(string uid)
    {
        _lock.EnterReadLock();
        try
        {
            return _players.TryGetValue(uid, out var e) ? e : null;
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    private void PruneNonces()
    {
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        _nextPrune = _time.GetUtcNow() + NoncePruneInterval;
        try
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "DELETE FROM nonces WHERE expires < $now";
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
            foreach (var key in _nonces.Where(kv => kv.Value < now).Select(kv => kv.Key).ToList()) _nonces.Remove(key);
        }
        catch (SqliteException ex)
        {
            _logger.LogWarning(ex, "Pruning expired nonces failed");
        }
    }

    private static SqliteConnection OpenConnection(string connectionString, SqliteSync sync, bool exclusive = false)
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        // The server owns its file: taking the lock for good before WAL mode starts spares every
        // commit the shared-memory locking. A large page cache keeps the uid tree in memory;
        // checkpoints stay at SQLite's usual size, since a larger one stalls the writer longer.
        cmd.CommandText = (exclusive ? "PRAGMA locking_mode = EXCLUSIVE; PRAGMA cache_size = -262144; PRAGMA wal_autocheckpoint = 1000; " : "")
            + $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {(sync == SqliteSync.Full ? "FULL" : "NORMAL")}; PRAGMA busy_timeout = 5000;";
        cmd.ExecuteNonQuery();
        return conn;
    }

    private static void EnsureSchema(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS players(
                uid TEXT PRIMARY KEY NOT NULL,
                score INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                install_key BLOB NOT NULL
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS score_log(
                seq INTEGER PRIMARY KEY,
                uid TEXT NOT NULL,
                score INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS nonces(
                expires INTEGER NOT NULL,
                uid TEXT NOT NULL,
                nonce TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS nonces_expiry ON nonces(expires);
            """;
        cmd.ExecuteNonQuery();
    }

    private static long NextSeq(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT MAX(COALESCE((SELECT MAX(seq) FROM players), 0), COALESCE((SELECT MAX(seq) FROM score_log), 0)) + 1";
        return (long)cmd.ExecuteScalar()!;
    }

    private static SqliteCommand Prepare(SqliteConnection conn, string sql, params string[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        return cmd;
    }

    private readonly record struct Entry(int Score, long Seq, byte[] InstallKey);

    /// <summary>Board order: higher score first, then earlier seq.</summary>
    private readonly record struct RankKey(int Score, long Seq) : IComparable<RankKey>
    {
        public int CompareTo(RankKey other) => Score != other.Score ? other.Score.CompareTo(Score) : Seq.CompareTo(other.Seq);
    }

    private sealed class Pending(ScoreSubmission submission)
    {
        public ScoreSubmission Submission { get; } = submission;
        public SubmitStatus Status { get; set; }
        public TaskCompletionSource<SubmitResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The embedded engine: a WAL-mode SQLite file is the durable record, and an in-memory copy of the
/// board (a uid map and an order-statistic tree, loaded at start) answers ranks and lists in
/// O(log n) without touching the file. Uploads go through one writer that commits them in groups,
/// one synchronous commit per group, and answers each upload only after its group is on disk.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    public const string FileName = "leaderboard.db";

    private const int MaxGroup = 512;
    private static readonly TimeSpan NoncePruneInterval = TimeSpan.FromSeconds(30);

    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly SqliteConnection _writer;
    private readonly SqliteCommand _insertPlayer;
    private readonly SqliteCommand _updatePlayer;
    private readonly SqliteCommand _insertNonce;
    private readonly ConcurrentBag<KeyReader> _keyReaders = new();
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ReaderWriterLockSlim _lock = new();
    private readonly Dictionary<string, Entry> _players = new(StringComparer.Ordinal);
    private readonly RankTree _tree = new();
    private readonly Dictionary<(string Uid, string Nonce), long> _nonces = new(); // writer thread only
    private long _nextSeq;
    private DateTimeOffset _nextPrune;
    private Task _writerLoop = Task.CompletedTask;
    private int _disposed;

    private SqliteLeaderboardStore(string path, ILogger logger, TimeProvider time)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        _logger = logger;
        _time = time;
        _writer = OpenConnection(_connectionString);
        EnsureSchema(_writer);
        _insertPlayer = Prepare(_writer, "INSERT INTO players(uid, score, seq, install_key) VALUES ($uid, $score, $seq, $key)", "$uid", "$score", "$seq", "$key");
        _updatePlayer = Prepare(_writer, "UPDATE players SET score = $score, seq = $seq WHERE uid = $uid", "$uid", "$score", "$seq");
        _insertNonce = Prepare(_writer, "INSERT OR REPLACE INTO nonces(uid, nonce, expires) VALUES ($uid, $nonce, $expires)", "$uid", "$nonce", "$expires");
    }

    /// <summary>Opens (creating when needed) the board in <paramref name="dataDir"/> and loads it into memory.</summary>
    public static Task<SqliteLeaderboardStore> OpenAsync(string dataDir, ILogger logger, TimeProvider? time = null)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SqliteLeaderboardStore(Path.Combine(dataDir, FileName), logger, time ?? TimeProvider.System);
        try
        {
            store.Load();
        }
        catch
        {
            store._writer.Dispose();
            throw;
        }
        store._writerLoop = Task.Run(store.RunWriterAsync);
        return Task.FromResult(store);
    }

    /// <summary>
    /// Adds players to a board that no server has open (seeding for benchmarks, migration). Each
    /// row takes the next arrival order; uids already present are skipped.
    /// </summary>
    public static void Import(string dataDir, IEnumerable<PlayerImport> rows)
    {
        Directory.CreateDirectory(dataDir);
        using var conn = OpenConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, FileName), Pooling = false }.ToString());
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
        if (!_keyReaders.TryTake(out var reader)) reader = new KeyReader(_connectionString);
        try
        {
            return ValueTask.FromResult(reader.Read(uid));
        }
        finally
        {
            _keyReaders.Add(reader);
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
        _updatePlayer.Dispose();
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
        while (_keyReaders.TryTake(out var reader)) reader.Dispose();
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
            cmd.CommandText = "SELECT uid, score, seq FROM players INDEXED BY players_rank ORDER BY score DESC, seq ASC";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string uid = r.GetString(0);
                int score = r.GetInt32(1);
                long seq = r.GetInt64(2);
                uids.Add(uid);
                scores.Add(score);
                seqs.Add(seq);
                _players.Add(uid, new Entry(score, seq));
            }
        }
        _tree.BuildSorted(uids, scores, seqs);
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

    private async Task RunWriterAsync()
    {
        var group = new List<Pending>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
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
            if (_time.GetUtcNow() >= _nextPrune) PruneNonces();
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
        _updatePlayer.Transaction = tx;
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
                    var added = new Entry(s.Score, _nextSeq++);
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
                    var raised = new Entry(s.Score, _nextSeq++);
                    _updatePlayer.Parameters[0].Value = s.Uid;
                    _updatePlayer.Parameters[1].Value = raised.Score;
                    _updatePlayer.Parameters[2].Value = raised.Seq;
                    _updatePlayer.ExecuteNonQuery();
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

    private static SqliteConnection OpenConnection(string connectionString)
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;";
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
            CREATE INDEX IF NOT EXISTS players_rank ON players(score DESC, seq ASC);
            CREATE TABLE IF NOT EXISTS nonces(
                uid TEXT NOT NULL,
                nonce TEXT NOT NULL,
                expires INTEGER NOT NULL,
                PRIMARY KEY(uid, nonce)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS nonces_expiry ON nonces(expires);
            """;
        cmd.ExecuteNonQuery();
    }

    private static long NextSeq(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(seq), 0) + 1 FROM players";
        return (long)cmd.ExecuteScalar()!;
    }

    private static SqliteCommand Prepare(SqliteConnection conn, string sql, params string[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        return cmd;
    }

    private readonly record struct Entry(int Score, long Seq);

    private sealed class Pending(ScoreSubmission submission)
    {
        public ScoreSubmission Submission { get; } = submission;
        public SubmitStatus Status { get; set; }
        public TaskCompletionSource<SubmitResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A read connection with its prepared key lookup; pooled, one user at a time.</summary>
    private sealed class KeyReader : IDisposable
    {
        private readonly SqliteConnection _conn;
        private readonly SqliteCommand _select;

        public KeyReader(string connectionString)
        {
            _conn = new SqliteConnection(connectionString);
            _conn.Open();
            _select = Prepare(_conn, "SELECT install_key FROM players WHERE uid = $uid", "$uid");
        }

        public byte[]? Read(string uid)
        {
            _select.Parameters[0].Value = uid;
            return _select.ExecuteScalar() as byte[];
        }

        public void Dispose()
        {
            _select.Dispose();
            _conn.Dispose();
        }
    }
}

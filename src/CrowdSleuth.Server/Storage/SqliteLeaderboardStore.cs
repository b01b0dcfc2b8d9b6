using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The embedded engine: a WAL-mode SQLite file is the durable record. Memory holds only what
/// ranking needs, per player id: score, seq and the climb budget (the moment it was empty) in an order-statistic
/// tree, and a hash-to-id index of the uids. Uids and sealed install keys stay on disk; a key is
/// read through a small bounded cache from the key file beside the board (see
/// <see cref="SealedKeyFile"/>). Uploads go through one writer that commits them in groups,
/// one synchronous commit per group, and answers each upload only after its group is on disk. A
/// raise is appended to a score log rather than written into its player row, so a commit writes a
/// few sequential pages; the log is folded into the player rows while the writer is idle, and
/// replayed over them at start. A lock file keeps a second server off the data dir.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    public const string FileName = "leaderboard.db";
    public const string LockFileName = "leaderboard.lock";

    private const int MaxGroup = 512;
    private const int FoldChunk = 5000;
    private const int TopUidCacheLimit = 4096;
    private static readonly TimeSpan FoldAfterQuiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan NoncePruneInterval = TimeSpan.FromSeconds(30);

    private readonly string _path;
    private readonly FileStream _dirLock;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly SqliteSync _sync;
    private readonly SqliteConnection _writer;
    private readonly SqliteCommand _insertPlayer;
    private readonly SqliteCommand _appendRaise;
    private readonly SqliteCommand _insertNonce;
    private readonly SqliteCommand _uidById;
    private readonly SqliteCommand _keyByUid;
    private readonly SqliteCommand _recoveredKeyByTag;
    // Claims kept from the key file of a board that was lost: by uid tag, for uids not on this board yet.
    private long _recoveredKeys;
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>();
    private readonly ReaderWriterLockSlim _lock = new();
    private readonly RankTree _tree = new();
    private readonly UidIndex _index = new();
    private uint[] _raisedAt = [];
    private readonly InstallKeyCache _keys;
    private readonly SealedKeyFile _keyFile;
    private readonly ConcurrentDictionary<int, string> _topUids = new();
    // Nonces of the signature window by a seeded 64-bit hash of (uid, nonce), with their expiry:
    // 28 bytes an upload instead of two strings. Two pairs share a hash with odds of n / 2^64.
    private readonly Dictionary<ulong, long> _nonces = new(); // writer thread only
    private readonly ulong _nonceSeed = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(sizeof(ulong)));
    private long _nextSeq;
    private int _nextId;
    private long _logRows; // writer thread only
    private bool _foldWhenIdle = true;
    private DateTimeOffset _nextPrune;
    private Task _writerLoop = Task.CompletedTask;
    private int _disposed;

    private SqliteLeaderboardStore(string dataDir, FileStream dirLock, ILogger logger, TimeProvider time, SqliteSync sync, int keyCacheSize)
    {
        _path = Path.Combine(dataDir, FileName);
        _dirLock = dirLock;
        _logger = logger;
        _time = time;
        _sync = sync;
        _keys = new InstallKeyCache(keyCacheSize);
        _keyFile = new SealedKeyFile(Path.Combine(dataDir, SealedKeyFile.FileName));
        _writer = OpenConnection(_path, sync);
        try
        {
            EnsureSchema(_writer);
        }
        catch
        {
            _writer.Dispose();
            _keyFile.Dispose();
            throw;
        }
        _insertPlayer = Prepare(_writer, "INSERT INTO players(id, uid, score, seq, raised_at, install_key) VALUES ($id, $uid, $score, $seq, $at, $key)", "$id", "$uid", "$score", "$seq", "$at", "$key");
        _appendRaise = Prepare(_writer, "INSERT INTO score_log(seq, id, score, raised_at) VALUES ($seq, $id, $score, $at)", "$seq", "$id", "$score", "$at");
        _insertNonce = Prepare(_writer, "INSERT INTO nonces(uid, nonce, expires) VALUES ($uid, $nonce, $expires)", "$uid", "$nonce", "$expires");
        _uidById = Prepare(_writer, "SELECT uid FROM players WHERE id = $id", "$id");
        _keyByUid = Prepare(_writer, "SELECT install_key FROM players WHERE uid = $uid", "$uid");
        _recoveredKeyByTag = Prepare(_writer, "SELECT install_key FROM recovered_keys WHERE tag = $tag", "$tag");
    }

    /// <summary>Opens (creating when needed) the board in <paramref name="dataDir"/> and loads its ranking into memory.</summary>
    /// <exception cref="StartupException">Another server holds the data dir.</exception>
    /// <exception cref="DamagedBoardException">The board file is damaged or is no SQLite file.</exception>
    /// <exception cref="MissingBoardException">The board file is missing or empty while key files beside it say that players exist.</exception>
    /// <param name="recoverKeysFrom">The key file of a lost board: its sound records keep their uids claimed on this board.</param>
    public static Task<SqliteLeaderboardStore> OpenAsync(string dataDir, ILogger logger, TimeProvider? time = null, SqliteSync sync = SqliteSync.Full, int keyCacheSize = 4096, string? recoverKeysFrom = null) =>
        OpenAsync(dataDir, logger, time, sync, foldWhenIdle: true, keyCacheSize, recoverKeysFrom);

    /// <param name="foldWhenIdle">False keeps every raise in the score log (tests of the replay at start).</param>
    internal static Task<SqliteLeaderboardStore> OpenAsync(string dataDir, ILogger logger, TimeProvider? time, SqliteSync sync, bool foldWhenIdle, int keyCacheSize = 4096, string? recoverKeysFrom = null)
    {
        Directory.CreateDirectory(dataDir);
        var dirLock = LockDataDir(dataDir);
        SqliteLeaderboardStore? store = null;
        try
        {
            if (recoverKeysFrom == null && LostBoardEvidence(dataDir) is { } evidence)
                throw new MissingBoardException(Path.GetFullPath(Path.Combine(dataDir, FileName)),
                    $"missing or empty, while {evidence}; a new board would let anyone claim their uids");
            store = Damaged(Path.Combine(dataDir, FileName), () =>
            {
                var s = new SqliteLeaderboardStore(dataDir, dirLock, logger, time ?? TimeProvider.System, sync, keyCacheSize);
                try
                {
                    s.Load();
                }
                catch
                {
                    s.DisposeCommands();
                    throw;
                }
                return s;
            });
        }
        catch
        {
            dirLock.Dispose();
            throw;
        }
        if (recoverKeysFrom != null) store.KeepRecoveredKeys(recoverKeysFrom);
        store._foldWhenIdle = foldWhenIdle;
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => store.RunWriter(started)) { IsBackground = true, Name = "leaderboard-writer" };
        thread.Start();
        store._writerLoop = started.Task;
        return Task.FromResult(store);
    }

    /// <summary>
    /// Moves a damaged or emptied board file (and its WAL) aside, and its key file with it; returns
    /// the new names (null for a file that was not there). The moved key file is for
    /// <c>recoverKeysFrom</c> of the next open, which keeps its claims.
    /// </summary>
    public static (string? Board, string? KeyFile) MoveAside(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        string stamp = $"damaged-{DateTime.UtcNow:yyyyMMddTHHmmssZ}";
        string? board = null;
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            if (!File.Exists(path + suffix)) continue;
            File.Move(path + suffix, $"{path}.{stamp}{suffix}");
            board = $"{path}.{stamp}";
        }
        string keys = Path.Combine(dataDir, SealedKeyFile.FileName);
        if (!File.Exists(keys)) return (board, null);
        File.Move(keys, $"{keys}.{stamp}");
        return (board, $"{keys}.{stamp}");
    }

    /// <summary>
    /// What says that a board should be here when its file is missing or empty (no pages in the
    /// file nor in its WAL): a key file with sound records, each the claim of a player. A server
    /// key file alone does not: an operator may place it before the first start. Null when nothing does.
    /// </summary>
    private static string? LostBoardEvidence(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        static long Length(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;
        if (Length(path) > 0 || Length(path + "-wal") > 0) return null;
        string keyFile = Path.Combine(dataDir, SealedKeyFile.FileName);
        if (Length(keyFile) == 0) return null;
        long claims = SealedKeyFile.ReadSound(keyFile).LongCount();
        return claims == 0 ? null : $"{SealedKeyFile.FileName} beside it holds {claims} claimed install keys";
    }

    /// <summary>Keeps the sound records of a lost board's key file as claims of this board, for uids it does not hold.</summary>
    private void KeepRecoveredKeys(string keyFile)
    {
        using var tx = _writer.BeginTransaction();
        using var insert = Prepare(_writer, "INSERT OR IGNORE INTO recovered_keys(tag, install_key) VALUES ($tag, $key)", "$tag", "$key");
        insert.Transaction = tx;
        int kept = 0;
        foreach (var (tag, key) in SealedKeyFile.ReadSound(keyFile))
        {
            insert.Parameters[0].Value = tag;
            insert.Parameters[1].Value = key;
            kept += insert.ExecuteNonQuery();
        }
        tx.Commit();
        _recoveredKeys += kept;
        _logger.LogWarning("Kept {Keys} install keys from {KeyFile}: their uids stay claimed by their installs", kept, keyFile);
    }

    /// <summary>
    /// Adds players to a board that no server has open (seeding for benchmarks, migration). Each
    /// row takes the next arrival order; uids already present are skipped.
    /// </summary>
    public static void Import(string dataDir, IEnumerable<PlayerImport> rows)
    {
        Directory.CreateDirectory(dataDir);
        using var dirLock = LockDataDir(dataDir);
        using var conn = OpenConnection(Path.Combine(dataDir, FileName), SqliteSync.Normal);
        EnsureSchema(conn);
        using (var sync = conn.CreateCommand())
        {
            sync.CommandText = "PRAGMA synchronous = OFF";
            sync.ExecuteNonQuery();
        }
        long seq = NextSeq(conn);
        using var insert = Prepare(conn, "INSERT OR IGNORE INTO players(uid, score, seq, raised_at, install_key) VALUES ($uid, $score, $seq, 0, $key)", "$uid", "$score", "$seq", "$key");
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
            try { return _tree.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    /// <summary>Sealed install keys held in the cache now.</summary>
    internal int CachedKeys => _keys.Count;

    /// <summary>Managed bytes of the rank structure: tree, uid index and rise times.</summary>
    public long RankStructureBytes
    {
        get
        {
            _lock.EnterReadLock();
            try { return _tree.AllocatedBytes + _index.AllocatedBytes + (long)_raisedAt.Length * sizeof(uint); }
            finally { _lock.ExitReadLock(); }
        }
    }

    /// <summary>
    /// From the cache, else from the file through the writer thread: a stream of read transactions
    /// on other connections would keep the WAL from ever being reset (checkpoint starvation), and
    /// the writer reads a key in microseconds from its own page cache, between two groups.
    /// </summary>
    /// <summary>
    /// From the cache, else from the key file with one positioned read on the calling thread, else
    /// (a record not written yet, torn or foreign) from the board file through the writer.
    /// </summary>
    public ValueTask<byte[]?> GetInstallKeyAsync(string uid, CancellationToken ct = default)
    {
        if (_keys.TryGet(uid, out var cached)) return ValueTask.FromResult<byte[]?>(cached);
        int id;
        _lock.EnterReadLock();
        try
        {
            if (!_index.TryGet(uid, out id))
                return Interlocked.Read(ref _recoveredKeys) == 0 ? ValueTask.FromResult<byte[]?>(null) : LookUpRecoveredKeyAsync(uid);
        }
        finally
        {
            _lock.ExitReadLock();
        }
        if (_keyFile.Read(id, uid, out bool damaged) is { } key)
        {
            _keys.Put(uid, key);
            return ValueTask.FromResult<byte[]?>(key);
        }
        if (damaged)
        {
            _logger.LogWarning("{KeyFile}: record {Record} (bytes {Offset} to {End}) is damaged; its key is read from {Board} and the record written again",
                SealedKeyFile.FileName, id, SealedKeyFile.Offset(id), SealedKeyFile.Offset(id) + SealedKeyFile.RecordLength - 1, FileName);
        }
        return LookUpKeyAsync(uid, damaged ? id : null);
    }

    /// <param name="repair">The id whose key file record is written again from the board.</param>
    private async ValueTask<byte[]?> LookUpKeyAsync(string uid, int? repair = null)
    {
        byte[]? key = await OnWriterAsync(() =>
        {
            _keyByUid.Parameters[0].Value = uid;
            var found = _keyByUid.ExecuteScalar() as byte[];
            if (found != null && repair is { } id)
            {
                _keyFile.Write(id, uid, found);
                _keyFile.Flush();
            }
            return found;
        }).ConfigureAwait(false);
        if (key != null) _keys.Put(uid, key);
        return key;
    }

    private async ValueTask<byte[]?> LookUpRecoveredKeyAsync(string uid) =>
        await OnWriterAsync(() => RecoveredKey(uid, null)).ConfigureAwait(false);

    /// <summary>The key that claimed <paramref name="uid"/> on a lost board, if it was kept; writer thread only.</summary>
    private byte[]? RecoveredKey(string uid, SqliteTransaction? tx)
    {
        if (_recoveredKeys == 0) return null;
        _recoveredKeyByTag.Transaction = tx;
        _recoveredKeyByTag.Parameters[0].Value = SealedKeyFile.TagOf(uid);
        return _recoveredKeyByTag.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Runs a read on the writer thread, between two groups. The file is the writer's alone (an
    /// exclusive lock, so no shared-memory locking and a page cache that outlives transactions),
    /// and a stream of reads on other connections would keep the WAL from being reset.
    /// </summary>
    private async Task<T> OnWriterAsync<T>(Func<T> read)
    {
        var job = new ReadJob(() => read());
        if (!_queue.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteLeaderboardStore));
        return (T)(await job.Completion.Task.ConfigureAwait(false))!;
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
            return ValueTask.FromResult(_index.TryGet(uid, out int id) && _tree.Contains(id)
                ? new RankEntry(_tree.RankOf(id), _tree.Score(id))
                : default);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    public async ValueTask<IReadOnlyList<ScoreRow>> GetTopAsync(int count, CancellationToken ct = default)
    {
        var ids = new List<int>(Math.Min(count, 1024));
        var scores = new List<int>(ids.Capacity);
        _lock.EnterReadLock();
        try
        {
            _tree.CopyTop(count, ids);
            foreach (int id in ids) scores.Add(_tree.Score(id));
        }
        finally
        {
            _lock.ExitReadLock();
        }
        var missing = ids.Where(id => !_topUids.ContainsKey(id)).ToList();
        if (missing.Count > 0)
        {
            var found = await OnWriterAsync(() =>
            {
                var uids = new List<(int, string)>(missing.Count);
                _uidById.Transaction = null; // between groups: the last group's transaction is gone
                foreach (int id in missing)
                {
                    _uidById.Parameters[0].Value = id;
                    uids.Add((id, (string)_uidById.ExecuteScalar()!));
                }
                return uids;
            }).ConfigureAwait(false);
            if (_topUids.Count + found.Count > TopUidCacheLimit) _topUids.Clear();
            foreach (var (id, uid) in found) _topUids[id] = uid;
            var rows = new ScoreRow[ids.Count];
            var byId = found.ToDictionary(f => f.Item1, f => f.Item2);
            for (int i = 0; i < rows.Length; i++)
            {
                if (!byId.TryGetValue(ids[i], out var u) && !_topUids.TryGetValue(ids[i], out u))
                    return await GetTopAsync(count, ct).ConfigureAwait(false);
                rows[i] = new ScoreRow(u, scores[i]);
            }
            return rows;
        }
        var cachedRows = new ScoreRow[ids.Count];
        for (int i = 0; i < cachedRows.Length; i++)
        {
            // The cache may have been cleared since; then the uid is read again.
            if (!_topUids.TryGetValue(ids[i], out var uid)) return await GetTopAsync(count, ct).ConfigureAwait(false);
            cachedRows[i] = new ScoreRow(uid, scores[i]);
        }
        return cachedRows;
    }

    public async ValueTask<AroundRows> GetAroundAsync(string uid, int n, CancellationToken ct = default)
    {
        n = Math.Max(0, n);
        var window = ReadWindow(uid, n);
        // Ids never change hands, so their uids may be read after the lock. The own id is checked
        // against the file too: the index may, very rarely, match an unknown uid's hash.
        var (uids, ownUid) = await ReadUidsAsync(window.Ids, window.OwnId).ConfigureAwait(false);
        if (window.OwnId >= 0 && ownUid != uid)
        {
            window = ReadWindow(null, n);
            (uids, _) = await ReadUidsAsync(window.Ids, -1).ConfigureAwait(false);
        }

        var rows = new RankedRow[uids.Length];
        var own = default(RankEntry);
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new RankedRow(window.First + i, uids[i], window.Scores[i]);
            if (window.Ids[i] == window.OwnId) own = new RankEntry(window.First + i, window.Scores[i]);
        }
        return new AroundRows(own, rows);
    }

    private sealed record Window(List<int> Ids, List<int> Scores, int First, int OwnId);

    /// <summary>The ids and scores from n places above <paramref name="uid"/> to n below, or the last n without it.</summary>
    private Window ReadWindow(string? uid, int n)
    {
        var ids = new List<int>();
        var scores = new List<int>();
        int ownId = -1, first, last;
        _lock.EnterReadLock();
        try
        {
            int count = _tree.Count;
            if (uid != null && _index.TryGet(uid, out int id) && _tree.Contains(id))
            {
                ownId = id;
                int rank = _tree.RankOf(id);
                first = Math.Max(1, rank - n);
                last = (int)Math.Min(count, (long)rank + n);
            }
            else
            {
                first = Math.Max(1, count - n + 1);
                last = count;
            }
            _tree.CopyRange(first - 1, last - first + 1, ids);
            foreach (int row in ids) scores.Add(_tree.Score(row));
        }
        finally
        {
            _lock.ExitReadLock();
        }
        return new Window(ids, scores, first, ownId);
    }

    private Task<(string[] Uids, string? Own)> ReadUidsAsync(List<int> ids, int ownId) => OnWriterAsync(() =>
    {
        _uidById.Transaction = null; // between groups: the last group's transaction is gone
        var found = new string[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            _uidById.Parameters[0].Value = ids[i];
            found[i] = (string)_uidById.ExecuteScalar()!;
        }
        string? own = null;
        if (ownId >= 0)
        {
            _uidById.Parameters[0].Value = ownId;
            own = _uidById.ExecuteScalar() as string;
        }
        return (found, own);
    });

    public ValueTask<bool> IsHealthyAsync(CancellationToken ct = default) =>
        ValueTask.FromResult(!_writerLoop.IsCompleted && Volatile.Read(ref _disposed) == 0);

    public async ValueTask<byte[]?> GetServerKeyCheckAsync(CancellationToken ct = default) =>
        await OnWriterAsync(() =>
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "SELECT value FROM meta WHERE name = 'server_key_check'";
            return cmd.ExecuteScalar() as byte[];
        }).ConfigureAwait(false);

    public async ValueTask<byte[]> SetServerKeyCheckAsync(byte[] check, CancellationToken ct = default) =>
        await OnWriterAsync(() =>
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "INSERT OR IGNORE INTO meta(name, value) VALUES ('server_key_check', $v); SELECT value FROM meta WHERE name = 'server_key_check'";
            cmd.Parameters.AddWithValue("$v", check);
            return (byte[])cmd.ExecuteScalar()!;
        }).ConfigureAwait(false);

    public async ValueTask<(string Uid, byte[] SealedKey)?> GetAnyInstallKeyAsync(CancellationToken ct = default) =>
        await OnWriterAsync<(string, byte[])?>(() =>
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "SELECT uid, install_key FROM players LIMIT 1";
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), (byte[])reader.GetValue(1)) : null;
        }).ConfigureAwait(false);

    /// <summary>Stops taking uploads, commits every queued one and closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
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
        DisposeCommands();
        _lock.Dispose();
        _dirLock.Dispose();
    }

    private void DisposeCommands()
    {
        _insertPlayer.Dispose();
        _appendRaise.Dispose();
        _insertNonce.Dispose();
        _uidById.Dispose();
        _keyByUid.Dispose();
        _recoveredKeyByTag.Dispose();
        _writer.Dispose();
        _keyFile.Dispose();
    }

    private static FileStream LockDataDir(string dataDir)
    {
        string path = Path.Combine(dataDir, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock that the OS drops with the process.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex)
        {
            throw new StartupException($"{Path.GetFullPath(dataDir)}: another leaderboard server holds this data dir ({LockFileName} is locked)", ex);
        }
    }

    /// <summary>Runs an open or load step, turning SQLite's verdicts on a damaged file into <see cref="DamagedBoardException"/>.</summary>
    private static T Damaged<T>(string path, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            throw new DamagedBoardException(path, ex.SqliteErrorCode == 26 ? "not a SQLite database" : "database file is damaged (" + ex.Message.TrimEnd('.') + ")", ex);
        }
        catch (InvalidCastException ex)
        {
            throw new DamagedBoardException(path, "a row holds a value of the wrong type", ex);
        }
    }

    private void Load()
    {
        int maxId;
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT COALESCE(MAX(id), 0) FROM players";
            maxId = (int)(long)cmd.ExecuteScalar()!;
        }
        var scores = new int[maxId + 1];
        var seqs = new long[maxId + 1];
        _raisedAt = new uint[maxId + 1];
        var present = new List<int>();
        _index.EnsureCapacity(maxId);
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT id, uid, score, seq, raised_at FROM players";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                int id = r.GetInt32(0);
                scores[id] = r.GetInt32(2);
                seqs[id] = r.GetInt64(3);
                _raisedAt[id] = (uint)r.GetInt64(4);
                present.Add(id);
                _index.Add(r.GetString(1), id, _ => false);
            }
        }
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT id, score, seq, raised_at FROM score_log ORDER BY seq";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                int id = r.GetInt32(0);
                if (id <= 0 || id > maxId) continue;
                scores[id] = r.GetInt32(1);
                seqs[id] = r.GetInt64(2);
                _raisedAt[id] = (uint)r.GetInt64(3);
                _logRows++;
            }
        }
        // Sorting here instead of keeping a rank index in the file spares every upload the index
        // pages it would dirty.
        var order = new RankKey[present.Count];
        var ids = present.ToArray();
        present = null;
        for (int i = 0; i < order.Length; i++) order[i] = new RankKey(scores[ids[i]], seqs[ids[i]]);
        Array.Sort(order, ids);
        order = null;
        _tree.BuildSorted(ids, scores, seqs);
        _nextSeq = NextSeq(_writer);
        _nextId = maxId + 1;
        if (_keyFile.Records < maxId + 1 || !KeyFileMatchesLastPlayer(maxId)) RebuildKeyFile();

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
            while (r.Read()) _nonces[SeededHash.Of(r.GetString(0), r.GetString(1), _nonceSeed)] = r.GetInt64(2);
        }
        _nextPrune = _time.GetUtcNow() + NoncePruneInterval;
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*) FROM recovered_keys";
            _recoveredKeys = (long)cmd.ExecuteScalar()!;
        }
        _logger.LogInformation("Leaderboard loaded: {Players} players", ids.Length);
    }

    /// <summary>Whether the newest player's record agrees with the board (a key file left from another board does not).</summary>
    private bool KeyFileMatchesLastPlayer(int maxId)
    {
        if (maxId == 0) return true;
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = "SELECT uid, install_key FROM players WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", maxId);
        using var r = cmd.ExecuteReader();
        return r.Read() && _keyFile.Read(maxId, r.GetString(0)) is { } key && key.AsSpan().SequenceEqual((byte[])r.GetValue(1));
    }

    private void RebuildKeyFile()
    {
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = "SELECT id, uid, install_key FROM players";
        using var r = cmd.ExecuteReader();
        int written = 0;
        while (r.Read())
        {
            _keyFile.Write(r.GetInt32(0), r.GetString(1), (byte[])r.GetValue(2));
            written++;
        }
        _keyFile.Flush();
        _logger.LogInformation("Key file rebuilt from the board: {Keys} keys", written);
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
#pragma warning disable RS0030 // The writer has a thread of its own: blocking it until work comes is its job.
            while (!ready.Wait(FoldAfterQuiet))
            {
                Upkeep(fold: _foldWhenIdle && _logRows > 0);
            }
            if (!ready.Result) break;
#pragma warning restore RS0030

            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var job))
            {
                if (job is Pending p) group.Add(p);
                else Answer((ReadJob)job);
            }
            if (group.Count == 0) continue;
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

    private static void Answer(ReadJob job)
    {
        try
        {
            job.Completion.TrySetResult(job.Read());
        }
        catch (Exception ex)
        {
            job.Completion.TrySetException(ex);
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
            var raises = new List<(long Seq, int Id, int Score, long At)>();
            using (var select = _writer.CreateCommand())
            {
                select.Transaction = tx;
                select.CommandText = "SELECT seq, id, score, raised_at FROM score_log ORDER BY seq LIMIT $n";
                select.Parameters.AddWithValue("$n", maxRows);
                using var r = select.ExecuteReader();
                while (r.Read()) raises.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3)));
            }
            if (raises.Count == 0)
            {
                _logRows = 0;
                return 0;
            }
            using (var update = Prepare(_writer, "UPDATE players SET score = $score, seq = $seq, raised_at = $at WHERE id = $id AND seq < $seq", "$id", "$score", "$seq", "$at"))
            {
                update.Transaction = tx;
                foreach (var (seq, id, score, at) in raises)
                {
                    update.Parameters[0].Value = id;
                    update.Parameters[1].Value = score;
                    update.Parameters[2].Value = seq;
                    update.Parameters[3].Value = at;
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
        int firstId = _nextId;
        var staged = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var stagedNonces = new Dictionary<ulong, long>();
        var changes = new List<(string Uid, bool Added, Entry New, byte[]? Key)>();

        using var tx = _writer.BeginTransaction();
        _insertPlayer.Transaction = tx;
        _appendRaise.Transaction = tx;
        _insertNonce.Transaction = tx;
        _uidById.Transaction = tx;
        try
        {
            foreach (var p in group)
            {
                var s = p.Submission;
                Entry? current = staged.TryGetValue(s.Uid, out var st) ? st : Lookup(s.Uid, verify: s.ClaimKey != null);
                ulong nonceKey = SeededHash.Of(s.Uid, s.Nonce, _nonceSeed);
                if (stagedNonces.ContainsKey(nonceKey) || (_nonces.TryGetValue(nonceKey, out long exp) && exp >= now))
                {
                    p.Status = SubmitStatus.NonceReused;
                    continue;
                }
                // A uid that a lost board had claimed is claimed here by the key kept from it.
                byte[]? claimKey = s.ClaimKey;
                if (current == null && RecoveredKey(s.Uid, tx) is { } recovered)
                {
                    if (claimKey != null)
                    {
                        p.Status = SubmitStatus.AlreadyClaimed;
                        continue;
                    }
                    claimKey = recovered;
                }
                if (claimKey != null ? current != null : current == null)
                {
                    p.Status = claimKey != null ? SubmitStatus.AlreadyClaimed : SubmitStatus.NotClaimed;
                    continue;
                }
                if (!s.TryRise(current?.Score ?? 0, current?.RaisedAt, out long budgetEmptyAt))
                {
                    p.Status = SubmitStatus.Implausible;
                    continue;
                }

                _insertNonce.Parameters[0].Value = s.Uid;
                _insertNonce.Parameters[1].Value = s.Nonce;
                _insertNonce.Parameters[2].Value = s.NonceExpiresAt;
                _insertNonce.ExecuteNonQuery();
                stagedNonces[nonceKey] = s.NonceExpiresAt;

                // raised_at holds the moment the uid's climb budget was empty (see ScoreSubmission.TryRise).
                uint at = (uint)Math.Clamp(budgetEmptyAt, 0, uint.MaxValue);
                if (current == null)
                {
                    var added = new Entry(_nextId++, s.Score, _nextSeq++, at);
                    _insertPlayer.Parameters[0].Value = added.Id;
                    _insertPlayer.Parameters[1].Value = s.Uid;
                    _insertPlayer.Parameters[2].Value = added.Score;
                    _insertPlayer.Parameters[3].Value = added.Seq;
                    _insertPlayer.Parameters[4].Value = (long)at;
                    _insertPlayer.Parameters[5].Value = claimKey;
                    _insertPlayer.ExecuteNonQuery();
                    staged[s.Uid] = added;
                    changes.Add((s.Uid, true, added, claimKey));
                }
                else if (s.Score > current.Value.Score)
                {
                    var raised = current.Value with { Score = s.Score, Seq = _nextSeq++, RaisedAt = at };
                    _appendRaise.Parameters[0].Value = raised.Seq;
                    _appendRaise.Parameters[1].Value = raised.Id;
                    _appendRaise.Parameters[2].Value = raised.Score;
                    _appendRaise.Parameters[3].Value = (long)at;
                    _appendRaise.ExecuteNonQuery();
                    _logRows++;
                    staged[s.Uid] = raised;
                    changes.Add((s.Uid, false, raised, null));
                }
                p.Status = SubmitStatus.Accepted;
            }
            // The records of new keys reach the disk before the commit that claims them, so that
            // the key file never lacks the key of an acknowledged claim.
            bool claims = false;
            foreach (var (uid, added, nw, key) in changes)
            {
                if (!added) continue;
                _keyFile.Write(nw.Id, uid, key!);
                claims = true;
            }
            if (claims && _sync == SqliteSync.Full) _keyFile.Flush();
            tx.Commit();
        }
        catch
        {
            _nextSeq = firstSeq;
            _nextId = firstId;
            throw;
        }

        foreach (var (key, expires) in stagedNonces) _nonces[key] = expires;
        var ranks = new Dictionary<string, RankEntry>(StringComparer.Ordinal);
        _lock.EnterWriteLock();
        try
        {
            foreach (var (uid, added, nw, _) in changes)
            {
                if (added)
                {
                    if (nw.Id >= _raisedAt.Length) Array.Resize(ref _raisedAt, Math.Max(nw.Id + 1, Math.Max(16, _raisedAt.Length + _raisedAt.Length / 2)));
                    _tree.Insert(nw.Id, nw.Score, nw.Seq);
                    _index.Add(uid, nw.Id, _ => false);
                }
                else
                {
                    _tree.Move(nw.Id, nw.Score, nw.Seq);
                }
                _raisedAt[nw.Id] = nw.RaisedAt;
            }
            foreach (var p in group)
            {
                if (p.Status == SubmitStatus.Accepted && !ranks.ContainsKey(p.Uid))
                {
                    var e = staged.TryGetValue(p.Uid, out var st) ? st : Lookup(p.Uid, verify: false)!.Value;
                    ranks[p.Uid] = new RankEntry(_tree.RankOf(e.Id), _tree.Score(e.Id));
                }
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }
        foreach (var (uid, added, _, key) in changes)
            if (added) _keys.Put(uid, key!);

        foreach (var p in group)
        {
            p.Completion.TrySetResult(p.Status == SubmitStatus.Accepted
                ? new SubmitResult(SubmitStatus.Accepted, ranks[p.Uid])
                : SubmitResult.Refused(p.Status));
        }
    }

    /// <summary>
    /// The committed state of a uid (writer thread). With <paramref name="verify"/> an index hit is
    /// checked against the uid in the file, since a never-seen uid may share a hash.
    /// </summary>
    private Entry? Lookup(string uid, bool verify)
    {
        if (!_index.TryGet(uid, out int id) || !_tree.Contains(id)) return null;
        if (verify)
        {
            _uidById.Parameters[0].Value = id;
            if (_uidById.ExecuteScalar() as string != uid) return null;
        }
        return new Entry(id, _tree.Score(id), _tree.Seq(id), _raisedAt[id]);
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

    private static SqliteConnection OpenConnection(string path, SqliteSync sync)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The server owns its file: taking the lock for good before WAL mode starts spares every
            // commit the shared-memory locking, and the page cache outlives transactions. 256 MB
            // of it keep the uid and id trees of the file in memory; checkpoints stay at SQLite's
            // usual size, since a larger one stalls the writer longer.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; PRAGMA cache_size = -262144; PRAGMA wal_autocheckpoint = 1000; "
                + $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {(sync == SqliteSync.Full ? "FULL" : "NORMAL")}; PRAGMA busy_timeout = 5000;";
            cmd.ExecuteNonQuery();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static void EnsureSchema(SqliteConnection conn)
    {
        bool legacy;
        using (var probe = conn.CreateCommand())
        {
            // Boards of the first layout keyed players by uid and had no player id.
            probe.CommandText = "SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'uid'";
            bool hasPlayers = (long)probe.ExecuteScalar()! > 0;
            probe.CommandText = "SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'id'";
            legacy = hasPlayers && (long)probe.ExecuteScalar()! == 0;
        }
        using var tx = conn.BeginTransaction();
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        if (legacy)
        {
            cmd.CommandText = "ALTER TABLE players RENAME TO players_v1; ALTER TABLE score_log RENAME TO score_log_v1;";
            cmd.ExecuteNonQuery();
        }
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY,
                uid TEXT NOT NULL UNIQUE,
                score INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                raised_at INTEGER NOT NULL,
                install_key BLOB NOT NULL
            );
            CREATE TABLE IF NOT EXISTS score_log(
                seq INTEGER PRIMARY KEY,
                id INTEGER NOT NULL,
                score INTEGER NOT NULL,
                raised_at INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS nonces(
                expires INTEGER NOT NULL,
                uid TEXT NOT NULL,
                nonce TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS nonces_expiry ON nonces(expires);
            CREATE TABLE IF NOT EXISTS meta(
                name TEXT PRIMARY KEY NOT NULL,
                value BLOB NOT NULL
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS recovered_keys(
                tag INTEGER PRIMARY KEY,
                install_key BLOB NOT NULL
            );
            """;
        cmd.ExecuteNonQuery();
        if (legacy)
        {
            // Latest logged raise over each row. No rise times were kept: 0 leaves the next rise
            // of these players bounded by the per-upload cap alone.
            cmd.CommandText = """
                INSERT INTO players(uid, score, seq, raised_at, install_key)
                SELECT p.uid, COALESCE(l.score, p.score), COALESCE(l.seq, p.seq), 0, p.install_key
                FROM players_v1 p LEFT JOIN (SELECT uid, score, MAX(seq) AS seq FROM score_log_v1 GROUP BY uid) l
                    ON l.uid = p.uid AND l.seq > p.seq
                ORDER BY COALESCE(l.seq, p.seq);
                DROP TABLE players_v1;
                DROP TABLE score_log_v1;
                """;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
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

    private readonly record struct Entry(int Id, int Score, long Seq, uint RaisedAt);

    /// <summary>Board order: higher score first, then earlier seq.</summary>
    private readonly record struct RankKey(int Score, long Seq) : IComparable<RankKey>
    {
        public int CompareTo(RankKey other) => Score != other.Score ? other.Score.CompareTo(Score) : Seq.CompareTo(other.Seq);
    }

    /// <summary>Work for the writer thread.</summary>
    private abstract class Job;

    private sealed class ReadJob(Func<object?> read) : Job
    {
        public Func<object?> Read { get; } = read;
        public TaskCompletionSource<object?> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Pending(ScoreSubmission submission) : Job
    {
        public ScoreSubmission Submission { get; } = submission;

        public string Uid => Submission.Uid;

        public SubmitStatus Status { get; set; }

        public TaskCompletionSource<SubmitResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

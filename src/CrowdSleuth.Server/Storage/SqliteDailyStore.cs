using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The daily boards in their own SQLite file beside the main board (the data dir's lock guards both): one row per
/// day and uid, keyed by the day, so a day's board is a range of the primary key and dropping old days is one
/// delete. One connection serves it all from one loop that runs the waiting requests as a group in one
/// transaction, so a group of starts and scored replays costs one flush, and answers them after the commit;
/// reads go through a second connection beside it and wait for no flush.
/// </summary>
public sealed class SqliteDailyStore : IDailyStore
{
    public const string FileName = "daily.db";

    private const int MaxGroup = 256;

    private readonly SqliteConnection _conn;
    private readonly SqliteConnection _reader;
    private readonly SemaphoreSlim _readGate = new(1, 1);
    // Bounded: past it callers wait for room rather than growing the line.
    private readonly Channel<Work> _work = Channel.CreateBounded<Work>(new BoundedChannelOptions(4096) { SingleReader = true });
    private readonly Task _loop;
    private SqliteTransaction? _tx;
    private long _seq;

    private SqliteDailyStore(SqliteConnection conn, SqliteConnection reader, long seq)
    {
        _conn = conn;
        _reader = reader;
        _seq = seq;
        _loop = Task.Run(RunAsync);
    }

    /// <exception cref="StartupException">The file is damaged or not a SQLite file.</exception>
    public static SqliteDailyStore Open(string dataDir, SqliteSync sync)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, FileName);
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        SqliteConnection? reader = null;
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA journal_mode = WAL; "
                + $"PRAGMA synchronous = {(sync == SqliteSync.Full ? "FULL" : "NORMAL")}; PRAGMA busy_timeout = 5000;");
            Exec(conn, """
                CREATE TABLE IF NOT EXISTS daily_attempts (
                    day TEXT NOT NULL, uid TEXT NOT NULL, attempt TEXT NOT NULL, started_ms INTEGER NOT NULL,
                    score INTEGER, seq INTEGER, replay BLOB,
                    PRIMARY KEY (day, uid)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS daily_rank ON daily_attempts (day, score DESC, seq) WHERE score IS NOT NULL;
                CREATE TABLE IF NOT EXISTS daily_claims (uid TEXT PRIMARY KEY, sealed_key BLOB NOT NULL) WITHOUT ROWID;
                """);
            using var check = conn.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() is not "ok") throw new SqliteException("quick_check failed", 11);
            using var max = conn.CreateCommand();
            max.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM daily_attempts";
            long seq = (long)max.ExecuteScalar()!;
            reader = new SqliteConnection(conn.ConnectionString);
            reader.Open();
            Exec(reader, "PRAGMA busy_timeout = 5000; PRAGMA query_only = ON;");
            return new SqliteDailyStore(conn, reader, seq);
        }
        catch (SqliteException ex)
        {
            reader?.Dispose();
            conn.Dispose();
            throw new StartupException($"{Path.GetFullPath(path)}: not a readable daily board ({ex.Message}); move it aside to start the daily boards empty", ex);
        }
    }

    public ValueTask<byte[]?> GetClaimAsync(string uid, CancellationToken ct = default) => Read(c =>
    {
        using var cmd = Command(c, "SELECT sealed_key FROM daily_claims WHERE uid = $uid", ("$uid", uid));
        return cmd.ExecuteScalar() as byte[];
    }, ct);

    public ValueTask<byte[]> ClaimAsync(string uid, byte[] sealedKey, CancellationToken ct = default) => Write(c =>
    {
        using (var insert = Command(c, "INSERT OR IGNORE INTO daily_claims (uid, sealed_key) VALUES ($uid, $key)", ("$uid", uid), ("$key", sealedKey)))
            insert.ExecuteNonQuery();
        using var read = Command(c, "SELECT sealed_key FROM daily_claims WHERE uid = $uid", ("$uid", uid));
        return (byte[])read.ExecuteScalar()!;
    }, ct);

    public ValueTask<DailyAttempt> OpenAttemptAsync(DateOnly day, string uid, string attemptId, long startedAtMs, CancellationToken ct = default) => Write(c =>
    {
        using (var insert = Command(c, "INSERT OR IGNORE INTO daily_attempts (day, uid, attempt, started_ms) VALUES ($day, $uid, $attempt, $at)",
            ("$day", Day(day)), ("$uid", uid), ("$attempt", attemptId), ("$at", startedAtMs)))
            insert.ExecuteNonQuery();
        return ReadAttempt(c, day, uid)!;
    }, ct);

    public ValueTask<DailyAttempt?> GetAttemptAsync(DateOnly day, string uid, CancellationToken ct = default) =>
        Read(c => ReadAttempt(c, day, uid), ct);

    public ValueTask<DailySubmitResult> SubmitAsync(DateOnly day, string uid, string attemptId, int score, byte[] replay, CancellationToken ct = default) => Write(c =>
    {
        var attempt = ReadAttempt(c, day, uid);
        if (attempt == null || attempt.AttemptId != attemptId) return new DailySubmitResult(DailySubmitStatus.UnknownAttempt, default, 0);
        if (attempt.Scored) return new DailySubmitResult(DailySubmitStatus.AlreadyRanked, Rank(c, day, uid), Count(c, day));
        using (var update = Command(c, "UPDATE daily_attempts SET score = $score, seq = $seq, replay = $replay WHERE day = $day AND uid = $uid",
            ("$score", score), ("$seq", ++_seq), ("$replay", replay), ("$day", Day(day)), ("$uid", uid)))
            update.ExecuteNonQuery();
        return new DailySubmitResult(DailySubmitStatus.Accepted, Rank(c, day, uid), Count(c, day));
    }, ct);

    public ValueTask<RankEntry> GetRankAsync(DateOnly day, string uid, CancellationToken ct = default) => Read(c => Rank(c, day, uid), ct);

    public ValueTask<int> CountAsync(DateOnly day, CancellationToken ct = default) => Read(c => Count(c, day), ct);

    public ValueTask<IReadOnlyList<ScoreRow>> GetRangeAsync(DateOnly day, int start, int count, CancellationToken ct = default) => Read<IReadOnlyList<ScoreRow>>(c =>
    {
        if (count <= 0 || start < 0) return [];
        using var cmd = Command(c, "SELECT uid, score FROM daily_attempts WHERE day = $day AND score IS NOT NULL ORDER BY score DESC, seq LIMIT $n OFFSET $from",
            ("$day", Day(day)), ("$n", count), ("$from", start));
        using var reader = cmd.ExecuteReader();
        var rows = new List<ScoreRow>();
        while (reader.Read()) rows.Add(new ScoreRow(reader.GetString(0), reader.GetInt32(1)));
        return rows;
    }, ct);

    public ValueTask<byte[]?> GetReplayAsync(DateOnly day, int rank, CancellationToken ct = default) => Read(c =>
    {
        if (rank < 1) return null;
        using var cmd = Command(c, "SELECT replay FROM daily_attempts WHERE day = $day AND score IS NOT NULL ORDER BY score DESC, seq LIMIT 1 OFFSET $from",
            ("$day", Day(day)), ("$from", rank - 1));
        return cmd.ExecuteScalar() as byte[];
    }, ct);

    public async ValueTask DropBeforeAsync(DateOnly firstKept, CancellationToken ct = default) => await Write(c =>
    {
        using var cmd = Command(c, "DELETE FROM daily_attempts WHERE day < $day", ("$day", Day(firstKept)));
        return cmd.ExecuteNonQuery();
    }, ct).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        _work.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        await _readGate.WaitAsync().ConfigureAwait(false);
        _reader.Dispose();
        _conn.Dispose();
    }

    /// <summary>Runs the waiting work in groups, one transaction each; each piece is answered once its group has committed.</summary>
    private async Task RunAsync()
    {
        var group = new List<Work>(MaxGroup);
        while (await _work.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (group.Count < MaxGroup && _work.Reader.TryRead(out var work)) group.Add(work);
            try
            {
                using (_tx = _conn.BeginTransaction())
                {
                    foreach (var work in group) work.Run();
                    _tx.Commit();
                }
                foreach (var work in group) work.Complete();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                foreach (var work in group) work.Fail(ex);
            }
            finally
            {
                _tx = null;
                group.Clear();
            }
        }
    }

    private DailyAttempt? ReadAttempt(SqliteConnection c, DateOnly day, string uid)
    {
        using var cmd = Command(c, "SELECT attempt, started_ms, score IS NOT NULL FROM daily_attempts WHERE day = $day AND uid = $uid", ("$day", Day(day)), ("$uid", uid));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new DailyAttempt(reader.GetString(0), reader.GetInt64(1), reader.GetBoolean(2)) : null;
    }

    private RankEntry Rank(SqliteConnection c, DateOnly day, string uid)
    {
        using var cmd = Command(c, """
            SELECT me.score, (SELECT COUNT(*) FROM daily_attempts o WHERE o.day = me.day AND o.score IS NOT NULL
                                 AND (o.score > me.score OR (o.score = me.score AND o.seq < me.seq))) + 1
            FROM daily_attempts me WHERE me.day = $day AND me.uid = $uid AND me.score IS NOT NULL
            """, ("$day", Day(day)), ("$uid", uid));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new RankEntry(reader.GetInt32(1), reader.GetInt32(0)) : default;
    }

    private int Count(SqliteConnection c, DateOnly day)
    {
        using var cmd = Command(c, "SELECT COUNT(*) FROM daily_attempts WHERE day = $day AND score IS NOT NULL", ("$day", Day(day)));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    private static string Day(DateOnly day) => CrowdSleuth.Shared.DailySignature.DayText(day);

    private SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        if (c == _conn) cmd.Transaction = _tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>A read on the reading connection, beside the writes (the WAL lets it see the last commit).</summary>
    private async ValueTask<T> Read<T>(Func<SqliteConnection, T> read, CancellationToken ct)
    {
        await _readGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return read(_reader);
        }
        finally
        {
            _readGate.Release();
        }
    }

    /// <summary>A write, in the next group of the writing loop; answered once the group has committed.</summary>
    private async ValueTask<T> Write<T>(Func<SqliteConnection, T> write, CancellationToken ct)
    {
        var item = new Work<T>(() => write(_conn));
        await _work.Writer.WriteAsync(item, ct).ConfigureAwait(false);
        return await item.Answer.ConfigureAwait(false);
    }

    private abstract class Work
    {
        public abstract void Run();

        public abstract void Complete();

        public abstract void Fail(Exception ex);
    }

    /// <summary>One request's part of a group: its result waits for the group's commit.</summary>
    private sealed class Work<T>(Func<T> work) : Work
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Answer => _answer.Task;

        public override void Run()
        {
            try
            {
                _result = work();
            }
            catch (SqliteException ex)
            {
                // One request's fault fails that request, not its group.
                _error = ex;
            }
        }

        public override void Complete()
        {
            if (_error != null) _answer.TrySetException(_error);
            else _answer.TrySetResult(_result!);
        }

        public override void Fail(Exception ex) => _answer.TrySetException(ex);
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

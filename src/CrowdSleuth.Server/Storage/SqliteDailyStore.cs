using Microsoft.Data.Sqlite;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The daily boards in their own SQLite file beside the main board (the data dir's lock guards both): one row per
/// day and uid, keyed by the day, so a day's board is a range of the primary key and dropping old days is one
/// delete. Daily traffic is bounded by the verification pool, so one connection under a lock serves it all.
/// </summary>
public sealed class SqliteDailyStore : IDailyStore
{
    public const string FileName = "daily.db";

    private readonly SqliteConnection _conn;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private long _seq;

    private SqliteDailyStore(SqliteConnection conn, long seq)
    {
        _conn = conn;
        _seq = seq;
    }

    /// <exception cref="StartupException">The file is damaged or not a SQLite file.</exception>
    public static SqliteDailyStore Open(string dataDir, SqliteSync sync)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, FileName);
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA locking_mode = EXCLUSIVE; PRAGMA journal_mode = WAL; "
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
            return new SqliteDailyStore(conn, (long)max.ExecuteScalar()!);
        }
        catch (SqliteException ex)
        {
            conn.Dispose();
            throw new StartupException($"{Path.GetFullPath(path)}: not a readable daily board ({ex.Message}); move it aside to start the daily boards empty", ex);
        }
    }

    public ValueTask<byte[]?> GetClaimAsync(string uid, CancellationToken ct = default) => Locked(() =>
    {
        using var cmd = Command("SELECT sealed_key FROM daily_claims WHERE uid = $uid", ("$uid", uid));
        return cmd.ExecuteScalar() as byte[];
    }, ct);

    public ValueTask<byte[]> ClaimAsync(string uid, byte[] sealedKey, CancellationToken ct = default) => Locked(() =>
    {
        using (var insert = Command("INSERT OR IGNORE INTO daily_claims (uid, sealed_key) VALUES ($uid, $key)", ("$uid", uid), ("$key", sealedKey)))
            insert.ExecuteNonQuery();
        using var read = Command("SELECT sealed_key FROM daily_claims WHERE uid = $uid", ("$uid", uid));
        return (byte[])read.ExecuteScalar()!;
    }, ct);

    public ValueTask<DailyAttempt> OpenAttemptAsync(DateOnly day, string uid, string attemptId, long startedAtMs, CancellationToken ct = default) => Locked(() =>
    {
        using (var insert = Command("INSERT OR IGNORE INTO daily_attempts (day, uid, attempt, started_ms) VALUES ($day, $uid, $attempt, $at)",
            ("$day", Day(day)), ("$uid", uid), ("$attempt", attemptId), ("$at", startedAtMs)))
            insert.ExecuteNonQuery();
        return ReadAttempt(day, uid)!;
    }, ct);

    public ValueTask<DailyAttempt?> GetAttemptAsync(DateOnly day, string uid, CancellationToken ct = default) =>
        Locked(() => ReadAttempt(day, uid), ct);

    public ValueTask<DailySubmitResult> SubmitAsync(DateOnly day, string uid, string attemptId, int score, byte[] replay, CancellationToken ct = default) => Locked(() =>
    {
        var attempt = ReadAttempt(day, uid);
        if (attempt == null || attempt.AttemptId != attemptId) return new DailySubmitResult(DailySubmitStatus.UnknownAttempt, default, 0);
        if (attempt.Scored) return new DailySubmitResult(DailySubmitStatus.AlreadyRanked, Rank(day, uid), Count(day));
        using (var update = Command("UPDATE daily_attempts SET score = $score, seq = $seq, replay = $replay WHERE day = $day AND uid = $uid",
            ("$score", score), ("$seq", ++_seq), ("$replay", replay), ("$day", Day(day)), ("$uid", uid)))
            update.ExecuteNonQuery();
        return new DailySubmitResult(DailySubmitStatus.Accepted, Rank(day, uid), Count(day));
    }, ct);

    public ValueTask<RankEntry> GetRankAsync(DateOnly day, string uid, CancellationToken ct = default) => Locked(() => Rank(day, uid), ct);

    public ValueTask<int> CountAsync(DateOnly day, CancellationToken ct = default) => Locked(() => Count(day), ct);

    public ValueTask<IReadOnlyList<ScoreRow>> GetRangeAsync(DateOnly day, int start, int count, CancellationToken ct = default) => Locked<IReadOnlyList<ScoreRow>>(() =>
    {
        if (count <= 0 || start < 0) return [];
        using var cmd = Command("SELECT uid, score FROM daily_attempts WHERE day = $day AND score IS NOT NULL ORDER BY score DESC, seq LIMIT $n OFFSET $from",
            ("$day", Day(day)), ("$n", count), ("$from", start));
        using var reader = cmd.ExecuteReader();
        var rows = new List<ScoreRow>();
        while (reader.Read()) rows.Add(new ScoreRow(reader.GetString(0), reader.GetInt32(1)));
        return rows;
    }, ct);

    public ValueTask<byte[]?> GetReplayAsync(DateOnly day, int rank, CancellationToken ct = default) => Locked(() =>
    {
        if (rank < 1) return null;
        using var cmd = Command("SELECT replay FROM daily_attempts WHERE day = $day AND score IS NOT NULL ORDER BY score DESC, seq LIMIT 1 OFFSET $from",
            ("$day", Day(day)), ("$from", rank - 1));
        return cmd.ExecuteScalar() as byte[];
    }, ct);

    public async ValueTask DropBeforeAsync(DateOnly firstKept, CancellationToken ct = default) => await Locked(() =>
    {
        using var cmd = Command("DELETE FROM daily_attempts WHERE day < $day", ("$day", Day(firstKept)));
        return cmd.ExecuteNonQuery();
    }, ct).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _conn.Dispose();
        }
        finally
        {
            _gate.Release();
        }
    }

    private DailyAttempt? ReadAttempt(DateOnly day, string uid)
    {
        using var cmd = Command("SELECT attempt, started_ms, score IS NOT NULL FROM daily_attempts WHERE day = $day AND uid = $uid", ("$day", Day(day)), ("$uid", uid));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new DailyAttempt(reader.GetString(0), reader.GetInt64(1), reader.GetBoolean(2)) : null;
    }

    private RankEntry Rank(DateOnly day, string uid)
    {
        using var cmd = Command("""
            SELECT me.score, (SELECT COUNT(*) FROM daily_attempts o WHERE o.day = me.day AND o.score IS NOT NULL
                                 AND (o.score > me.score OR (o.score = me.score AND o.seq < me.seq))) + 1
            FROM daily_attempts me WHERE me.day = $day AND me.uid = $uid AND me.score IS NOT NULL
            """, ("$day", Day(day)), ("$uid", uid));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new RankEntry(reader.GetInt32(1), reader.GetInt32(0)) : default;
    }

    private int Count(DateOnly day)
    {
        using var cmd = Command("SELECT COUNT(*) FROM daily_attempts WHERE day = $day AND score IS NOT NULL", ("$day", Day(day)));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    private static string Day(DateOnly day) => CrowdSleuth.Shared.DailySignature.DayText(day);

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private async ValueTask<T> Locked<T>(Func<T> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            _gate.Release();
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The daily boards on Redis. Each day's keys share one hash tag, <c>{daily:yyyy-MM-dd}</c>, so a day's scripts
/// touch one Cluster slot: a sorted set of uids under <c>score × 2^32 + (2^32 − 1 − seq)</c> (seq counts the day's
/// scored attempts, so equal scores keep the order they were scored in), a hash of attempts (<c>id|startMs</c>), a
/// hash of replays and the seq counter. Every key of a day expires when its board stops being readable.
/// The daily claims live in one hash of their own. With replicas to wait for, as the main board's uploads, each write
/// (a claim, an opened attempt, a scored replay) runs on the primary that owns its key and is answered only once that
/// many replicas hold it, so that a failover loses no answered result.
/// </summary>
public sealed class RedisDailyStore : IDailyStore
{
    private const double SeqRange = 4294967296d;

    private const string OpenScript = """
        redis.call('HSETNX', KEYS[1], ARGV[1], ARGV[2])
        redis.call('EXPIREAT', KEYS[1], ARGV[3])
        return redis.call('HGET', KEYS[1], ARGV[1])
        """;

    private const string SubmitScript = """
        local board, seqKey, attempts, replays = KEYS[1], KEYS[2], KEYS[3], KEYS[4]
        local uid, attempt, score, replay, dropAt = ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4], ARGV[5]
        local open = redis.call('HGET', attempts, uid)
        if not open or string.match(open, '^([^|]*)') ~= attempt then return {2, 0, 0, 0} end
        local status = 1
        if not redis.call('ZSCORE', board, uid) then
          local seq = redis.call('INCR', seqKey)
          redis.call('ZADD', board, string.format('%.0f', score * 4294967296 + (4294967295 - seq)), uid)
          redis.call('HSET', replays, uid, replay)
          for _, k in ipairs(KEYS) do redis.call('EXPIREAT', k, dropAt) end
          status = 0
        end
        local s = tonumber(redis.call('ZSCORE', board, uid))
        return {status, redis.call('ZREVRANK', board, uid) + 1, math.floor(s / 4294967296), redis.call('ZCARD', board)}
        """;

    private const string RankScript = """
        local s = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not s then return {0, 0} end
        return {redis.call('ZREVRANK', KEYS[1], ARGV[1]) + 1, math.floor(tonumber(s) / 4294967296)}
        """;

    private const string ReplayScript = """
        local at = redis.call('ZREVRANGE', KEYS[1], ARGV[1], ARGV[1])
        if #at == 0 then return false end
        return redis.call('HGET', KEYS[2], at[1])
        """;

    private const string ClaimScript = """
        redis.call('HSETNX', KEYS[1], ARGV[1], ARGV[2])
        return redis.call('HGET', KEYS[1], ARGV[1])
        """;

    private static readonly string OpenScriptSha = RedisLeaderboardStore.Sha(OpenScript);
    private static readonly string SubmitScriptSha = RedisLeaderboardStore.Sha(SubmitScript);
    private static readonly string ClaimScriptSha = RedisLeaderboardStore.Sha(ClaimScript);

    private static readonly TimeSpan ReadDeadline = TimeSpan.FromMilliseconds(900);

    private readonly ConnectionMultiplexer _mux;
    private readonly IDatabase _db;
    private readonly ConnectionMultiplexer _writeMux;
    private readonly IDatabase _writes;
    private readonly int _replicas;
    private readonly int _waitMs;
    // One per key slot written (a day's tag, the claims): the node a write and its WAIT go to.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, ReplicaWait> _waits = new();
    private readonly string _prefix;
    private readonly RedisKey _claims;

    /// <param name="mux">The main board's connection, shared; this store does not dispose it.</param>
    /// <param name="writeMux">The connection the main board writes on (shared too); null: <paramref name="mux"/>.</param>
    /// <param name="replicas">Replicas that must hold a write before it is answered (0: none).</param>
    /// <param name="waitMs">How long a write waits for them before it is answered 503.</param>
    public RedisDailyStore(ConnectionMultiplexer mux, string keyPrefix, ConnectionMultiplexer? writeMux = null, int replicas = 0, int waitMs = 0)
    {
        _mux = mux;
        _db = mux.GetDatabase();
        _writeMux = writeMux ?? mux;
        _writes = _writeMux.GetDatabase();
        _replicas = replicas;
        _waitMs = Math.Max(1, waitMs);
        _prefix = keyPrefix;
        _claims = keyPrefix + "daily:claims";
    }

    /// <summary>The hash tag that keeps a day's keys in one Cluster slot.</summary>
    public static string Tag(DateOnly day) => "{daily:" + CrowdSleuth.Shared.DailySignature.DayText(day) + "}";

    private RedisKey Key(DateOnly day, string name) => _prefix + Tag(day) + ":" + name;

    public async ValueTask<byte[]?> GetClaimAsync(string uid, CancellationToken ct = default) =>
        (byte[]?)await Call(() => _db.HashGetAsync(_claims, uid)).ConfigureAwait(false);

    public async ValueTask<byte[]> ClaimAsync(string uid, byte[] sealedKey, CancellationToken ct = default)
    {
        return (byte[])(await WriteAsync(ClaimScript, ClaimScriptSha, [_claims], [uid, sealedKey]).ConfigureAwait(false))!;
    }

    public async ValueTask<DailyAttempt> OpenAttemptAsync(DateOnly day, string uid, string attemptId, long startedAtMs, CancellationToken ct = default)
    {
        var value = await WriteAsync(OpenScript, OpenScriptSha, [Key(day, "attempts")],
            [uid, $"{attemptId}|{startedAtMs}", DailyStore.DropsAt(day).ToUnixTimeSeconds()]).ConfigureAwait(false);
        var attempt = ParseAttempt((string?)value)!;
        return attempt with { Scored = await IsScoredAsync(day, uid).ConfigureAwait(false) };
    }

    public async ValueTask<DailyAttempt?> GetAttemptAsync(DateOnly day, string uid, CancellationToken ct = default)
    {
        var attempt = ParseAttempt(await Call(() => _db.HashGetAsync(Key(day, "attempts"), uid)).ConfigureAwait(false));
        return attempt == null ? null : attempt with { Scored = await IsScoredAsync(day, uid).ConfigureAwait(false) };
    }

    public async ValueTask<DailySubmitResult> SubmitAsync(DateOnly day, string uid, string attemptId, int score, byte[] replay, CancellationToken ct = default)
    {
        var reply = (RedisResult[])(await WriteAsync(SubmitScript, SubmitScriptSha,
            [Key(day, "board"), Key(day, "seq"), Key(day, "attempts"), Key(day, "replays")],
            [uid, attemptId, score, replay, DailyStore.DropsAt(day).ToUnixTimeSeconds()]).ConfigureAwait(false))!;
        var status = (int)reply[0] switch
        {
            0 => DailySubmitStatus.Accepted,
            1 => DailySubmitStatus.AlreadyRanked,
            _ => DailySubmitStatus.UnknownAttempt,
        };
        return new DailySubmitResult(status, new RankEntry((int)reply[1], (int)reply[2]), (int)reply[3]);
    }

    public async ValueTask<RankEntry> GetRankAsync(DateOnly day, string uid, CancellationToken ct = default)
    {
        var reply = (RedisResult[])(await Call(() => _db.ScriptEvaluateAsync(RankScript, [Key(day, "board")], [uid])).ConfigureAwait(false))!;
        return new RankEntry((int)reply[0], (int)reply[1]);
    }

    public async ValueTask<int> CountAsync(DateOnly day, CancellationToken ct = default) =>
        (int)await Call(() => _db.SortedSetLengthAsync(Key(day, "board"))).ConfigureAwait(false);

    public async ValueTask<IReadOnlyList<ScoreRow>> GetRangeAsync(DateOnly day, int start, int count, CancellationToken ct = default)
    {
        if (count <= 0 || start < 0) return [];
        var entries = await Call(() => _db.SortedSetRangeByRankWithScoresAsync(Key(day, "board"), start, start + count - 1, Order.Descending)).ConfigureAwait(false);
        var rows = new ScoreRow[entries.Length];
        for (int i = 0; i < entries.Length; i++)
            rows[i] = new ScoreRow(entries[i].Element!, (int)Math.Floor(entries[i].Score / SeqRange));
        return rows;
    }

    public async ValueTask<byte[]?> GetReplayAsync(DateOnly day, int rank, CancellationToken ct = default)
    {
        if (rank < 1) return null;
        var reply = await Call(() => _db.ScriptEvaluateAsync(ReplayScript, [Key(day, "board"), Key(day, "replays")], [rank - 1])).ConfigureAwait(false);
        return reply.IsNull ? null : (byte[]?)reply;
    }

    /// <summary>Nothing to do: every key of a day expires when its board stops being readable.</summary>
    public ValueTask DropBeforeAsync(DateOnly firstKept, CancellationToken ct = default) => ValueTask.CompletedTask;

    /// <summary>The connection belongs to the main board's store.</summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>Removes the given days' keys and the claims (tests).</summary>
    public async Task ClearAsync(IEnumerable<DateOnly> days)
    {
        foreach (var day in days)
            await _db.KeyDeleteAsync([Key(day, "board"), Key(day, "seq"), Key(day, "attempts"), Key(day, "replays")]).ConfigureAwait(false);
        await _db.KeyDeleteAsync(_claims).ConfigureAwait(false);
    }

    private async Task<bool> IsScoredAsync(DateOnly day, string uid) =>
        (await Call(() => _db.SortedSetScoreAsync(Key(day, "board"), uid)).ConfigureAwait(false)).HasValue;

    private static DailyAttempt? ParseAttempt(string? value)
    {
        if (value == null) return null;
        int bar = value.LastIndexOf('|');
        return new DailyAttempt(value[..bar], long.Parse(value.AsSpan(bar + 1), System.Globalization.CultureInfo.InvariantCulture), false);
    }

    /// <summary>
    /// A write script, answered once <see cref="_replicas"/> replicas hold it: it runs on the primary that owns its first
    /// key and no other, and the WAIT goes there too (see <see cref="ReplicaWait"/>). Without replicas to wait for, as
    /// any other call.
    /// </summary>
    private async Task<RedisResult> WriteAsync(string script, string sha, RedisKey[] keys, RedisValue[] args)
    {
        if (_replicas == 0) return await Call(() => _writes.ScriptEvaluateAsync(script, keys, args), isRead: false).ConfigureAwait(false);
        if (!_writeMux.IsConnected) throw new StoreUnavailableException("Redis is not connected");
        if (_waits.Count > 64) _waits.Clear(); // days come and go; a fresh one looks its node up again
        var wait = _waits.GetOrAdd(_writeMux.HashSlot(keys[0]), _ => new ReplicaWait(_writeMux, _writes, keys[0], _replicas, _waitMs));
        IServer? node = null;
        try
        {
            node = await wait.NodeAsync().ConfigureAwait(false) ?? throw new StoreUnavailableException("no Redis primary for the daily board");
            var reply = await RedisLeaderboardStore.EvaluateOnAsync(node, script, sha, keys, args)
                .WaitAsync(TimeSpan.FromMilliseconds(_waitMs + 1000)).ConfigureAwait(false);
            await wait.ConfirmAsync(node).ConfigureAwait(false);
            return reply;
        }
        catch (Exception ex) when (RedisLeaderboardStore.IsUnavailable(ex) || ex is RedisServerException redirect && RedisLeaderboardStore.IsRedirect(redirect))
        {
            // Unreachable, demoted, or (a cluster's redirect) no longer the owner of the slot: the next write looks again.
            if (node != null) wait.Forget(node);
            throw new StoreUnavailableException("the daily board's Redis primary did not take the write", ex);
        }
    }

    /// <summary>As the main board's calls: unavailable at once while disconnected; a read gives up after <see cref="ReadDeadline"/>.</summary>
    private async Task<T> Call<T>(Func<Task<T>> call, bool isRead = true)
    {
        if (!_mux.IsConnected) throw new StoreUnavailableException("Redis is not connected");
        try
        {
            var pending = call();
            return await (isRead ? pending.WaitAsync(ReadDeadline) : pending).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisConnectionException or RedisTimeoutException or TimeoutException)
        {
            throw new StoreUnavailableException("Redis did not answer", ex);
        }
    }
}

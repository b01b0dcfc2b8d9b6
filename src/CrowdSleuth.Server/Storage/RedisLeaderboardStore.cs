using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The Redis engine: one sorted set holds every uid under a composite score
/// <c>score × 2^26 + (2^26 − 1 − tie)</c>, where <c>tie</c> counts, per score value, the players
/// who reached that score before. A higher composite is a better place, so ZREVRANK gives the rank
/// with ties in the order the score was reached, in O(log n). Uploads run as one Lua script each,
/// so they are atomic across any number of server instances that share the Redis.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
{
    /// <summary>Multiplier of the score inside the composite; the tie counter lives below it.</summary>
    public const long TieRange = 1L << 26;

    /// <summary>Largest score the composite holds exactly in a double (2^53).</summary>
    public const int MaxSupportedScore = (1 << 27) - 1;

    private const string SubmitScript = """
        local board, ties, keys, nonce, raised = KEYS[1], KEYS[2], KEYS[3], KEYS[4], KEYS[5]
        local uid = ARGV[1]
        local score = tonumber(ARGV[2])
        local ttl = tonumber(ARGV[3])
        local claim = ARGV[4]
        local maxRise = tonumber(ARGV[5])
        local now = tonumber(ARGV[6])
        local perMinute = tonumber(ARGV[7])
        local range = 67108864
        if redis.call('EXISTS', nonce) == 1 then return {1, 0, 0} end
        local cur = redis.call('ZSCORE', board, uid)
        local best = -1
        if cur then best = math.floor(tonumber(cur) / range) end
        if claim ~= '' then
          if cur or redis.call('HEXISTS', keys, uid) == 1 then return {2, 0, 0} end
        elseif not cur then
          return {3, 0, 0}
        end
        local base = best
        if base < 0 then base = 0 end
        local rise = score - base
        if rise > 0 then
          if maxRise > 0 and rise > maxRise then return {4, 0, 0} end
          if perMinute > 0 then
            local seconds = 60
            if cur then seconds = math.max(0, now - (tonumber(redis.call('HGET', raised, uid)) or 0)) + 1 end
            if rise > math.floor(perMinute * seconds / 60) then return {4, 0, 0} end
          end
        end
        if score > best then
          local tie = redis.call('HINCRBY', ties, ARGV[2], 1)
          if tie >= range then return redis.error_reply('tie counter exhausted for score ' .. ARGV[2]) end
          redis.call('ZADD', board, string.format('%.0f', score * range + (range - 1 - tie)), uid)
          redis.call('HSET', raised, uid, ARGV[6])
          best = score
        end
        if claim ~= '' then redis.call('HSET', keys, uid, claim) end
        redis.call('SET', nonce, '1', 'EX', ttl)
        return {0, redis.call('ZREVRANK', board, uid) + 1, best}
        """;

    private const string RankScript = """
        local s = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not s then return {0, 0} end
        return {redis.call('ZREVRANK', KEYS[1], ARGV[1]) + 1, math.floor(tonumber(s) / 67108864)}
        """;

    private const string ImportScript = """
        if redis.call('HEXISTS', KEYS[3], ARGV[1]) == 1 then return 0 end
        local range = 67108864
        local tie = redis.call('HINCRBY', KEYS[2], ARGV[2], 1)
        redis.call('ZADD', KEYS[1], string.format('%.0f', tonumber(ARGV[2]) * range + (range - 1 - tie)), ARGV[1])
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[3])
        return 1
        """;

    private static readonly TimeSpan ReadDeadline = TimeSpan.FromMilliseconds(900);

    private readonly ConnectionMultiplexer _mux;
    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly RedisKey _board;
    private readonly RedisKey _ties;
    private readonly RedisKey _keys;
    private readonly RedisKey _raised;
    private readonly RedisKey _meta;
    private readonly TimeProvider _time;

    private RedisLeaderboardStore(ConnectionMultiplexer mux, string prefix, TimeProvider time)
    {
        _mux = mux;
        _db = mux.GetDatabase();
        _prefix = prefix;
        _board = prefix + "board";
        _ties = prefix + "ties";
        _keys = prefix + "keys";
        _raised = prefix + "raised";
        _meta = prefix + "meta";
        _time = time;
    }

    public static async Task<RedisLeaderboardStore> OpenAsync(string configuration, string keyPrefix, TimeProvider? time = null)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.SocketManager = SocketManager.ThreadPool;
        // A request fails within a second while Redis is away (instead of waiting out the default
        // 5 s), and the connection is tried again every second, so service resumes by itself.
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 1000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 1000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 1000);
        options.ReconnectRetryPolicy = new LinearRetry(1000);
        var mux = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        var store = new RedisLeaderboardStore(mux, keyPrefix, time ?? TimeProvider.System);
        try
        {
            await store._db.PingAsync().ConfigureAwait(false);
        }
        catch
        {
            await mux.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return store;
    }

    public async ValueTask<byte[]?> GetInstallKeyAsync(string uid, CancellationToken ct = default) =>
        (byte[]?)await Call(() => _db.HashGetAsync(_keys, uid)).ConfigureAwait(false);

    public async ValueTask<SubmitResult> SubmitAsync(ScoreSubmission s, CancellationToken ct = default)
    {
        long ttl = Math.Clamp(s.NonceExpiresAt - _time.GetUtcNow().ToUnixTimeSeconds(), 1, int.MaxValue);
        var reply = (RedisResult[])(await Call(() => _db.ScriptEvaluateAsync(SubmitScript,
            [_board, _ties, _keys, NonceKey(s.Uid, s.Nonce), _raised],
            [s.Uid, s.Score, ttl, s.ClaimKey ?? [], s.MaxRise, s.Now, s.MaxRisePerMinute]), isRead: false).ConfigureAwait(false))!;
        var status = (int)reply[0] switch
        {
            0 => SubmitStatus.Accepted,
            1 => SubmitStatus.NonceReused,
            2 => SubmitStatus.AlreadyClaimed,
            3 => SubmitStatus.NotClaimed,
            _ => SubmitStatus.Implausible,
        };
        return new SubmitResult(status, new RankEntry((int)reply[1], (int)reply[2]));
    }

    public async ValueTask<RankEntry> GetRankAsync(string uid, CancellationToken ct = default)
    {
        var reply = (RedisResult[])(await Call(() => _db.ScriptEvaluateAsync(RankScript, [_board], [uid])).ConfigureAwait(false))!;
        return new RankEntry((int)reply[0], (int)reply[1]);
    }

    public async ValueTask<IReadOnlyList<ScoreRow>> GetTopAsync(int count, CancellationToken ct = default)
    {
        if (count <= 0) return [];
        var entries = await Call(() => _db.SortedSetRangeByRankWithScoresAsync(_board, 0, count - 1, Order.Descending)).ConfigureAwait(false);
        var rows = new ScoreRow[entries.Length];
        for (int i = 0; i < entries.Length; i++)
            rows[i] = new ScoreRow(entries[i].Element!, (int)((long)entries[i].Score / TieRange));
        return rows;
    }

    public async ValueTask<bool> IsHealthyAsync(CancellationToken ct = default)
    {
        if (!_mux.IsConnected) return false;
        try
        {
            await _db.PingAsync().WaitAsync(ReadDeadline).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return false;
        }
    }

    public async ValueTask<byte[]?> GetServerKeyCheckAsync(CancellationToken ct = default) =>
        (byte[]?)await Call(() => _db.HashGetAsync(_meta, "server_key_check")).ConfigureAwait(false);

    public async ValueTask<byte[]> SetServerKeyCheckAsync(byte[] check, CancellationToken ct = default)
    {
        await Call(() => _db.HashSetAsync(_meta, "server_key_check", check, When.NotExists), isRead: false).ConfigureAwait(false);
        return (byte[])(await Call(() => _db.HashGetAsync(_meta, "server_key_check")).ConfigureAwait(false))!;
    }

    public async ValueTask<(string Uid, byte[] SealedKey)?> GetAnyInstallKeyAsync(CancellationToken ct = default)
    {
        var picked = await Call(() => _db.HashRandomFieldsWithValuesAsync(_keys, 1)).ConfigureAwait(false);
        return picked.Length == 0 ? null : (picked[0].Name!, (byte[])picked[0].Value!);
    }

    /// <summary>
    /// Runs one Redis call; while Redis cannot be reached it fails at once as unavailable. A read
    /// also gives up after <see cref="ReadDeadline"/> on a Redis that is connected but does not
    /// answer (the client's own timeout is checked about once a second, so it may take 2 s). An
    /// upload waits for the client's timeout instead, so that it is never refused while it may
    /// still be applied.
    /// </summary>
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

    /// <summary>Adds players in the given order (earlier rows reach their score first); uids already claimed are skipped.</summary>
    public async Task ImportAsync(IEnumerable<PlayerImport> rows, int pipelineDepth = 10_000)
    {
        var inFlight = new List<Task>(pipelineDepth);
        foreach (var row in rows)
        {
            inFlight.Add(_db.ScriptEvaluateAsync(ImportScript, [_board, _ties, _keys], [row.Uid, row.Score, row.InstallKey]));
            if (inFlight.Count == pipelineDepth)
            {
                await Task.WhenAll(inFlight).ConfigureAwait(false);
                inFlight.Clear();
            }
        }
        await Task.WhenAll(inFlight).ConfigureAwait(false);
    }

    /// <summary>The connection, shared with the daily boards.</summary>
    internal ConnectionMultiplexer Connection => _mux;

    /// <summary>Removes every key of this board (tests, benchmark resets).</summary>
    public async Task ClearAsync()
    {
        await _db.KeyDeleteAsync([_board, _ties, _keys, _raised, _meta]).ConfigureAwait(false);
        foreach (var server in _mux.GetServers())
        {
            await foreach (var key in server.KeysAsync(pattern: _prefix + "nonce:*").ConfigureAwait(false))
                await _db.KeyDeleteAsync(key).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await _mux.DisposeAsync().ConfigureAwait(false);

    private RedisKey NonceKey(string uid, string nonce) => $"{_prefix}nonce:{uid}:{nonce}";
}

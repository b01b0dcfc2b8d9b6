using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The Redis engine: one sorted set holds every uid under a composite score
/// <c>score × 2^26 + (2^26 − 1 − tie)</c>, where <c>tie</c> counts, per score value, the players
/// who reached that score before. A higher composite is a better place, so ZREVRANK gives the rank
/// with ties in the order the score was reached, in O(log n). Uploads run as one Lua script each,
/// so they are atomic across any number of server instances that share the Redis.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore, IRedisBoardReads
{
    /// <summary>Multiplier of the score inside the composite; the tie counter lives below it.</summary>
    public const long TieRange = 1L << 26;

    /// <summary>Largest score the composite holds exactly in a double (2^53).</summary>
    public const int MaxSupportedScore = (1 << 27) - 1;

    // The shebang declares a script that may write, so a replica refuses it before it runs (READONLY, answered
    // 503) instead of answering from its copy: a demoted primary could otherwise report a claimed uid as unclaimed.
    // Every change of the board is also appended to its change stream, which the instances' copies follow (RedisRankView).
    private static readonly string SubmitScript = $$"""
        #!lua
        local board, ties, keys, nonce, raised, changes = KEYS[1], KEYS[2], KEYS[3], KEYS[4], KEYS[5], KEYS[6]
        local uid = ARGV[1]
        local score = tonumber(ARGV[2])
        local ttl = tonumber(ARGV[3])
        local claim = ARGV[4]
        local maxRise = tonumber(ARGV[5])
        local now = tonumber(ARGV[6])
        local perMinute = tonumber(ARGV[7])
        local deadline = tonumber(ARGV[8])
        local range = 67108864
        local clock = redis.call('TIME')
        if tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000) > deadline then return {5, 0, 0} end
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
        -- The raised hash holds the moment each uid's climb budget was empty (ScoreSubmission.TryRise).
        local emptyAt = 0
        if rise > 0 then
          if maxRise > 0 and rise > maxRise then return {4, 0, 0} end
          if perMinute > 0 then
            local budget, from = perMinute, now + 1
            if cur then
              local at = tonumber(redis.call('HGET', raised, uid)) or 0
              budget = math.floor(perMinute * math.min(60, math.max(0, now - at)) / 60)
              from = now
            end
            if rise > budget then return {4, 0, 0} end
            emptyAt = from - math.floor(60 * (budget - rise) / perMinute)
          else
            emptyAt = now
          end
        end
        if score > best then
          local tie = redis.call('HINCRBY', ties, ARGV[2], 1)
          if tie >= range then return redis.error_reply('tie counter exhausted for score ' .. ARGV[2]) end
          local composite = string.format('%.0f', score * range + (range - 1 - tie))
          redis.call('ZADD', board, composite, uid)
          redis.call('XADD', changes, 'MAXLEN', '~', {{RedisRankView.ChangesKept}}, '*', uid, composite)
          redis.call('HSET', raised, uid, string.format('%.0f', emptyAt))
          best = score
        end
        if claim ~= '' then redis.call('HSET', keys, uid, claim) end
        redis.call('SET', nonce, '1', 'EX', ttl)
        return {0, redis.call('ZREVRANK', board, uid) + 1, best}
        """;

    // One script, so that the rank and the rows come from the same moment of the board.
    private const string AroundScript = """
        local n = tonumber(ARGV[2])
        local r = redis.call('ZREVRANK', KEYS[1], ARGV[1])
        local first, last
        local rank, best = 0, 0
        if r then
          first = math.max(0, r - n)
          last = r + n
          rank = r + 1
          best = math.floor(tonumber(redis.call('ZSCORE', KEYS[1], ARGV[1])) / 67108864)
        else
          local count = redis.call('ZCARD', KEYS[1])
          first = math.max(0, count - n)
          last = count - 1
        end
        local rows = {}
        if last >= first then rows = redis.call('ZREVRANGE', KEYS[1], first, last, 'WITHSCORES') end
        return {rank, best, first + 1, rows}
        """;

    private static readonly string ImportScript = $$"""
        if redis.call('HEXISTS', KEYS[3], ARGV[1]) == 1 then return 0 end
        local range = 67108864
        local tie = redis.call('HINCRBY', KEYS[2], ARGV[2], 1)
        local composite = string.format('%.0f', tonumber(ARGV[2]) * range + (range - 1 - tie))
        redis.call('ZADD', KEYS[1], composite, ARGV[1])
        redis.call('XADD', KEYS[4], 'MAXLEN', '~', {{RedisRankView.ChangesKept}}, '*', ARGV[1], composite)
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[3])
        return 1
        """;

    private static readonly TimeSpan ReadDeadline = TimeSpan.FromMilliseconds(900);

    /// <summary>
    /// How long after it is sent an upload's script may still start on Redis (by Redis's clock);
    /// a script that starts later refuses itself, so an upload answered 503 is never applied afterwards.
    /// </summary>
    private const int UploadDeadlineMs = 1000;

    private readonly ConnectionMultiplexer _mux;
    private readonly IDatabase _db;
    // Rank and list reads, spread over connections: one connection's single write lock and socket
    // bound a busy instance's reads well before Redis's thread does. The first is _mux.
    private readonly ConnectionMultiplexer[] _readMuxes;
    private readonly IDatabase[] _readers;
    private int _nextReader;
    // Uploads and their WAITs: a connection of their own when they wait for replicas, since WAIT
    // holds every later command of its connection until the replicas answer.
    private readonly ConnectionMultiplexer _writeMux;
    private readonly IDatabase _writes;
    private readonly RedisBoardKeys _keys;
    private readonly TimeProvider _time;
    private readonly RedisClock _clock;
    private readonly ReplicaWait? _replicas;
    private readonly string _keyPrefix;
    private readonly SentinelPrimaryWatch? _watch;
    // Install keys of uids whose uploads this instance acknowledged: the key look-up, a script of its own on
    // Redis's one thread, is then skipped for their next uploads.
    private readonly InstallKeyCache _installKeys;
    // The instance's copy of the board that ranks are answered from; null when ranks are read from Redis.
    private readonly RedisRankView? _view;

    private RedisLeaderboardStore(ConnectionMultiplexer[] readMuxes, ConnectionMultiplexer writeMux, string keyPrefix, RedisBoardKeys keys, TimeProvider time, RedisClock clock,
        ReplicaWait? replicas, SentinelPrimaryWatch? watch, int keyCacheSize, bool rankCopy, ILogger logger)
    {
        var mux = readMuxes[0];
        _readMuxes = readMuxes;
        _readers = Array.ConvertAll(readMuxes, m => m.GetDatabase());
        _watch = watch;
        _installKeys = new InstallKeyCache(keyCacheSize);
        _writeMux = writeMux;
        _writes = writeMux.GetDatabase();
        _keyPrefix = keyPrefix;
        _mux = mux;
        _db = mux.GetDatabase();
        _keys = keys;
        _time = time;
        _clock = clock;
        _replicas = replicas;
        if (rankCopy) _view = new RedisRankView(this, keys.Board, keys.Changes, logger);
    }

    /// <summary>Token buckets in this Redis, shared by every instance on the board.</summary>
    internal Hosting.IRateLimitState RateLimitState() => new RedisRateLimitState(_db, _keyPrefix);

    /// <summary>The number of replicas that must hold an upload before it is answered (0: none).</summary>
    public int WaitReplicas => _replicas?.Replicas ?? 0;

    /// <param name="configuration">StackExchange.Redis configuration; with <c>serviceName=</c> its endpoints are Sentinels.</param>
    /// <param name="waitReplicas">Replicas that must acknowledge an upload before it is answered; null: 1 through Sentinel, else 0.</param>
    /// <param name="waitTimeoutMs">How long an upload waits for those replicas before it is answered 503.</param>
    /// <param name="logger">Where a move to another primary named by the Sentinels is told.</param>
    /// <param name="keyCacheSize">Install keys kept in memory after an acknowledged upload (at most twice this many).</param>
    /// <param name="readConnections">Connections the rank and list reads are spread over (at least 1).</param>
    /// <param name="rankCopy">Whether ranks are answered from a copy of the board in memory that follows its change stream.</param>
    public static async Task<RedisLeaderboardStore> OpenAsync(string configuration, string keyPrefix, TimeProvider? time = null,
        int? waitReplicas = null, int waitTimeoutMs = 500, ILogger? logger = null, int keyCacheSize = 4096, int readConnections = 1, bool rankCopy = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(readConnections, 1);
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.SocketManager = SocketManager.ThreadPool;
        // A request fails within a second while Redis is away (instead of waiting out the default
        // 5 s), and the connection is tried again every second, so service resumes by itself.
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 1000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 1000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 1000);
        options.ReconnectRetryPolicy = new LinearRetry(1000);
        int replicas = waitReplicas ?? (string.IsNullOrEmpty(options.ServiceName) ? 0 : 1);
        // Through Sentinel: plain connections to the nodes the Sentinels list, kept on their primary by the watch.
        SentinelPrimaryWatch? watch = null;
        if (!string.IsNullOrEmpty(options.ServiceName)) (watch, options) = await SentinelPrimaryWatch.ConnectAsync(options).ConfigureAwait(false);
        ConnectionMultiplexer? mux = null, writeMux = null;
        var readMuxes = new List<ConnectionMultiplexer>(readConnections);
        try
        {
            mux = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
            readMuxes.Add(mux);
            var db = mux.GetDatabase();
            await db.PingAsync().ConfigureAwait(false);
            var keys = new RedisBoardKeys(keyPrefix);
            if (!IsCluster(mux)) await keys.MigrateUntaggedAsync(mux, db).ConfigureAwait(false);
            writeMux = replicas > 0 ? await ConnectionMultiplexer.ConnectAsync(options.Clone()).ConfigureAwait(false) : mux;
            var writes = writeMux.GetDatabase();
            var clock = await RedisClock.SyncAsync(writes).ConfigureAwait(false);
            var wait = replicas > 0 ? new ReplicaWait(writeMux, writes, keys.Board, replicas, waitTimeoutMs) : null;
            while (readMuxes.Count < readConnections) readMuxes.Add(await ConnectionMultiplexer.ConnectAsync(options.Clone()).ConfigureAwait(false));
            if (watch != null)
            {
                ConnectionMultiplexer[] all = writeMux == mux ? [.. readMuxes] : [.. readMuxes, writeMux];
                await watch.StartAsync(keys.Board, all, () => wait?.Reset(ReplicaWait.MoveHold), logger ?? NullLogger.Instance).ConfigureAwait(false);
            }
            return new RedisLeaderboardStore([.. readMuxes], writeMux, keyPrefix, keys, time ?? TimeProvider.System, clock, wait, watch, keyCacheSize,
                rankCopy, logger ?? NullLogger.Instance);
        }
        catch
        {
            if (writeMux != null && writeMux != mux) await writeMux.DisposeAsync().ConfigureAwait(false);
            foreach (var read in readMuxes) await read.DisposeAsync().ConfigureAwait(false);
            if (watch != null) await watch.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The connection string for messages: its password, if any, left out.</summary>
    public static string Describe(string configuration)
    {
        try
        {
            return ConfigurationOptions.Parse(configuration).ToString(includePassword: false);
        }
        catch (ArgumentException)
        {
            return "(unreadable connection string)";
        }
    }

    private static bool IsCluster(ConnectionMultiplexer mux) =>
        mux.GetEndPoints().Any(ep => mux.GetServer(ep) is { IsConnected: true, ServerType: ServerType.Cluster });

    public async ValueTask<byte[]?> GetInstallKeyAsync(string uid, CancellationToken ct = default)
    {
        if (_installKeys.TryGet(uid, out byte[] known)) return known;
        byte[]? key = await ReadInstallKeyAsync(uid).ConfigureAwait(false);
        if (Pinned.Value is { } pin) (pin.Uid, pin.Key) = (uid, key);
        return key;
    }

    private async Task<byte[]?> ReadInstallKeyAsync(string uid)
    {
        if (_replicas == null) return (byte[]?)await Call(() => _db.HashGetAsync(_keys.InstallKeys, uid)).ConfigureAwait(false);
        // From the node the upload's script goes to, and only while it is a primary: a demoted primary still
        // resyncing would answer from its old copy, and a claimed uid would be refused as unclaimed (403).
        return (byte[]?)await Call(async () =>
        {
            var node = await UploadNodeAsync().ConfigureAwait(false);
            try
            {
                return await EvaluateOnAsync(node, InstallKeyScript, InstallKeyScriptSha, [_keys.InstallKeys], [uid]).ConfigureAwait(false);
            }
            catch (Exception ex) when (IsUnavailable(ex))
            {
                _replicas.Forget(node);
                throw;
            }
        }).ConfigureAwait(false);
    }

    private static readonly AsyncLocal<NodePin?> Pinned = new();

    private sealed class NodePin : IDisposable
    {
        public IServer? Node;

        // The key the upload was checked with, as read from the board: cached once the upload is acknowledged.
        public string? Uid;
        public byte[]? Key;

        public void Dispose() => Pinned.Value = null;
    }

    /// <summary>
    /// One node for the upload's key look-up and its script: during a split the client may see two primaries,
    /// and a key read on one with the script run on the other would refuse the uid's own install as another.
    /// The pin also carries the key read, so that an acknowledged upload can keep it in memory.
    /// </summary>
    public IDisposable? PinUpload()
    {
        var pin = new NodePin();
        Pinned.Value = pin;
        return pin;
    }

    private async Task<IServer> UploadNodeAsync()
    {
        var pin = Pinned.Value;
        if (pin?.Node is { } pinned) return pinned;
        var node = await _replicas!.NodeAsync().ConfigureAwait(false) ?? throw new StoreUnavailableException("no Redis primary for the board");
        if (pin != null) pin.Node = node;
        return node;
    }

    // A script that may write (its shebang declares no flags), so a replica refuses it: see GetInstallKeyAsync.
    private const string InstallKeyScript = """
        #!lua
        return redis.call('HGET', KEYS[1], ARGV[1])
        """;

    private static readonly string InstallKeyScriptSha = Sha(InstallKeyScript);

    public async ValueTask<SubmitResult> SubmitAsync(ScoreSubmission s, CancellationToken ct = default)
    {
        if (!_writeMux.IsConnected) throw new StoreUnavailableException("Redis is not connected");
        long ttl = Math.Clamp(s.NonceExpiresAt - _time.GetUtcNow().ToUnixTimeSeconds(), 1, int.MaxValue);
        _clock.RefreshIfOld(_writes);
        long deadline = _clock.RedisNowMs() + UploadDeadlineMs;
        RedisKey[] keys = [_keys.Board, _keys.Ties, _keys.InstallKeys, _keys.Nonce(s.Uid, s.Nonce), _keys.Raised, _keys.Changes];
        RedisValue[] args = [s.Uid, s.Score, ttl, s.ClaimKey ?? [], s.MaxRise, s.Now, s.MaxRisePerMinute, deadline];
        // With replicas to wait for, the script runs on the node the WAIT will ask (see ReplicaWait).
        IServer? node = null;
        RedisResult[] reply;
        try
        {
            Task<RedisResult> pending;
            if (_replicas != null)
            {
                node = await UploadNodeAsync().WaitAsync(_clock.UntilPassed(deadline)).ConfigureAwait(false);
                pending = EvaluateOnAsync(node, SubmitScript, SubmitScriptSha, keys, args);
            }
            else
            {
                pending = _writes.ScriptEvaluateAsync(SubmitScript, keys, args);
            }
            reply = (RedisResult[])(await pending.WaitAsync(_clock.UntilPassed(deadline)).ConfigureAwait(false))!;
        }
        catch (RedisServerException ex) when (node != null && IsRedirect(ex))
        {
            // The board's slot has moved: the script did not run. The next upload asks the new owner.
            _replicas!.Forget(node);
            _ = _writeMux.ReconfigureAsync("the board's slot moved");
            throw new StoreUnavailableException("the board's Redis node changed", ex);
        }
        catch (Exception ex) when (IsUnavailable(ex))
        {
            if (node != null) _replicas!.Forget(node);
            // The script may still be on its way; once Redis's clock is past the deadline it can
            // no longer apply, so only then may the upload be answered as not taken.
            await Task.Delay(_clock.UntilPassed(deadline)).ConfigureAwait(false);
            throw new StoreUnavailableException("Redis did not answer the upload", ex);
        }
        var status = (int)reply[0] switch
        {
            0 => SubmitStatus.Accepted,
            1 => SubmitStatus.NonceReused,
            2 => SubmitStatus.AlreadyClaimed,
            3 => SubmitStatus.NotClaimed,
            4 => SubmitStatus.Implausible,
            _ => throw new StoreUnavailableException("the upload reached Redis after its deadline and was not applied"),
        };
        if (status == SubmitStatus.Accepted && node != null) await _replicas!.ConfirmAsync(node).ConfigureAwait(false);
        if (status == SubmitStatus.Accepted)
        {
            // Acknowledged, so held where a promoted replica has it too: a claimed uid's key never changes.
            byte[]? key = s.ClaimKey ?? (Pinned.Value is { } pin && pin.Uid == s.Uid ? pin.Key : null);
            if (key != null) _installKeys.Put(s.Uid, key);
        }
        return new SubmitResult(status, new RankEntry((int)reply[1], (int)reply[2]));
    }

    private static readonly string SubmitScriptSha = Sha(SubmitScript);

    internal static string Sha(string script) => Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(script)));

    /// <summary>
    /// A script on that node and no other (a cluster's redirect is not followed): by its digest,
    /// and by its text when the node has not seen it yet, as after a failover. A script refused as
    /// unknown did not run, so sending it again is safe.
    /// </summary>
    internal static async Task<RedisResult> EvaluateOnAsync(IServer node, string script, string sha, RedisKey[] keys, RedisValue[] args)
    {
        object[] Command(string body)
        {
            var command = new object[2 + keys.Length + args.Length];
            command[0] = body;
            command[1] = keys.Length;
            for (int i = 0; i < keys.Length; i++) command[2 + i] = keys[i];
            for (int i = 0; i < args.Length; i++) command[2 + keys.Length + i] = args[i];
            return command;
        }
        try
        {
            return await node.ExecuteAsync("EVALSHA", Command(sha), CommandFlags.NoRedirect).ConfigureAwait(false);
        }
        catch (RedisServerException ex) when (ex.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal))
        {
            return await node.ExecuteAsync("EVAL", Command(script), CommandFlags.NoRedirect).ConfigureAwait(false);
        }
    }

    /// <summary>The next read connection in turn. Each reads the primary, so every one sees every acknowledged upload.</summary>
    private IDatabase Reader() =>
        _readers.Length == 1 ? _db : _readers[(int)((uint)Interlocked.Increment(ref _nextReader) % (uint)_readers.Length)];

    /// <summary>The copy of the board ranks are answered from, if any (tests, benchmarks).</summary>
    internal RedisRankView? RankCopy => _view;

    /// <summary>Waits until ranks are answered from the board's copy in memory (benchmarks); false without a copy.</summary>
    public async Task<bool> WaitForRankCopyAsync(TimeSpan timeout)
    {
        if (_view == null) return false;
        await _view.WaitLoadedAsync(timeout).ConfigureAwait(false);
        return true;
    }

    Task<T> IRedisBoardReads.ReadAsync<T>(Func<IDatabase, Task<T>> call, bool isRead)
    {
        var db = Reader();
        return Call(() => call(db), isRead);
    }

    public async ValueTask<RankEntry> GetRankAsync(string uid, CancellationToken ct = default)
    {
        if (_view != null && await _view.GetRankAsync(uid).ConfigureAwait(false) is { } copied) return copied;
        // Two plain commands in one pipeline: no script, so Redis's one thread spends less on each
        // rank, and both read after every upload acknowledged before the request.
        var (score, rank) = await Call(async () =>
        {
            var db = Reader();
            var scoreTask = db.SortedSetScoreAsync(_keys.Board, uid);
            var rankTask = db.SortedSetRankAsync(_keys.Board, uid, Order.Descending);
            return (await scoreTask.ConfigureAwait(false), await rankTask.ConfigureAwait(false));
        }).ConfigureAwait(false);
        if (score == null || rank == null) return new RankEntry(0, 0);
        return new RankEntry((int)rank.Value + 1, (int)((long)score.Value / TieRange));
    }

    public async ValueTask<IReadOnlyList<ScoreRow>> GetTopAsync(int count, CancellationToken ct = default)
    {
        if (count <= 0) return [];
        var db = Reader();
        var entries = await Call(() => db.SortedSetRangeByRankWithScoresAsync(_keys.Board, 0, count - 1, Order.Descending)).ConfigureAwait(false);
        var rows = new ScoreRow[entries.Length];
        for (int i = 0; i < entries.Length; i++)
            rows[i] = new ScoreRow(entries[i].Element!, (int)((long)entries[i].Score / TieRange));
        return rows;
    }

    public async ValueTask<AroundRows> GetAroundAsync(string uid, int n, CancellationToken ct = default)
    {
        var db = Reader();
        var reply = (RedisResult[])(await Call(() => db.ScriptEvaluateAsync(AroundScript, [_keys.Board], [uid, Math.Max(0, n)])).ConfigureAwait(false))!;
        int first = (int)reply[2];
        var flat = (RedisResult[])reply[3]!;
        var rows = new RankedRow[flat.Length / 2];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = new RankedRow(first + i, (string)flat[2 * i]!, (int)((long)(double)flat[2 * i + 1] / TieRange));
        return new AroundRows(new RankEntry((int)reply[0], (int)reply[1]), rows);
    }

    public async ValueTask<bool> IsHealthyAsync(CancellationToken ct = default)
    {
        if (!_mux.IsConnected) return false;
        try
        {
            // The board's own node (and, through Sentinel, the current primary): a replica that
            // was demoted answers reads but would refuse uploads.
            var role = await _db.ExecuteAsync("ROLE").WaitAsync(ReadDeadline).ConfigureAwait(false);
            return ((RedisResult[])role!)[0].ToString() == "master";
        }
        catch (Exception ex) when (IsUnavailable(ex) || ex is RedisException)
        {
            return false;
        }
    }

    public async ValueTask<byte[]?> GetServerKeyCheckAsync(CancellationToken ct = default) =>
        (byte[]?)await Call(() => _db.HashGetAsync(_keys.Meta, "server_key_check")).ConfigureAwait(false);

    public async ValueTask<byte[]> SetServerKeyCheckAsync(byte[] check, CancellationToken ct = default)
    {
        await Call(() => _db.HashSetAsync(_keys.Meta, "server_key_check", check, When.NotExists), isRead: false).ConfigureAwait(false);
        return (byte[])(await Call(() => _db.HashGetAsync(_keys.Meta, "server_key_check")).ConfigureAwait(false))!;
    }

    public async ValueTask<(string Uid, byte[] SealedKey)?> GetAnyInstallKeyAsync(CancellationToken ct = default)
    {
        var picked = await Call(() => _db.HashRandomFieldsWithValuesAsync(_keys.InstallKeys, 1)).ConfigureAwait(false);
        return picked.Length == 0 ? null : (picked[0].Name!, (byte[])picked[0].Value!);
    }

    /// <summary>
    /// Runs one Redis call that changes no score; while Redis cannot be reached it fails at once as
    /// unavailable. A read also gives up after <see cref="ReadDeadline"/> on a Redis that is
    /// connected but does not answer (the client's own timeout is checked about once a second, so
    /// it may take 2 s).
    /// </summary>
    private async Task<T> Call<T>(Func<Task<T>> call, bool isRead = true)
    {
        if (!_mux.IsConnected) throw new StoreUnavailableException("Redis is not connected");
        if (isRead && _watch is { Lagging: true }) throw new StoreUnavailableException("the board's Redis primary is changing");
        try
        {
            var pending = call();
            return await (isRead ? pending.WaitAsync(ReadDeadline) : pending).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsUnavailable(ex))
        {
            throw new StoreUnavailableException("Redis did not answer", ex);
        }
    }

    /// <summary>
    /// Failures that mean "try again later": no connection, no answer in time, a call cancelled
    /// by the client library, and the refusals of a Redis that is between roles (a demoted primary,
    /// a replica still loading, a cluster slot moving).
    /// </summary>
    internal static bool IsUnavailable(Exception ex) => ex switch
    {
        RedisConnectionException or RedisTimeoutException or TimeoutException or OperationCanceledException => true,
        RedisServerException server => server.Message.StartsWith("READONLY", StringComparison.Ordinal)
            || server.Message.StartsWith("LOADING", StringComparison.Ordinal)
            || server.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal)
            || server.Message.StartsWith("NOREPLICAS", StringComparison.Ordinal)
            || server.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal)
            || server.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)
            || server.Message.StartsWith("OOM", StringComparison.Ordinal),
        _ => false,
    };

    internal static bool IsRedirect(RedisServerException ex) =>
        ex.Message.StartsWith("MOVED ", StringComparison.Ordinal) || ex.Message.StartsWith("ASK ", StringComparison.Ordinal);

    /// <summary>Adds players in the given order (earlier rows reach their score first); uids already claimed are skipped.</summary>
    public async Task ImportAsync(IEnumerable<PlayerImport> rows, int pipelineDepth = 10_000)
    {
        var inFlight = new List<Task>(pipelineDepth);
        foreach (var row in rows)
        {
            inFlight.Add(_db.ScriptEvaluateAsync(ImportScript, [_keys.Board, _keys.Ties, _keys.InstallKeys, _keys.Changes], [row.Uid, row.Score, row.InstallKey]));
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

    /// <summary>The connection uploads are written on (its own one when they wait for replicas).</summary>
    internal ConnectionMultiplexer WriteConnection => _writeMux;

    /// <summary>How long an upload waits for its replicas.</summary>
    internal int WaitTimeoutMs => _replicas?.TimeoutMs ?? 0;

    /// <summary>Removes every key of this board (tests, benchmark resets).</summary>
    public async Task ClearAsync()
    {
        _installKeys.Clear();
        await _db.KeyDeleteAsync([_keys.Board, _keys.Ties, _keys.InstallKeys, _keys.Raised, _keys.Meta, _keys.Changes]).ConfigureAwait(false);
        foreach (var server in _mux.GetServers())
        {
            if (server.IsReplica || !server.IsConnected) continue;
            await foreach (var key in server.KeysAsync(pattern: _keys.NoncePattern).ConfigureAwait(false))
                await _db.KeyDeleteAsync(key).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_view != null) await _view.DisposeAsync().ConfigureAwait(false);
        if (_watch != null) await _watch.DisposeAsync().ConfigureAwait(false);
        if (_writeMux != _mux) await _writeMux.DisposeAsync().ConfigureAwait(false);
        foreach (var read in _readMuxes) await read.DisposeAsync().ConfigureAwait(false);
    }
}

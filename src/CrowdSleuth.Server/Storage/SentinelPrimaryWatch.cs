using System.Net;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// Follows the primary that the Sentinels name. The board's connections are plain connections to the nodes the
/// Sentinels list, not the client library's own Sentinel mode: when a primary is cut off from its replicas and the
/// Sentinels but not from this server, it still calls itself a primary, and so does the replica they promoted. The
/// library's Sentinel mode then picks between the two by the order it first listed them, which keeps the old one:
/// its writes reach no replica and its reads miss what the new primary acknowledged. This watch asks the Sentinels
/// (on their switch announcement and twice a second); once a majority of them name a primary that answers as one,
/// it casts the client's tie-breaker vote for it on every node it can reach and has the connections elect again, so
/// reads and uploads follow within a second of the promotion, as they do when the old primary is gone.
/// </summary>
internal sealed class SentinelPrimaryWatch : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan AskTimeout = TimeSpan.FromMilliseconds(400);

    private readonly ConnectionMultiplexer _sentinels;
    private readonly string _serviceName;
    private readonly string _tieBreaker;
    private readonly int _sentinelCount;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _checking = new(1, 1);
    private RedisKey _boardKey;
    private ConnectionMultiplexer[] _connections = [];
    private Action _switched = () => { };
    private ILogger _logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private Task _loop = Task.CompletedTask;
    private string? _unknownPrimary;

    private SentinelPrimaryWatch(ConnectionMultiplexer sentinels, string serviceName, string tieBreaker, int sentinelCount)
    {
        _sentinels = sentinels;
        _serviceName = serviceName;
        _tieBreaker = tieBreaker;
        _sentinelCount = sentinelCount;
    }

    /// <summary>
    /// Connects to the Sentinels that <paramref name="options"/> names and returns, with the watch, the options for
    /// plain connections to the primary they name (listed first, so that it is the first pick) and its replicas.
    /// </summary>
    /// <exception cref="RedisConnectionException">No Sentinel names a primary.</exception>
    public static async Task<(SentinelPrimaryWatch Watch, ConfigurationOptions Data)> ConnectAsync(ConfigurationOptions options)
    {
        string serviceName = options.ServiceName!;
        var sentinelOptions = options.Clone();
        sentinelOptions.ServiceName = null;
        var sentinels = await ConnectionMultiplexer.SentinelConnectAsync(sentinelOptions).ConfigureAwait(false);
        var data = options.Clone();
        data.ServiceName = null;
        if (string.IsNullOrWhiteSpace(data.TieBreaker)) data.TieBreaker = "__Booksleeve_TieBreak";
        var watch = new SentinelPrimaryWatch(sentinels, serviceName, data.TieBreaker, Math.Max(1, options.EndPoints.Count));
        try
        {
            // As a Sentinel client starts: the answer of those that answer, even a minority (the watch moves only on a majority).
            EndPoint primary = await watch.SentinelsPrimaryAsync(majority: false).ConfigureAwait(false)
                ?? throw new RedisConnectionException(ConnectionFailureType.UnableToConnect,
                    $"no Sentinel names a primary for {serviceName}");
            data.EndPoints.Clear();
            data.EndPoints.Add(primary);
            foreach (var sentinel in sentinels.GetServers().Where(s => s.IsConnected))
            {
                try
                {
                    foreach (var replica in await sentinel.SentinelGetReplicaAddressesAsync(serviceName).WaitAsync(AskTimeout).ConfigureAwait(false))
                        data.EndPoints.TryAdd(replica);
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                }
            }
            return (watch, data);
        }
        catch
        {
            await watch.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Starts watching for <paramref name="connections"/>; <paramref name="switched"/> runs after they moved.</summary>
    public async Task StartAsync(RedisKey boardKey, ConnectionMultiplexer[] connections, Action switched, ILogger logger)
    {
        _boardKey = boardKey;
        _connections = connections;
        _switched = switched;
        _logger = logger;
        await _sentinels.GetSubscriber().SubscribeAsync(RedisChannel.Literal("+switch-master"), (_, _) => _ = CheckAsync())
            .ConfigureAwait(false);
        _loop = RunAsync();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false)) await CheckAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// One look, or another one right after the look under way: an announcement that arrives while the Sentinels
    /// are being asked must not wait for the next tick. True when the connections were moved.
    /// </summary>
    internal async Task<bool> CheckAsync()
    {
        Interlocked.Exchange(ref _wanted, 1);
        if (_stop.IsCancellationRequested || !await _checking.WaitAsync(0).ConfigureAwait(false)) return false;
        bool moved = false;
        try
        {
            while (Interlocked.Exchange(ref _wanted, 0) == 1 && !_stop.IsCancellationRequested) moved |= await LookAsync().ConfigureAwait(false);
        }
        finally
        {
            _checking.Release();
        }
        return moved;
    }

    private int _wanted;
    private bool _lagging;

    /// <summary>
    /// The Sentinels name a primary that the connections do not use yet: reads would come from the old one and could
    /// lag an upload that another instance, already moved, acknowledged on the new one.
    /// </summary>
    public bool Lagging => Volatile.Read(ref _lagging);

    private async Task<bool> LookAsync()
    {
        try
        {
            var primary = await SentinelsPrimaryAsync(majority: true).ConfigureAwait(false);
            if (primary == null) return false;
            // All at once, so that the connections use two primaries for as short a time as can be.
            string? movedOff = (await Task.WhenAll(_connections.Select(c => TrySteerAsync(c, primary))).ConfigureAwait(false))
                .FirstOrDefault(old => old != null);
            bool moved = movedOff != null;
            string wanted = EndPointCollection.ToString(primary);
            if (moved)
            {
                _switched();
                // One line for all of this server's connections.
                _logger.LogWarning("Redis: the Sentinels name {Primary} as the primary of {Service}; moved off {Old}", wanted, _serviceName, movedOff);
            }
            // A node these connections cannot reach at all is logged, not waited for: reads go on.
            bool lagging = false;
            foreach (var connection in _unknownPrimary == wanted ? [] : _connections)
            {
                // With no primary at all (the old one gone), reads fall back to a replica as before.
                lagging |= await ElectedAsync(connection).ConfigureAwait(false) is { } elected && EndPointCollection.ToString(elected) != wanted;
            }
            Volatile.Write(ref _lagging, lagging);
            return moved;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the next look comes in half a second.
            _logger.LogDebug(ex, "Redis: asking the Sentinels for the primary of {Service} failed", _serviceName);
            return false;
        }
    }

    /// <summary>The primary most of the Sentinels that answer name; with <paramref name="majority"/>, only when a majority of those configured do.</summary>
    private async Task<EndPoint?> SentinelsPrimaryAsync(bool majority)
    {
        var asks = _sentinels.GetServers().Where(s => s.IsConnected)
            .Select(s => s.SentinelGetMasterAddressByNameAsync(_serviceName).WaitAsync(AskTimeout))
            .ToArray();
        var named = new List<string>(asks.Length);
        foreach (var ask in asks)
        {
            try
            {
                if (await ask.ConfigureAwait(false) is { } endpoint) named.Add(EndPointCollection.ToString(endpoint));
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
            }
        }
        var top = named.GroupBy(n => n).OrderByDescending(g => g.Count()).FirstOrDefault();
        if (top == null || (majority && top.Count() <= _sentinelCount / 2)) return null;
        return EndPointCollection.TryParse(top.Key);
    }

    /// <summary>As <see cref="SteerAsync"/>; a connection that fails is tried again at the next look, and the others' moves still count.</summary>
    private async Task<string?> TrySteerAsync(ConnectionMultiplexer connection, EndPoint primary)
    {
        try
        {
            return await SteerAsync(connection, primary).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            _logger.LogDebug(ex, "Redis: moving a connection to {Primary} failed", EndPointCollection.ToString(primary));
            return null;
        }
    }

    /// <summary>
    /// Moves <paramref name="connection"/> to <paramref name="primary"/> when it uses another primary for the board;
    /// once moved, the primary it left ("no primary" if none), else null.
    /// </summary>
    private async Task<string?> SteerAsync(ConnectionMultiplexer connection, EndPoint primary)
    {
        string wanted = EndPointCollection.ToString(primary);
        var current = await ElectedAsync(connection).ConfigureAwait(false);
        if (current != null && EndPointCollection.ToString(current) == wanted) return null;
        var target = connection.GetServers().FirstOrDefault(s => EndPointCollection.ToString(s.EndPoint) == wanted);
        if (target == null)
        {
            // A node that joined after this server started: these connections cannot add it.
            // Once, though the connections are steered side by side.
            if (Interlocked.Exchange(ref _unknownPrimary, wanted) != wanted)
                _logger.LogError("Redis: the Sentinels name {Primary} as the primary of {Service}, a node this server did not know at its start; restart it to reach the node", wanted, _serviceName);
            return null;
        }
        if (!target.IsConnected) return null;
        // Only once it has taken the role: the Sentinels announce a promotion as they order it.
        var role = await target.ExecuteAsync("ROLE").WaitAsync(AskTimeout).ConfigureAwait(false);
        if (((RedisResult[])role!)[0].ToString() != "master") return null;
        // The vote goes to every primary this connection sees, so that the old one, whose copy the Sentinels
        // will replace when it is back, votes for the new one too; a replica refuses it, which is harmless.
        foreach (var server in connection.GetServers().Where(s => s.IsConnected))
        {
            try
            {
                await server.ExecuteAsync("SET", [_tieBreaker, wanted], CommandFlags.NoRedirect)
                    .WaitAsync(AskTimeout).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
            }
        }
        // A full reconfiguration: every server is asked its role and its vote again (a plain one only pings them).
        if (!await connection.ConfigureAsync().ConfigureAwait(false)) return null;
        var now = await ElectedAsync(connection).ConfigureAwait(false);
        if (now == null || EndPointCollection.ToString(now) != wanted) return null;
        return current == null ? "no primary" : EndPointCollection.ToString(current);
    }

    /// <summary>The primary <paramref name="connection"/> sends the board's commands to; null while it has none.</summary>
    private async Task<EndPoint?> ElectedAsync(ConnectionMultiplexer connection)
    {
        try
        {
            return await connection.GetDatabase().IdentifyEndpointAsync(_boardKey, CommandFlags.DemandMaster).ConfigureAwait(false);
        }
        catch (RedisConnectionException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        await _sentinels.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
